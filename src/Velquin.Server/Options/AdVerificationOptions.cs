namespace Velquin.Server.Options;

/// <summary>Server-side verification of rewarded views by the advertising network, bound from "AdVerification".</summary>
public sealed class AdVerificationOptions
{
    public const string Section = "AdVerification";

    /// <summary>While true only a verified exchange credits coins.</summary>
    public bool Required { get; set; } = true;

    /// <summary>HMAC key shared with the network; empty means a per-installation secret in the data directory.</summary>
    public string Secret { get; set; } = "";
    public int MaxClockSkewSeconds { get; set; } = 300;
}
