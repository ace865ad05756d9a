using System.Numerics;
using System.Text;
using Orlix;
using Raylib_cs;
using Velquin.Engine.Bundles;
using Velquin.Engine.Desktop;
using Velquin.Engine.Objects;
using Velquin.Engine.Storage;
using Velquin.Engine.UI;
using Velquin.Game;
using Velquin.Testing;
using Velquin.Tests.Adverts;

namespace Velquin.Tests.Input;

/// <summary>
/// The play view in the real window, drawn from the shipped bundles, with the window's own input source: the test
/// moves and presses the real pointer through the X server and steps frames itself, so it decides which events
/// arrive within one frame.
/// </summary>
public sealed class PlayViewWindow : IDisposable
{
    // What the constructor made, in order, so that both Dispose and a failed constructor release it in reverse.
    private readonly Stack<IDisposable> _made = new();
    private readonly DesktopWindow _window;
    private readonly RaylibInputSource _input;
    private readonly AdvertWorld _world;

    public PlayViewWindow(XTestInput pointer)
    {
        this.pointer = pointer;
        try
        {
            Own(DisplayLock.Acquire());
            var desktop = DesktopSettings.Load();
            _window = Own(DesktopWindow.Open(desktop));
            var batch = Own(new QuadBatch());
            var renderer = Own(new RaylibUiRenderer(batch, new Raylib_cs.Color(16, 16, 16, 255)));
            var regular = Own(DesktopFont.Load(ProgramSettings.ProgramFile(ProgramSettings.Load().RegularFontFile), desktop));
            var bold = Own(DesktopFont.Load(ProgramSettings.ProgramFile(ProgramSettings.Load().BoldFontFile), desktop));
            var fonts = new[] { new GlyphCacheFont("Common/Font/NotoSansHans-Regular", regular), new GlyphCacheFont("Common/Font/NotoSansHans-Bold", bold) };
            _input = new RaylibInputSource(_window);
            _world = Own(new AdvertWorld(new Velquin.Adverts.AdvertSettings(), null, uiOptions: new UiContextOptions
            {
                Renderer = renderer,
                Assets = new BundleUiAssets(new RaylibTextureFactory(), fonts),
                DefaultFont = fonts[0],
                InputSource = _input,
                WindowSize = (_window.Width, _window.Height),
            }));
            foreach (var font in fonts)
            {
                font.PixelsPerUnit = _world.ui.screen.Scale;
            }
            UResources.looseAssetsFolder = null;
            UPlatform.instance.streamingAssetsPath = Path.Combine(UResources.FindLooseAssetsFolder()!, "..", "artifacts", "StreamingAssets");
            UResources.Init();

            var root = new GameObject("UIRoot", new RectTransform());
            root.AddComponent<Canvas>();
            views = root.AddComponent<ViewManager>();
            Frames(2);
            view = (MainView)views.GetView(ViewType.MainView)!;
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public XTestInput pointer { get; }

    public ViewManager views { get; }

    public MainView view { get; }

    /// <summary>Replaces the phrase table with this one row and starts a level of it at level 1.</summary>
    public void StartLevel(string content, int slatNum)
    {
        var json = $"{{\"dataList\":[{{\"id\":1,\"content\":\"{content}\",\"slatNum\":{slatNum}}}]}}";
        ConfigManager.instance.Clear();
        ConfigManager.instance.Parse(new TextAsset("phrase", ".json", Encoding.UTF8.GetBytes(json)), ConfigTypeEnum.Phrase);
        Prefs.SetInt(LocalPrefsConfig.kCurLevel, 1);
        Prefs.SetInt(LocalPrefsConfig.kCurTplId, 1);
        view.StartLevel();
        Frames(1);
    }

    public List<PhraseCharData> Blanks() => view.m_PhraseCharDatas.Where(c => !c.isFinish).ToList();

    /// <summary>The root-window pixel (as the X server counts) of a world point of the view.</summary>
    public (int x, int y) ScreenPixel(Vector3 world)
    {
        var local = Vector3.Transform(world, view.transform.root.worldToLocalMatrix);
        var layout = new Vector2(local.X + _world.ui.settings.ReferenceWidth / 2, local.Y + _world.ui.settings.ReferenceHeight / 2);
        var pixel = _world.ui.screen.LayoutToWindow(layout) + Raylib.GetWindowPosition();
        return ((int)MathF.Round(pixel.X), (int)MathF.Round(pixel.Y));
    }

    /// <summary>Draws frames; X events sent before a frame are read by its poll and handed to the UI on the next one.</summary>
    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            _input.Poll();
            _window.BeginFrame();
            _world.Step();
            _window.EndFrame();
        }
    }

    /// <summary>Lets the events sent so far arrive together, then gives the UI the two frames it takes to see them.</summary>
    public void Deliver()
    {
        pointer.Sync();
        Frames(2);
    }

    public bool IsShown(ViewType type) => views.GetView(type)?.gameObject.activeSelf == true;

    private T Own<T>(T made) where T : IDisposable
    {
        _made.Push(made);
        return made;
    }

    public void Dispose()
    {
        while (_made.TryPop(out var made))
        {
            made.Dispose();
        }
    }
}
