using System.Diagnostics;
using Velquin.Engine.Diagnostics;

namespace Velquin.Engine.Native;

/// <summary>Opens a web address in the system browser.</summary>
public static class UrlOpener
{
    /// <summary>Replaceable opener (a backend or a test may route addresses elsewhere).</summary>
    public static Action<Uri> open { get; set; } = OpenWithSystem;

    /// <summary>
    /// Opens an absolute http or https address. Anything else is refused with a warning: the system opener would
    /// hand other schemes (file shares, script and handler schemes) to whatever program claims them.
    /// </summary>
    public static void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("not a web address, not opened: {0}", url);
            return;
        }
        open(uri);
    }

    private static void OpenWithSystem(Uri uri)
    {
        // The address goes as one argument, never through a shell.
        var start = OperatingSystem.IsWindows()
            ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { ArgumentList = { uri.AbsoluteUri }, UseShellExecute = false };
        try
        {
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("could not open {0}: {1}", uri.AbsoluteUri, e.Message);
        }
    }
}
