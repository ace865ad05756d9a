using Velquin.Engine.Bundles;
using Velquin.Engine.Frame;
using Velquin.Engine.Input;
using Velquin.Engine.Layouts;
using Velquin.Engine.Objects;
using Velquin.Engine.Rendering;

namespace Velquin.Engine.UI;

/// <summary>
/// The UI of one host: each frame, after the late update, it reads the input, delivers pointer events,
/// feeds the focused input field and draws every canvas. It installs the JSON layout factory for the asset
/// loader unless one is set. Dispose it to detach from the host.
/// </summary>
public sealed class UiContext : IDisposable
{
    private readonly Action? _previousDrawHook;
    private readonly ILayoutFactory? _installedFactory;
    private readonly List<int> _typed = new();
    private readonly List<UiKey> _keys = new();
    private readonly List<PointerReading> _readings = new();
    private bool _redraw = true;
    private IUiRenderer _renderer;
    private readonly bool _drawsOnlyChangedFrames;

    public UiContext(EngineHost host, UiContextOptions? options = null)
    {
        options ??= new UiContextOptions();
        this.host = host;
        settings = options.Settings;
        _renderer = options.Renderer ?? new CountingRenderer();
        assets = options.Assets;
        defaultFont = options.DefaultFont;
        inputSource = options.InputSource;
        _drawsOnlyChangedFrames = options.DrawsOnlyChangedFrames;
        var size = options.WindowSize ?? ((int)settings.ReferenceWidth, (int)settings.ReferenceHeight);
        SetWindowSize(size.width, size.height);
        events = new EventSystem(this);
        _previousDrawHook = host.DrawHook;
        host.DrawHook = () =>
        {
            _previousDrawHook?.Invoke();
            RunFrame();
        };
        UiSystem.Set(this);
        if (Instantiator.factory is null)
        {
            _installedFactory = Instantiator.factory = new JsonLayoutFactory();
        }
    }

    public EngineHost host { get; }

    public UiSettings settings { get; }

    public IUiRenderer renderer
    {
        get => _renderer;
        set
        {
            _renderer = value;
            _redraw = true;
        }
    }

    public IUiAssets? assets { get; set; }

    public IFont? defaultFont { get; set; }

    public IInputSource? inputSource { get; set; }

    public ScreenMapping screen { get; private set; }

    public PointerInput pointer { get; } = new();

    public KeyboardInput keyboard { get; } = new();

    public EventSystem events { get; }

    /// <summary>The input field receiving the keyboard, if any.</summary>
    public InputField? focused { get; private set; }

    /// <summary>When set, the input source's pointer is ignored (a replay drives the pointer).</summary>
    public bool pointerOverridden { get; set; }

    internal bool isDisposed { get; private set; }

    internal GraphicCollector collector { get; } = new();

    private BatchBuilder batches { get; } = new();

    public void SetWindowSize(int width, int height) =>
        screen = new ScreenMapping(Math.Max(1, width), Math.Max(1, height), settings.ReferenceWidth, settings.ReferenceHeight);

    public void Focus(InputField? field)
    {
        if (focused == field)
        {
            return;
        }
        var previous = focused;
        focused = field;
        previous?.OnFocusLost();
    }

    /// <summary>Runs the UI's part of a frame; the host calls it through its draw hook.</summary>
    public void RunFrame()
    {
        collector.Collect(host, screen, settings);
        ReadInputSource();
        events.Process(pointer);
        DeliverKeyboard();
        collector.Collect(host, screen, settings);
        host.FrameChanged = batches.Draw(renderer, collector.entries, screen, _redraw || !_drawsOnlyChangedFrames, out bool drawn);
        frameDrawn = drawn;
        _redraw = false;
    }

    /// <summary>Whether the renderer was given the last frame: a backend that draws only changed frames presents only these.</summary>
    public bool frameDrawn { get; private set; }

    /// <summary>
    /// Has the next frame drawn even if it comes out as the last one did: the window lost what it showed
    /// (exposed, resized, a new renderer), which the UI cannot see for itself.
    /// </summary>
    public void RedrawNextFrame() => _redraw = true;

    public void Dispose()
    {
        if (isDisposed)
        {
            return;
        }
        isDisposed = true;
        host.DrawHook = _previousDrawHook;
        if (_installedFactory is not null && Instantiator.factory == _installedFactory)
        {
            Instantiator.factory = null;
        }
    }

    internal void ClearFocusUnlessUnder(GameObject? pressed)
    {
        if (focused is not null && (pressed is null || !pressed.transform.IsChildOf(focused.transform)))
        {
            Focus(null);
        }
    }

    private void ReadInputSource()
    {
        if (inputSource is null)
        {
            return;
        }
        _readings.Clear();
        inputSource.ReadPointer(_readings);
        if (!pointerOverridden)
        {
            foreach (var reading in _readings)
            {
                pointer.Push(new PointerSample(screen.WindowToLayout(reading.Pixel), reading.IsDown, reading.Scroll));
            }
        }
        _typed.Clear();
        _keys.Clear();
        inputSource.ReadTypedText(_typed);
        inputSource.ReadKeys(_keys);
        keyboard.typed.AddRange(_typed);
        keyboard.keys.AddRange(_keys);
    }

    private void DeliverKeyboard()
    {
        if (focused is { isDestroyed: false, isActiveAndEnabled: true } field)
        {
            field.ProcessKeyboard(keyboard.typed, keyboard.keys);
        }
        else if (focused is not null)
        {
            Focus(null);
        }
        keyboard.Clear();
    }
}
