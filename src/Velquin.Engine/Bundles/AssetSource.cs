namespace Velquin.Engine.Bundles;

/// <summary>
/// What a reader gets to make an asset: the asset's name, the main entry's kind and bytes, and the other
/// entries of the same name (an atlas's page image).
/// </summary>
public sealed class AssetSource
{
    private readonly IReadOnlyDictionary<string, byte[]> _companions;

    internal AssetSource(string name, string kind, byte[] bytes, IReadOnlyDictionary<string, byte[]> companions)
    {
        this.name = name;
        this.kind = kind;
        this.bytes = bytes;
        _companions = companions;
    }

    public string name { get; }

    public string kind { get; }

    public byte[] bytes { get; }

    /// <summary>The bytes of the entry of the same name with kind <paramref name="kind"/>, when there is one.</summary>
    public bool TryGetCompanion(string kind, out byte[] companionBytes)
    {
        if (_companions.TryGetValue(kind, out var found))
        {
            companionBytes = found;
            return true;
        }
        companionBytes = [];
        return false;
    }
}
