using Orlix.SdkBridge;
using Velquin.Adverts;
using Velquin.Engine.Diagnostics;
using Velquin.Engine.Native;
using Velquin.Engine.Rendering;
using Velquin.Engine.Scenes;
using Velquin.Engine.UI;
using Velquin.Game;
using Velquin.Platform;

namespace Velquin;

/// <summary>Puts the game on a running engine: its server, the SDK stand-in, its scenes, and the first scene.</summary>
public static class GameStart
{
    public static string ScenesFolder => Path.Combine(AppContext.BaseDirectory, "Resources", "Scenes");

    /// <param name="identity">The stand-in SDK's identity (<see cref="SdkIdentity.LoadOrCreate"/>).</param>
    /// <param name="adverts">The advertising stand-in's settings (<see cref="DesktopAdverts.LoadSettings"/>).</param>
    /// <param name="askAuthorisation">How the stand-in asks the player to allow the WeChat login; the window when null.</param>
    public static DesktopSdk Start(string firstScene, SdkIdentity identity, GameServerConnection server, AdvertSettings adverts, IUiAssets assets,
        ITextureFactory textures, Action<string> copyToClipboard, Func<Action<bool>, object?>? askAuthorisation = null)
    {
        server.Apply();
        UGUIUtility.textureFactory = textures;
        UGUIUtility.ForgetAtlases();
        var sdk = new DesktopSdk(identity, copyToClipboard,
            askAuthorisation ?? (answer => WechatAuthoriseWindow.Open(assets, answer)), server.IssueWeChatCode);
        NativeBridge.platform = sdk;
        U3dSdkInterface.ResetNativeObjects();
        InstallAdverts(server, adverts);
        SceneManager.AddSource(new SceneFileSource(ScenesFolder, assets));
        if (!SceneManager.LoadScene(firstScene))
        {
            throw new InvalidDataException("The first scene \"" + firstScene + "\" could not be loaded");
        }
        return sdk;
    }

    /// <summary>
    /// The advertising stand-in, playing the network's part: it verifies watched rewarded videos with the server,
    /// under the embedded server's secret or, for a server of its own, the secret in the stand-in's settings.
    /// </summary>
    private static void InstallAdverts(GameServerConnection server, AdvertSettings settings)
    {
        var baseUrl = new Uri(server.BaseUrl);
        // The embedded server's key is known once it has started, long before the first advert can be watched.
        var verifier = server.IsEmbedded ? new RewardVerifier(baseUrl, () => server.Embedded!.AdVerificationSecret)
            : string.IsNullOrEmpty(settings.VerificationSecret) ? null
            : new RewardVerifier(baseUrl, settings.VerificationSecret);
        if (verifier is null)
        {
            Log.Warning("no reward verification secret is set for the advertising stand-in: rewarded videos will not be credited");
        }
        DesktopAdverts.Install(settings, verifier);
    }
}
