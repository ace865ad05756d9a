namespace Velquin.Game;

/// <summary>
/// Which game server addresses the client may use. The configuration answer travels unenciphered and carries the
/// envelope key, so over plain http every later request could be read: plain http is for this machine only.
/// </summary>
public static class ServerAddress
{
    /// <summary>Why the address cannot be used, or null when it can.</summary>
    public static string? Problem(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return "is not an http or https address";
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            return "uses plain http to another machine; http:// is only for a loopback address (127.0.0.1, [::1], localhost), any other server needs https://";
        }
        return null;
    }
}
