using System.Diagnostics;
using System.Numerics;
using Orlix;
using Velquin.Adverts;
using Velquin.Engine.Frame;
using Velquin.Engine.Objects;
using Velquin.Engine.Scenes;
using Velquin.Engine.UI;
using Velquin.Game;
using Velquin.Testing;

namespace Velquin.Tests.Adverts;

/// <summary>
/// A headless game with a UI, the repository's assets loaded loose, fresh game singletons, the root object without
/// its start-up sequence, and the advertising stand-in installed with the given settings.
/// </summary>
public sealed class AdvertWorld : IDisposable
{
    private sealed class QuietClient : Client
    {
        protected override void Start()
        {
        }
    }

    /// <summary>
    /// Accepts any scene name and adds nothing, so loading the start scene succeeds and leaves it
    /// empty.
    /// </summary>
    private sealed class EmptyScenes : ISceneSource
    {
        public bool TryBuild(string sceneName, Scene scene) => true;
    }

    public const float kFrame = 1f / 60f;

    private readonly string _data = Directory.CreateTempSubdirectory("velquin-adverts").FullName;
    private readonly EngineHost _host;

    public AdvertWorld(AdvertSettings settings, RewardVerifier? verifier, Random? random = null, UiContextOptions? uiOptions = null)
    {
        GameSingletons.Reset();
        _host = new EngineHost(new EngineHostOptions { DataDirectory = _data });
        ui = new UiContext(_host, uiOptions);
        SceneManager.AddSource(new EmptyScenes());
        SceneManager.LoadScene(Config.kStartSceneName);
        UResources.looseAssetsFolder = UResources.FindLooseAssetsFolder();
        ConfigManager.instance.Clear();
        LanguageManager.InitDefaultLanguage();
        PangleAdGlue.Reset();
        PangleAdManager.ResetRotation();
        new GameObject("Client").AddComponent<QuietClient>();
        sdk = DesktopAdverts.Install(settings, verifier, random);
        MessageManager.instance.RegisterActionByMsgType(MsgType.NoticeMsg.ShowWindowDialog, objs => tips.Add(((ConfirmStruct)objs[0]).content));
        Step();
    }

    public UiContext ui { get; }

    public DesktopAdvertisingSdk sdk { get; }

    public List<string> tips { get; } = [];

    /// <summary>How long a window could wait before the next frame, as the engine says after the last one.</summary>
    public double secondsUntilNextStep => _host.SecondsUntilNextStep();

    public void Step(int frames = 1, float dt = kFrame)
    {
        for (int i = 0; i < frames; i++)
        {
            _host.Step(dt);
        }
    }

    /// <summary>Steps frames of game time for about <paramref name="seconds"/>.</summary>
    public void Wait(float seconds) => Step((int)MathF.Ceiling(seconds / kFrame));

    /// <summary>Steps frames until the condition holds, giving transfers real time to finish.</summary>
    public void StepUntil(Func<bool> condition, double timeoutSeconds = 20)
    {
        // The limit runs on the real clock because transfers do not follow game time. The
        // condition is tested before the first frame, so one that already holds steps nothing.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > timeoutSeconds)
            {
                throw new TimeoutException("the condition did not come true in time");
            }
            _host.Step(kFrame);
            Thread.Sleep(1);
        }
    }

    /// <summary>Clicks the middle of an object through the event system, as a player would.</summary>
    public void Click(GameObject target)
    {
        var rect = (RectTransform)target.transform;
        var root = target.transform.root;
        var centre = new Vector3(rect.rect.x + rect.rect.width / 2, rect.rect.y + rect.rect.height / 2, 0);
        var inRoot = Vector3.Transform(Vector3.Transform(centre, rect.localToWorldMatrix), root.worldToLocalMatrix);
        ui.pointer.Click(inRoot.X + ui.settings.ReferenceWidth / 2, inRoot.Y + ui.settings.ReferenceHeight / 2);
        Step();
    }

    public void Dispose()
    {
        // The static state is cleared first, then the UI goes before the host it was built on, and
        // the data folder last, once the host no longer uses it.
        PangleAdGlue.sdk = null;
        PangleAdGlue.Reset();
        ConfigManager.instance.Clear();
        UResources.looseAssetsFolder = null;
        UResources.ClearAllAsset();
        ui.Dispose();
        _host.Dispose();
        GameSingletons.Reset();
        Directory.Delete(_data, true);
    }
}
