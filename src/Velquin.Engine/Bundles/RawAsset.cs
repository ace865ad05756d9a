using Velquin.Engine.AssetLifetime;

namespace Velquin.Engine.Bundles;

/// <summary>
/// The undecoded bytes of an entry of a kind no reader turns into a richer object (PNG, WAV, OGG, fonts until
/// the backend or the audio layer installs their readers).
/// </summary>
public sealed class RawAsset : Asset
{
    public RawAsset(string name, string kind, byte[] bytes)
        : base(name)
    {
        this.kind = kind;
        this.bytes = bytes;
    }

    /// <summary>The kind extension, such as ".png" or ".wav".</summary>
    public string kind { get; }

    public byte[] bytes { get; }
}
