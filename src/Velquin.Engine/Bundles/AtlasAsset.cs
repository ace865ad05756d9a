using Velquin.Engine.AssetLifetime;

namespace Velquin.Engine.Bundles;

/// <summary>
/// A sprite atlas as stored: the sprite rectangles (the .atlas entry's JSON text) and the page image (the
/// .png entry of the same name). The UI layer installs a reader that turns this pair into its sprite atlas.
/// </summary>
public sealed class AtlasAsset : Asset
{
    public AtlasAsset(string name, string atlasJson, byte[] pngBytes)
        : base(name)
    {
        this.atlasJson = atlasJson;
        this.pngBytes = pngBytes;
    }

    public string atlasJson { get; }

    public byte[] pngBytes { get; }
}
