using System.Diagnostics;
using Velquin.Adverts;
using Velquin.Engine.Frame;
using Velquin.Engine.Objects;
using Velquin.Engine.Rendering;
using Velquin.Engine.Scenes;
using Velquin.Engine.UI;
using Velquin.Game;
using Velquin.Platform;
using Velquin.Testing;

namespace Velquin.EndToEnd.Tests;

/// <summary>
/// The game without a window: real bundles, the program's scenes and SDK stand-in, a real game server on loopback,
/// the pointer driven in layout coordinates.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    private const float kFrame = 1f / 60f;

    private readonly EngineHost _host;
    private readonly UiContext _ui;

    public HeadlessGame(string dataDirectory, GameServerConnection server, Func<Action<bool>, object?>? askAuthorisation = null)
    {
        GameSingletons.Reset();
        _host = new EngineHost(new EngineHostOptions { DataDirectory = dataDirectory });
        var fonts = new IFont[] { new FixedMetricsFont("Common/Font/NotoSansHans-Regular"), new FixedMetricsFont("Common/Font/NotoSansHans-Bold") };
        var assets = new GameUiAssets(fonts);
        _ui = new UiContext(_host, new UiContextOptions { Assets = assets, DefaultFont = fonts[0] });
        SceneManager.sceneLoaded += scene => scenesLoaded.Add(scene.name);
        sdk = GameStart.Start(Config.kStartSceneName, SdkIdentity.LoadOrCreate(dataDirectory), server, DesktopAdverts.LoadSettings(), assets, new HeadlessTextureFactory(),
            copied.Add, askAuthorisation);
    }

    public DesktopSdk sdk { get; }

    public List<string> scenesLoaded { get; } = [];

    public List<string> copied { get; } = [];

    public string activeScene => SceneManager.activeSceneName;

    /// <summary>Steps frames until the condition holds, giving the server real time to answer.</summary>
    public void StepUntil(Func<bool> condition, double timeoutSeconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > timeoutSeconds)
            {
                throw new TimeoutException("The game did not get there in time; scenes: " + string.Join(", ", scenesLoaded));
            }
            _host.Step(kFrame);
            Thread.Sleep(1);
        }
    }

    /// <summary>The loading panel is up (it takes the pointer while it shows).</summary>
    public static bool loadingPanelShown => FindComponent<LoadingUIRoot>()?.m_InfoObj is { activeSelf: true };

    /// <summary>Steps until the condition holds and the loading panel has gone, so the pointer reaches the screen.</summary>
    public void StepUntilSettled(Func<bool> condition, double timeoutSeconds = 20) =>
        StepUntil(() => condition() && !loadingPanelShown, timeoutSeconds);

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _host.Step(kFrame);
        }
    }

    /// <summary>Clicks the centre of the named object, as the player would (layout coordinates, y up).</summary>
    public void Click(GameObject target)
    {
        var (x, y) = CentreOf(target);
        ClickAt(x, y);
    }

    /// <summary>The centre of the object in layout coordinates (720 × 1280, y up).</summary>
    public (float x, float y) CentreOf(GameObject target)
    {
        var rect = (RectTransform)target.transform;
        Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
        rect.GetWorldCorners(corners);
        var canvas = target.GetComponentInParent<Canvas>()!.rootCanvas.transform;
        var centre = (corners[0] + corners[2]) / 2;
        var local = System.Numerics.Vector3.Transform(centre, canvas.worldToLocalMatrix);
        return (local.X + _ui.settings.ReferenceWidth / 2, local.Y + _ui.settings.ReferenceHeight / 2);
    }

    /// <summary>Puts the pointer down at a point and keeps it there.</summary>
    public void Press(float x, float y)
    {
        _ui.pointer.Press(x, y);
        Step(1);
    }

    /// <summary>Lets the pointer go where it is.</summary>
    public void Release()
    {
        _ui.pointer.Release();
        Step(1);
    }

    /// <summary>Clicks a point of the screen in layout coordinates (720 × 1280, y up).</summary>
    public void ClickAt(float x, float y)
    {
        _ui.pointer.Click(x, y);
        Step(2);
    }

    /// <summary>The active object at that path under an active root of that name, or null.</summary>
    public static GameObject? Find(string rootName, string path)
    {
        foreach (var root in EngineObject.FindObjectsOfType<Behaviour>().Select(b => b.transform.root).Distinct())
        {
            if (root.gameObject.name == rootName && root.Find(path) is { } found)
            {
                return found.gameObject;
            }
        }
        return null;
    }

    public static T? FindComponent<T>() where T : Behaviour => EngineObject.FindObjectsOfType<T>().FirstOrDefault();

    public void Dispose()
    {
        _ui.Dispose();
        _host.Dispose();
        Velquin.Engine.Native.NativeBridge.platform = null;
        GameSingletons.Reset();
    }
}
