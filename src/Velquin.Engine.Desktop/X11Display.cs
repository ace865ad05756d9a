using System.Runtime.InteropServices;

namespace Velquin.Engine.Desktop;

/// <summary>Opens and closes an X11 connection through libX11 to learn whether a display is reachable.</summary>
internal static class X11Display
{
    public static unsafe bool CanOpen(string display, out string reason)
    {
        reason = "";
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint library))
        {
            reason = "No X11 client library (libX11.so.6): install the libx11-6 package.";
            return false;
        }
        try
        {
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(library, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(library, "XCloseDisplay");
            nint connection;
            fixed (byte* name = System.Text.Encoding.UTF8.GetBytes(display + "\0"))
                connection = open(name);
            if (connection == 0)
            {
                reason = $"The X display '{display}' cannot be opened: no X server is running there, or access is refused.";
                return false;
            }
            close(connection);
            return true;
        }
        finally
        {
            NativeLibrary.Free(library);
        }
    }
}
