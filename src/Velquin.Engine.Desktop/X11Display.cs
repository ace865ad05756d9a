using System.Runtime.InteropServices;

namespace Velquin.Engine.Desktop;

/// <summary>
/// An X11 connection through libX11, to learn whether a display is reachable before raylib tries. Some X servers
/// (Xvfb among them) refuse a connection now and then when it follows the close of another at once, so opening
/// retries briefly, and the window keeps one open while raylib opens its own.
/// </summary>
internal sealed unsafe class X11Display : IDisposable
{
    private const int Attempts = 10;
    private static readonly TimeSpan s_retryDelay = TimeSpan.FromMilliseconds(20);

    private readonly nint _library;
    private readonly delegate* unmanaged<nint, int> _close;
    private nint _connection;

    private X11Display(nint library, delegate* unmanaged<nint, int> close, nint connection)
    {
        _library = library;
        _close = close;
        _connection = connection;
    }

    /// <summary>Opens a connection to <paramref name="display"/>, or returns null with the reason.</summary>
    public static X11Display? TryOpen(string display, out string reason)
    {
        reason = "";
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint library))
        {
            reason = "No X11 client library (libX11.so.6): install the libx11-6 package.";
            return null;
        }
        var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(library, "XOpenDisplay");
        var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(library, "XCloseDisplay");
        var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            nint connection;
            fixed (byte* text = name)
            {
                connection = open(text);
            }
            if (connection != 0)
            {
                return new X11Display(library, close, connection);
            }
            Thread.Sleep(s_retryDelay);
        }
        NativeLibrary.Free(library);
        reason = $"The X display '{display}' cannot be opened: no X server is running there, or access is refused.";
        return null;
    }

    public void Dispose()
    {
        if (_connection == 0)
        {
            return;
        }
        _close(_connection);
        _connection = 0;
        NativeLibrary.Free(_library);
    }
}
