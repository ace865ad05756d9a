using System.Numerics;
using Raylib_cs;
using Velquin.Engine.UI;

namespace Velquin.Engine.Desktop;

using Color = Raylib_cs.Color;

/// <summary>
/// The game's one raylib window: resizable, portrait by default, frame-rate capped. Coordinates are window
/// pixels, origin top left, y down. raylib has a single window per process.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private static bool s_open;
    private bool _inFrame;
    private bool _wasFocused;
    private int _redrawsOwed;
    private int _screenshotKeyPresses;

    public DesktopSettings Settings { get; }

    /// <summary>The window's events one by one (X11 or Windows), or null where raylib's once-a-frame state is all there is.</summary>
    internal IWindowEventTap? EventTap { get; }

    private readonly X11EventWatch? _eventWatch;

    private DesktopWindow(DesktopSettings settings, IWindowEventTap? eventTap, X11EventWatch? eventWatch)
    {
        Settings = settings;
        EventTap = eventTap;
        _eventWatch = eventWatch;
    }

    /// <summary>Whether a window can be opened here; when not, <paramref name="reason"/> says why.</summary>
    public static bool HasDisplay(out string reason)
    {
        using var probe = ProbeDisplay(out reason, out bool usable);
        return usable;
    }

    /// <summary>
    /// Checks the display; on X11 returns the open connection, which the caller keeps while raylib opens its own.
    /// </summary>
    private static IDisposable? ProbeDisplay(out string reason, out bool usable)
    {
        reason = "";
        usable = true;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "No display: neither DISPLAY nor WAYLAND_DISPLAY is set. Run under a desktop session or xvfb-run."
                : "No X display: WAYLAND_DISPLAY is set but DISPLAY is not, and raylib's window layer here speaks X11 only (start XWayland).";
            usable = false;
            return null;
        }
        // raylib ends the process when it cannot open the display it is given, so try it first.
        var connection = X11Display.TryOpen(display, out reason);
        usable = connection is not null;
        return connection;
    }

    /// <summary>Opens the window. Checks for a display first, since raylib's window layer would end the process without one.</summary>
    /// <exception cref="DisplayUnavailableException">There is no display, or the window could not be created on it.</exception>
    public static DesktopWindow Open(DesktopSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (s_open)
        {
            throw new InvalidOperationException("A window is already open; raylib supports one per process.");
        }
        using var probe = ProbeDisplay(out string reason, out bool usable);
        if (!usable)
        {
            throw new DisplayUnavailableException(reason);
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (settings.Msaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(settings.WindowWidth, settings.WindowHeight, settings.WindowTitle);
        if (!Raylib.IsWindowReady())
        {
            throw new DisplayUnavailableException($"The window could not be created on display '{Environment.GetEnvironmentVariable("DISPLAY")}' (is an X server running there?).");
        }
        s_open = true;
        Raylib.SetWindowMinSize(settings.MinWindowWidth, settings.MinWindowHeight);
        // Only the close button quits; Escape belongs to the game.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(settings.TargetFps);
        return new DesktopWindow(settings, X11EventTap.TryInstall() ?? (IWindowEventTap?)Win32MessageTap.TryInstall(), X11EventWatch.TryStart());
    }

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public Vector2 Size => new(Width, Height);

    /// <summary>The UI's screen mapping for the window's size right now, as a viewport to draw layout units through.</summary>
    public LetterboxViewport Viewport(UiSettings ui) =>
        LetterboxViewport.Of(new ScreenMapping(Math.Max(1, Width), Math.Max(1, Height), ui.ReferenceWidth, ui.ReferenceHeight));

    /// <summary>True once the user closed the window; the program should then quit.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>
    /// Whether the screenshot key (F12) was pressed since the last call. Where the window's X events are tapped the
    /// tap counts the key and keeps it from raylib; elsewhere <see cref="RaylibInputSource"/> counts it from
    /// raylib's key presses. Either way the program chooses where the picture goes.
    /// </summary>
    public bool TakeScreenshotRequest()
    {
        int requests = (EventTap?.TakeScreenshotRequests() ?? 0) + _screenshotKeyPresses;
        _screenshotKeyPresses = 0;
        return requests > 0;
    }

    /// <summary>Notes an F12 press read from raylib's key queue, where no tap counts it.</summary>
    internal void CountScreenshotKey() => _screenshotKeyPresses++;

    public void BeginFrame(Color clear)
    {
        BeginFrame();
        Raylib.ClearBackground(clear);
    }

    /// <summary>Begins a frame without clearing the back buffer, for a renderer that clears what it draws.</summary>
    public void BeginFrame()
    {
        if (_inFrame)
        {
            throw new InvalidOperationException("BeginFrame called twice without EndFrame.");
        }
        _inFrame = true;
        Raylib.BeginDrawing();
    }

    /// <summary>Presents the frame and polls input for the next one.</summary>
    public void EndFrame()
    {
        if (!_inFrame)
        {
            throw new InvalidOperationException("EndFrame called without BeginFrame.");
        }
        _inFrame = false;
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Reads the window system's events into raylib's input state, without drawing or waiting. A window made smaller
    /// than the minimum size is put back to it: the size hint alone binds only where a window manager honours it.
    /// </summary>
    public void PollEvents()
    {
        Raylib.PollInputEvents();
        int width = Width, height = Height;
        if (width < Settings.MinWindowWidth || height < Settings.MinWindowHeight)
        {
            Raylib.SetWindowSize(Math.Max(width, Settings.MinWindowWidth), Math.Max(height, Settings.MinWindowHeight));
        }
    }

    /// <summary>
    /// Set when the window's events arrive after <see cref="WatchEvents"/>, so that an idle loop can sleep on it
    /// instead of polling; null where the events cannot be watched (not on X11), and the loop keeps polling.
    /// </summary>
    public WaitHandle? EventsArrived => _eventWatch?.Arrived;

    /// <summary>
    /// Has <see cref="EventsArrived"/> set when the window's next events come. False where they cannot be watched,
    /// or when events already wait to be read: then poll instead of sleeping.
    /// </summary>
    public bool WatchEvents() => _eventWatch?.Arm() == true;

    /// <summary>
    /// Ends the frame begun by <see cref="BeginFrame"/>, showing it when <paramref name="show"/>; otherwise the window
    /// keeps showing the last frame presented. Unlike <see cref="EndFrame"/> it neither polls input nor waits for
    /// the frame rate: a loop that does both itself, and draws only frames that changed, ends its frames here.
    /// </summary>
    public void Present(bool show)
    {
        if (!_inFrame)
        {
            throw new InvalidOperationException("Present called without BeginFrame.");
        }
        _inFrame = false;
        if (show)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.SwapScreenBuffer();
        }
    }

    /// <summary>
    /// Whether the window may have lost what it shows since the last call (resized, focus changed, or uncovered),
    /// so the next frame must be drawn even if nothing in it changed.
    /// </summary>
    public bool TakeRedrawRequest()
    {
        bool focused = Raylib.IsWindowFocused();
        if (Raylib.IsWindowResized() || focused != _wasFocused || EventTap?.TakeExposed() == true)
        {
            // Mesa gives the window its new-sized buffers only at the swap after a resize: the frame drawn before
            // that lands in the old ones, so one more follows.
            _redrawsOwed = 2;
        }
        _wasFocused = focused;
        if (_redrawsOwed == 0)
        {
            return false;
        }
        _redrawsOwed--;
        return true;
    }

    /// <summary>
    /// Writes what has been drawn so far this frame to a PNG. Call before <see cref="EndFrame"/>: after the
    /// buffers swap, the back buffer holds nothing reliable.
    /// </summary>
    /// <exception cref="IOException">The file could not be written.</exception>
    public void SaveScreenshot(string path)
    {
        if (!_inFrame)
        {
            throw new InvalidOperationException("SaveScreenshot must be called between BeginFrame and EndFrame.");
        }
        string full = Path.GetFullPath(path);
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            throw new ArgumentException("Screenshots are written as PNG; the path must end in .png.", nameof(path));
        }
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.Delete(full);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full) || !File.Exists(full) || new FileInfo(full).Length == 0)
            {
                throw new IOException($"The screenshot could not be written to {full}.");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (!s_open)
        {
            return;
        }
        if (_inFrame)
        {
            EndFrame();
        }
        EventTap?.Dispose();
        _eventWatch?.Dispose();
        Raylib.CloseWindow();
        s_open = false;
    }
}
