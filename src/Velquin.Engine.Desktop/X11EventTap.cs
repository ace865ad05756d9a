using System.Numerics;
using System.Runtime.InteropServices;
using Velquin.Engine.Input;

namespace Velquin.Engine.Desktop;

/// <summary>
/// Watches the window's X11 pointer and key events as libX11 reads them off the connection, before GLFW folds
/// them into one state per frame: a press and a release that arrive between two frames both survive, each where
/// it happened. It also takes F12 away from raylib, whose own screenshot key writes into the working directory.
/// </summary>
/// <remarks>
/// The hook is libX11's per-event-type wire converter (the one extensions install); it chains to the previous
/// converter, so GLFW still sees every event but F12.
/// </remarks>
internal sealed unsafe class X11EventTap : IWindowEventTap
{
    private const int KeyPress = 2;
    private const int KeyRelease = 3;
    private const int ButtonPress = 4;
    private const int ButtonRelease = 5;
    private const int MotionNotify = 6;
    private const int Expose = 12;
    private const int LeftButton = 1;
    private const int WheelUp = 4;
    private const int WheelDown = 5;
    private const nuint F12Keysym = 0xFFC9;

    private static readonly int[] s_types = [KeyPress, KeyRelease, ButtonPress, ButtonRelease, MotionNotify, Expose];
    private static X11EventTap? s_current;

    private readonly object _gate = new();
    private readonly PointerEventLog _pointer = new();
    private readonly nint _x11;
    private readonly nint _display;
    private readonly delegate* unmanaged<nint, int, nint, nint> _setWireToEvent;
    private readonly nint[] _previous = new nint[Expose + 1];
    private readonly byte _f12Keycode;
    private bool _f12Down;
    private bool _exposed;
    private int _screenshotRequests;

    private X11EventTap(nint x11, nint display, delegate* unmanaged<nint, int, nint, nint> setWireToEvent, byte f12Keycode)
    {
        _x11 = x11;
        _display = display;
        _setWireToEvent = setWireToEvent;
        _f12Keycode = f12Keycode;
    }

    /// <summary>
    /// Hooks the X connection of the current GL context (raylib's window); null when the window is not on X11
    /// (another platform, or a context without GLX), in which case raylib's once-a-frame state is all there is.
    /// </summary>
    public static X11EventTap? TryInstall()
    {
        if (s_current is not null)
        {
            throw new InvalidOperationException("The window's X events are already tapped.");
        }
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }
        nint display = CurrentGlxDisplay();
        if (display == 0 || !NativeLibrary.TryLoad("libX11.so.6", out nint x11))
        {
            return null;
        }
        if (!NativeLibrary.TryGetExport(x11, "XESetWireToEvent", out nint setWireToEvent)
            || !NativeLibrary.TryGetExport(x11, "XKeysymToKeycode", out nint keysymToKeycode))
        {
            NativeLibrary.Free(x11);
            return null;
        }
        byte f12 = ((delegate* unmanaged<nint, nuint, byte>)keysymToKeycode)(display, F12Keysym);
        var tap = new X11EventTap(x11, display, (delegate* unmanaged<nint, int, nint, nint>)setWireToEvent, f12);
        s_current = tap;
        delegate* unmanaged<nint, nint, byte*, int> hook = &OnWireToEvent;
        foreach (int type in s_types)
        {
            tap._previous[type] = tap._setWireToEvent(display, type, (nint)hook);
        }
        return tap;
    }

    public bool TakesScreenshotKey => true;

    public void TakePointerReadings(List<PointerReading> into) => _pointer.TakeReadings(into);

    public int TakeScreenshotRequests()
    {
        lock (_gate)
        {
            int requests = _screenshotRequests;
            _screenshotRequests = 0;
            return requests;
        }
    }

    public bool TakeExposed()
    {
        lock (_gate)
        {
            bool exposed = _exposed;
            _exposed = false;
            return exposed;
        }
    }

    public void Dispose()
    {
        if (s_current != this)
        {
            return;
        }
        foreach (int type in s_types)
        {
            _setWireToEvent(_display, type, _previous[type]);
        }
        s_current = null;
        NativeLibrary.Free(_x11);
    }

    internal static nint CurrentGlxDisplay()
    {
        foreach (var name in new[] { "libGLX.so.0", "libGL.so.1" })
        {
            if (!NativeLibrary.TryLoad(name, out nint gl))
            {
                continue;
            }
            try
            {
                if (NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out nint current))
                {
                    return ((delegate* unmanaged<nint>)current)();
                }
            }
            finally
            {
                NativeLibrary.Free(gl);
            }
        }
        return 0;
    }

    [UnmanagedCallersOnly]
    private static int OnWireToEvent(nint display, nint xevent, byte* wire)
    {
        var tap = s_current;
        int type = wire[0] & 0x7F;
        if (tap is null || type >= tap._previous.Length || tap._previous[type] == 0)
        {
            return 0;
        }
        var convert = (delegate* unmanaged<nint, nint, byte*, int>)tap._previous[type];
        if (convert(display, xevent, wire) == 0)
        {
            return 0;
        }
        return tap.Observe(type, wire) ? 1 : 0;
    }

    /// <summary>Notes one event in wire form (the core protocol's key, button and motion layout); false drops it.</summary>
    private bool Observe(int type, byte* wire)
    {
        byte detail = wire[1];
        var pixel = new Vector2(*(short*)(wire + 24), *(short*)(wire + 26));
        switch (type)
        {
            case KeyPress or KeyRelease when detail == _f12Keycode && _f12Keycode != 0:
                lock (_gate)
                {
                    if (type == KeyPress && !_f12Down)
                    {
                        _screenshotRequests++;
                    }
                    _f12Down = type == KeyPress;
                }
                return false;
            case ButtonPress or ButtonRelease when detail == LeftButton:
                _pointer.Button(pixel, type == ButtonPress);
                break;
            case ButtonPress when detail is WheelUp or WheelDown:
                _pointer.Wheel(pixel, detail == WheelUp ? 1 : -1);
                break;
            case Expose:
                lock (_gate)
                {
                    _exposed = true;
                }
                break;
            case MotionNotify:
                _pointer.Move(pixel);
                break;
        }
        return true;
    }
}
