using Velquin.Engine.Objects;
using Velquin.Game;

namespace Velquin.Adverts;

/// <summary>Puts the desktop advertising stand-in in place of the mediation SDK.</summary>
public static class DesktopAdverts
{
    /// <summary>
    /// Creates the stand-in on an object that survives scene changes and hands it to the game's advert glue.
    /// Without a verifier no rewarded view is ever verified, so the server credits none.
    /// </summary>
    public static DesktopAdvertisingSdk Install(AdvertSettings settings, RewardVerifier? verifier, Random? random = null)
    {
        var host = new GameObject("DesktopAdverts");
        host.SurviveSceneChanges();
        var sdk = host.AddComponent<DesktopAdvertisingSdk>();
        sdk.Configure(settings, verifier, random);
        PangleAdGlue.sdk = sdk;
        return sdk;
    }

    /// <summary>The settings file beside the program.</summary>
    public static AdvertSettings LoadSettings() =>
        AdvertSettings.Load(Path.Combine(AppContext.BaseDirectory, "Adverts", AdvertSettings.FileName));
}
