using System.Text;
using Velquin.Engine.AssetLifetime;
using Velquin.Engine.Audio;

namespace Velquin.Engine.Bundles;

/// <summary>
/// Turns stored entries into assets, by kind extension. Layers that own richer types (sprite atlases, audio
/// clips, fonts) register their readers for those kinds at start-up and replace the defaults here; a kind
/// without a reader loads as a <see cref="RawAsset"/>.
/// </summary>
public static class AssetReaders
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<string, Entry> s_readers = new(StringComparer.OrdinalIgnoreCase);

    static AssetReaders()
    {
        foreach (var kind in new[] { ".bytes", ".json", ".txt" })
        {
            Register(kind, static s => new TextAsset(s.name, s.kind, s.bytes));
        }
        foreach (var kind in new[] { ".layout", ".layout.json" })
        {
            Register(kind, static s => new LayoutAsset(s.name, s.kind, s.bytes));
        }
        Register(".manifest", static s => AssetBundleManifest.Parse(s.name, Encoding.UTF8.GetString(s.bytes)));
        Register(".atlas", ReadAtlas, ".png");
        Register(".wav", AudioDevices.ReadWav);
    }

    /// <summary>
    /// Sets the reader of a kind. Entries of the same name whose kinds are in <paramref name="companions"/>
    /// belong to this kind's asset and are handed to the reader instead of loading on their own.
    /// </summary>
    public static void Register(string kind, Func<AssetSource, Asset> reader, params string[] companions)
    {
        ArgumentException.ThrowIfNullOrEmpty(kind);
        ArgumentNullException.ThrowIfNull(reader);
        if (kind[0] != '.')
        {
            throw new ArgumentException("A kind extension starts with a dot", nameof(kind));
        }
        lock (s_gate)
        {
            s_readers[kind] = new Entry(reader, companions);
        }
    }

    /// <summary>Splits a stored file name into the asset's name and its kind, the longest known kind first.</summary>
    public static (string name, string kind) Split(string fileName)
    {
        lock (s_gate)
        {
            string bestKind = "";
            foreach (var kind in s_readers.Keys)
            {
                if (kind.Length > bestKind.Length && fileName.Length > kind.Length && fileName.EndsWith(kind, StringComparison.OrdinalIgnoreCase))
                {
                    bestKind = kind;
                }
            }
            if (bestKind.Length == 0)
            {
                int dot = fileName.LastIndexOf('.');
                bestKind = dot > 0 ? fileName[dot..] : "";
            }
            return (fileName[..^bestKind.Length], bestKind.ToLowerInvariant());
        }
    }

    /// <summary>Reads a loose file as an asset, with the files of the same name its kind takes as companions.</summary>
    public static Asset ReadFile(string path)
    {
        var (name, kind) = Split(Path.GetFileName(path));
        var folder = Path.GetDirectoryName(path) ?? ".";
        var companions = new Dictionary<string, byte[]>(StringComparer.OrdinalIgnoreCase);
        foreach (var companionKind in CompanionsOf(kind))
        {
            var companion = Path.Combine(folder, name + companionKind);
            if (File.Exists(companion))
            {
                companions[companionKind] = File.ReadAllBytes(companion);
            }
        }
        return Read(new AssetSource(name, kind, File.ReadAllBytes(path), companions));
    }

    /// <summary>True when a file of this name and kind belongs to another file's asset in its folder (an atlas's page).</summary>
    public static bool IsCompanionFile(string path)
    {
        var (name, kind) = Split(Path.GetFileName(path));
        var folder = Path.GetDirectoryName(path) ?? ".";
        foreach (var sibling in Directory.EnumerateFiles(folder))
        {
            var (siblingName, siblingKind) = Split(Path.GetFileName(sibling));
            if (siblingName == name && siblingKind != kind && CompanionsOf(siblingKind).Contains(kind, StringComparer.OrdinalIgnoreCase))
            {
                return true;
            }
        }
        return false;
    }

    internal static IReadOnlyList<string> CompanionsOf(string kind)
    {
        lock (s_gate)
        {
            return s_readers.TryGetValue(kind, out var entry) ? entry.companions : [];
        }
    }

    internal static Asset Read(AssetSource source)
    {
        Func<AssetSource, Asset>? reader;
        lock (s_gate)
        {
            reader = s_readers.TryGetValue(source.kind, out var entry) ? entry.reader : null;
        }
        return reader is null ? new RawAsset(source.name, source.kind, source.bytes) : reader(source);
    }

    private static Asset ReadAtlas(AssetSource source)
    {
        if (!source.TryGetCompanion(".png", out var png))
        {
            throw new InvalidDataException("The atlas " + source.name + " has no .png page beside it");
        }
        return new AtlasAsset(source.name, Encoding.UTF8.GetString(source.bytes), png);
    }

    private readonly record struct Entry(Func<AssetSource, Asset> reader, string[] companions);
}
