using System.Numerics;
using System.Text;
using Orlix;
using Raylib_cs;
using Velquin.Engine;
using Velquin.Engine.Desktop;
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
    private readonly DisplayLock m_display;
    private readonly DesktopWindow m_window;
    private readonly QuadBatch m_batch;
    private readonly RaylibUiRenderer m_renderer;
    private readonly DesktopFont m_regular;
    private readonly DesktopFont m_bold;
    private readonly RaylibInputSource m_input;
    private readonly AdvertWorld m_world;

    public PlayViewWindow(XTestInput pointer)
    {
        this.pointer = pointer;
        m_display = DisplayLock.Acquire();
        var desktop = DesktopSettings.Load();
        m_window = DesktopWindow.Open(desktop);
        m_batch = new QuadBatch();
        m_renderer = new RaylibUiRenderer(m_batch);
        m_regular = DesktopFont.Load(ProgramSettings.ProgramFile(ProgramSettings.Load().regularFontFile), desktop);
        m_bold = DesktopFont.Load(ProgramSettings.ProgramFile(ProgramSettings.Load().boldFontFile), desktop);
        var fonts = new[] { new GlyphCacheFont("Common/Font/NotoSansHans-Regular", m_regular), new GlyphCacheFont("Common/Font/NotoSansHans-Bold", m_bold) };
        m_input = new RaylibInputSource(m_window);
        m_world = new AdvertWorld(new Velquin.Adverts.AdvertSettings(), null, uiOptions: new UiContextOptions
        {
            renderer = m_renderer,
            assets = new BundleUiAssets(new RaylibTextureFactory(), fonts),
            defaultFont = fonts[0],
            inputSource = m_input,
            windowSize = (m_window.Width, m_window.Height),
        });
        foreach (var font in fonts)
        {
            font.pixelsPerUnit = m_world.ui.screen.scale;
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
        var layout = new Vector2(local.X + m_world.ui.settings.referenceWidth / 2, local.Y + m_world.ui.settings.referenceHeight / 2);
        var pixel = m_world.ui.screen.LayoutToWindow(layout) + Raylib.GetWindowPosition();
        return ((int)MathF.Round(pixel.X), (int)MathF.Round(pixel.Y));
    }

    /// <summary>Draws frames; X events sent before a frame are read by its poll and handed to the UI on the next one.</summary>
    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            m_input.Poll();
            m_window.BeginFrame(new Raylib_cs.Color(16, 16, 16, 255));
            m_world.Step();
            m_window.EndFrame();
        }
    }

    /// <summary>Lets the events sent so far arrive together, then gives the UI the two frames it takes to see them.</summary>
    public void Deliver()
    {
        pointer.Sync();
        Frames(2);
    }

    public bool IsShown(ViewType type) => views.GetView(type)?.gameObject.activeSelf == true;

    public void Dispose()
    {
        m_world.Dispose();
        m_regular.Dispose();
        m_bold.Dispose();
        m_renderer.Dispose();
        m_batch.Dispose();
        m_window.Dispose();
        m_display.Dispose();
    }
}
