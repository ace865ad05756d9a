using System.Net;
using System.Net.Sockets;
using Velquin.Server.Options;

namespace Velquin.Server.Admin;

/// <summary>
/// What an address's recent failed sign-ins cost it: nothing for the first few, then a wait that doubles with each
/// further failure, then refusal until they run out. Attempts from one address go one at a time, so parallel
/// guesses are counted as a serial run would count them.
/// </summary>
public sealed class SignInThrottle
{
    private const int Stripes = 64;
    private readonly SemaphoreSlim[] _stripes = [.. Enumerable.Range(0, Stripes).Select(_ => new SemaphoreSlim(1, 1))];

    /// <summary>
    /// The address as counted: IPv4 as it is, IPv6 by its /64, which one subscriber is commonly given whole.
    /// </summary>
    public static string Key(IPAddress? address)
    {
        if (address is null)
        {
            return "unknown";
        }
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return address.ToString();
        }
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    /// <summary>Holds the address's turn until the returned handle is disposed.</summary>
    public async Task<IDisposable> TurnAsync(string key, CancellationToken ct)
    {
        var stripe = _stripes[(int)((uint)StringComparer.Ordinal.GetHashCode(key) % Stripes)];
        await stripe.WaitAsync(ct);
        return new Turn(stripe);
    }

    /// <summary>When the address may try again, or null when it may now; <paramref name="failures"/> newest first.</summary>
    public static long? HeldUntil(IReadOnlyList<long> failures, long nowMs, ConsoleOptions options)
    {
        var windowMs = WindowMs(options);
        if (failures.Count >= options.MaxFailedSignInsPerAddress)
        {
            // Free again once the oldest of the failures that fill the limit runs out.
            return failures[options.MaxFailedSignInsPerAddress - 1] + windowMs;
        }
        if (failures.Count < Math.Max(1, options.FailedSignInsBeforeDelay))
        {
            return null;
        }
        var doublings = failures.Count - options.FailedSignInsBeforeDelay;
        var waitMs = Math.Min(windowMs, options.SignInDelaySeconds * 1000 * Math.Pow(2, doublings));
        var until = failures[0] + (long)waitMs;
        return until > nowMs ? until : null;
    }

    public static long WindowMs(ConsoleOptions options) => (long)TimeSpan.FromMinutes(options.LockoutMinutes).TotalMilliseconds;

    private sealed class Turn(SemaphoreSlim stripe) : IDisposable
    {
        private int _released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0)
            {
                stripe.Release();
            }
        }
    }
}
