using System.Runtime.InteropServices;

namespace Velquin.Testing;

/// <summary>
/// Real pointer and key events from the X server (through the XTest extension, as xdotool sends them), on a
/// connection of the test's own. Positions are root-window pixels. <see cref="Sync"/> waits until the server has
/// sent the events on to the window's client.
/// </summary>
public sealed unsafe class XTestInput : IDisposable
{
    private readonly nint _x11;
    private readonly nint _xtst;
    private readonly nint _display;
    private readonly delegate* unmanaged<nint, int, int, int, nuint, int> _motion;
    private readonly delegate* unmanaged<nint, uint, int, nuint, int> _button;
    private readonly delegate* unmanaged<nint, uint, int, nuint, int> _key;
    private readonly delegate* unmanaged<nint, nuint, byte> _keysymToKeycode;
    private readonly delegate* unmanaged<nint, int, int> _sync;
    private readonly delegate* unmanaged<nint, int> _close;
    private readonly delegate* unmanaged<nint, int, int> _displayWidth;
    private readonly delegate* unmanaged<nint, int, int> _displayHeight;

    private XTestInput(nint x11, nint xtst, nint display)
    {
        _x11 = x11;
        _xtst = xtst;
        _display = display;
        _motion = (delegate* unmanaged<nint, int, int, int, nuint, int>)NativeLibrary.GetExport(xtst, "XTestFakeMotionEvent");
        _button = (delegate* unmanaged<nint, uint, int, nuint, int>)NativeLibrary.GetExport(xtst, "XTestFakeButtonEvent");
        _key = (delegate* unmanaged<nint, uint, int, nuint, int>)NativeLibrary.GetExport(xtst, "XTestFakeKeyEvent");
        _keysymToKeycode = (delegate* unmanaged<nint, nuint, byte>)NativeLibrary.GetExport(x11, "XKeysymToKeycode");
        _sync = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(x11, "XSync");
        _close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        _displayWidth = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(x11, "XDisplayWidth");
        _displayHeight = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(x11, "XDisplayHeight");
    }

    /// <summary>A connection to $DISPLAY, or null with the reason when there is no X server or no XTest library.</summary>
    public static XTestInput? TryOpen(out string reason)
    {
        reason = "";
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            reason = "no X display";
            return null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11))
        {
            reason = "no libX11.so.6";
            return null;
        }
        if (!NativeLibrary.TryLoad("libXtst.so.6", out nint xtst))
        {
            NativeLibrary.Free(x11);
            reason = "no libXtst.so.6 (Debian package libxtst6)";
            return null;
        }
        var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var bytes = System.Text.Encoding.UTF8.GetBytes(name + "\0");
        // Xvfb now and then refuses a connection that follows the close of another at once: try a few times.
        nint display = 0;
        for (int attempt = 0; attempt < 20 && display == 0; attempt++)
        {
            if (attempt > 0)
            {
                Thread.Sleep(100);
            }
            fixed (byte* text = bytes)
            {
                display = open(text);
            }
        }
        if (display == 0)
        {
            NativeLibrary.Free(xtst);
            NativeLibrary.Free(x11);
            reason = "the X display cannot be opened";
            return null;
        }
        return new XTestInput(x11, xtst, display);
    }

    /// <summary>The size of the first screen in pixels; raylib opens its window centred on it.</summary>
    public (int width, int height) ScreenSize => (_displayWidth(_display, 0), _displayHeight(_display, 0));

    public void MoveTo(int x, int y) => _motion(_display, -1, x, y, 0);

    public void Press() => _button(_display, 1, 1, 0);

    public void Release() => _button(_display, 1, 0, 0);

    /// <summary>A press and release of the key with this keysym (0xFFC9 is F12).</summary>
    public void Tap(nuint keysym)
    {
        uint code = _keysymToKeycode(_display, keysym);
        _key(_display, code, 1, 0);
        _key(_display, code, 0, 0);
    }

    /// <summary>Waits until the server has handled everything sent, and a little for the window's client to read it.</summary>
    public void Sync()
    {
        _sync(_display, 0);
        Thread.Sleep(5);
    }

    public void Dispose()
    {
        _close(_display);
        NativeLibrary.Free(_xtst);
        NativeLibrary.Free(_x11);
    }
}
