namespace Velquin.Server.Options;

/// <summary>
/// Reverse proxies whose X-Forwarded-For is believed, bound from "ForwardedHeaders". With none configured the
/// client address is the connection's own, whatever headers a request carries.
/// </summary>
public sealed class ForwardedHeadersSettings
{
    public const string Section = "ForwardedHeaders";

    /// <summary>Addresses of the proxies, such as "10.0.0.5".</summary>
    public List<string> KnownProxies { get; set; } = [];

    /// <summary>Networks of the proxies in CIDR form, such as "10.0.0.0/24".</summary>
    public List<string> KnownNetworks { get; set; } = [];

    /// <summary>Proxy hops counted back from the server; 1 means only the nearest proxy's word is taken.</summary>
    public int ForwardLimit { get; set; } = 1;
}
