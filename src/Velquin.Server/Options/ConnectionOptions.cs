namespace Velquin.Server.Options;

/// <summary>How many connections the server holds and how long a quiet or slow one may stay, bound from "Connections".</summary>
public sealed class ConnectionOptions
{
    public const string Section = "Connections";

    /// <summary>Connections beyond this are closed as soon as they are accepted; lowered to stay under the process's open-file limit.</summary>
    public int MaxConnections { get; set; } = 4000;

    /// <summary>Open connections one client address may hold (players behind one NAT share it); configured proxies are exempt.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 256;

    /// <summary>How many addresses it must take to fill the server: one address holds at most MaxConnections divided by this.</summary>
    public int AddressesToFill { get; set; } = 32;

    /// <summary>A new connection must bring a whole first request (its headers) within this long.</summary>
    public double FirstRequestTimeoutSeconds { get; set; } = 5;

    /// <summary>A connection with no request in progress is closed after this long.</summary>
    public double KeepAliveTimeoutSeconds { get; set; } = 30;

    /// <summary>All of a request's headers must arrive within this long.</summary>
    public double RequestHeadersTimeoutSeconds { get; set; } = 10;

    /// <summary>A request body slower than this, after the grace period, is dropped.</summary>
    public double MinRequestBodyBytesPerSecond { get; set; } = 240;
    public double RequestBodyGraceSeconds { get; set; } = 5;
}
