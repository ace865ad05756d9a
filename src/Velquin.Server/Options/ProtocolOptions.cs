namespace Velquin.Server.Options;

/// <summary>Envelope limits and the game key the configuration request must carry, bound from "Protocol".</summary>
public sealed class ProtocolOptions
{
    public const string Section = "Protocol";

    public string GameKey { get; set; } = "";
    public int MaxBodyBytes { get; set; } = 8192;
}
