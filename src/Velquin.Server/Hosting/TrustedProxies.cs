/*
 * Parses the configured proxy addresses and networks once, in the constructor, and then tells
 * whether a peer's address matches either list. A malformed entry makes construction fail with an
 * OptionsValidationException naming it.
 */
using System.Net;
using Microsoft.Extensions.Options;
using Velquin.Server.Options;

namespace Velquin.Server.Hosting;

/// <summary>The configured reverse proxies: the only peers whose forwarded client address is believed.</summary>
public sealed class TrustedProxies
{
    public TrustedProxies(ForwardedHeadersSettings settings)
    {
        // A blank entry is an unset override, not a proxy.
        Addresses = [.. settings.KnownProxies.Where(t => !string.IsNullOrWhiteSpace(t)).Select(text => IPAddress.TryParse(text, out var address)
            ? address
            : throw Invalid($"ForwardedHeaders:KnownProxies holds '{text}', which is not an IP address."))];
        Networks = [.. settings.KnownNetworks.Where(t => !string.IsNullOrWhiteSpace(t)).Select(text => IPNetwork.TryParse(text, out var network)
            ? network
            : throw Invalid($"ForwardedHeaders:KnownNetworks holds '{text}', which is not a network in CIDR form."))];
        ForwardLimit = settings.ForwardLimit;
    }

    public IReadOnlyList<IPAddress> Addresses { get; }

    public IReadOnlyList<IPNetwork> Networks { get; }

    public int ForwardLimit { get; }

    /// <summary>
    /// When this is false, Contains is false for every address.
    /// </summary>
    public bool Any => Addresses.Count > 0 || Networks.Count > 0;

    private static OptionsValidationException Invalid(string message) =>
        new(ForwardedHeadersSettings.Section, typeof(ForwardedHeadersSettings), [message]);

    public bool Contains(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        return Addresses.Any(a => a.Equals(address)) || Networks.Any(n => n.Contains(address));
    }
}
