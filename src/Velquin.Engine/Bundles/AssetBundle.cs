using System.IO.Compression;
using Velquin.Engine.AssetLifetime;
using Velquin.Engine.Diagnostics;
using Velquin.Engine.Frame;

namespace Velquin.Engine.Bundles;

/// <summary>
/// An open bundle: a zip file holding one entry per asset, named after the asset plus its kind extension
/// ("LoadingUIRoot.layout", "phrase.bytes"; an atlas is "Main.atlas" with "Main.png"). Asset names compare
/// ignoring letter case. An asset is read once and kept until the bundle is unloaded; loading it again after
/// it was unloaded on its own reads it again.
/// </summary>
public sealed class AssetBundle
{
    private readonly object _gate = new();
    private readonly Dictionary<string, List<ZipArchiveEntry>> _groups = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<ZipArchiveEntry, Asset> _loaded = new();
    private readonly Dictionary<ZipArchiveEntry, byte[]> _prefetched = new();
    private ZipArchive? _archive;

    private AssetBundle(string path, ZipArchive archive)
    {
        this.path = path;
        _archive = archive;
        foreach (var entry in archive.Entries)
        {
            if (entry.Name.Length == 0)
            {
                continue;
            }
            var (assetName, _) = AssetReaders.Split(entry.Name);
            if (!_groups.TryGetValue(assetName, out var group))
            {
                _groups[assetName] = group = new List<ZipArchiveEntry>(1);
            }
            group.Add(entry);
        }
    }

    /// <summary>The file the bundle was opened from.</summary>
    public string path { get; }

    /// <summary>False once <see cref="Unload"/> was called.</summary>
    public bool isLoaded => _archive is not null;

    /// <summary>Opens a bundle file at once; null when the file is missing or is not a bundle.</summary>
    public static AssetBundle? LoadFromFile(string path) => Open(path);

    /// <summary>Opens a bundle file on a worker thread; the request is done on a later frame.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path) => new(path);

    /// <summary>The names of the assets in the bundle.</summary>
    public string[] GetAllAssetNames() => _groups.Keys.ToArray();

    public bool Contains(string assetName) => _groups.ContainsKey(assetName);

    /// <summary>The asset of that name, of whatever kind; null when the bundle has none.</summary>
    public Asset? LoadAsset(string assetName) => LoadAsset(assetName, null);

    /// <summary>The asset of that name and type (any kind when <paramref name="type"/> is null), or null.</summary>
    public Asset? LoadAsset(string assetName, Type? type)
    {
        if (_archive is null || !_groups.TryGetValue(assetName, out var group))
        {
            return null;
        }
        foreach (var entry in group)
        {
            var (_, kind) = AssetReaders.Split(entry.Name);
            if (IsCompanionInGroup(kind, group))
            {
                continue;
            }
            var asset = LoadEntry(assetName, kind, entry, group);
            if (asset is null)
            {
                continue;
            }
            if (type is null || type.IsInstanceOfType(asset))
            {
                return asset;
            }
            if (type == typeof(AssetBundleManifest) && asset is TextAsset text)
            {
                return AssetBundleManifest.Parse(assetName, text.text);
            }
        }
        return null;
    }

    public T? LoadAsset<T>(string assetName) where T : Asset => LoadAsset(assetName, typeof(T)) as T;

    /// <summary>Loads an asset with its entries read on a worker thread; done on a later frame.</summary>
    public AssetBundleRequest LoadAssetAsync(string assetName, Type? type = null) => new(this, assetName, type);

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> the assets loaded from it are unloaded
    /// too; otherwise they stay usable on their own.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        Asset[] loaded;
        lock (_gate)
        {
            if (_archive is null)
            {
                return;
            }
            _archive.Dispose();
            _archive = null;
            loaded = _loaded.Values.ToArray();
            _loaded.Clear();
            _prefetched.Clear();
        }
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in loaded)
            {
                asset.Unload();
            }
        }
    }

    public override string ToString() => path;

    /// <summary>
    /// The bytes of one entry of a bundle file, read apart from any open bundle, so any thread may ask (to prepare
    /// what an asset will need before it loads); null when the file or the entry is missing or cannot be read.
    /// </summary>
    public static byte[]? ReadEntryFromFile(string bundlePath, string entryName)
    {
        try
        {
            using var archive = ZipFile.OpenRead(bundlePath);
            return archive.GetEntry(entryName) is { } entry ? ReadAll(entry) : null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    internal static AssetBundle? Open(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }
        FileStream? file = null;
        try
        {
            // Entries are read from the file as their assets load, under the bundle's lock: a bundle is often opened
            // for one layout or atlas, and some (the fonts) are large, so reading the whole file first cost start-up.
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            return new AssetBundle(path, new ZipArchive(file, ZipArchiveMode.Read));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            file?.Dispose();
            Log.Warning("The bundle file {0} cannot be read: {1}", path, e.Message);
            return null;
        }
    }

    /// <summary>Reads the entries of an asset ahead of its load (on a worker thread).</summary>
    internal void Prefetch(string assetName)
    {
        if (!_groups.TryGetValue(assetName, out var group))
        {
            return;
        }
        foreach (var entry in group)
        {
            lock (_gate)
            {
                if (_archive is null || _loaded.ContainsKey(entry) || _prefetched.ContainsKey(entry))
                {
                    continue;
                }
            }
            var bytes = ReadEntry(entry);
            if (bytes is null)
            {
                return;
            }
            lock (_gate)
            {
                _prefetched[entry] = bytes;
            }
        }
    }

    private static bool IsCompanionInGroup(string kind, List<ZipArchiveEntry> group)
    {
        foreach (var other in group)
        {
            var (_, otherKind) = AssetReaders.Split(other.Name);
            if (otherKind != kind && AssetReaders.CompanionsOf(otherKind).Contains(kind, StringComparer.OrdinalIgnoreCase))
            {
                return true;
            }
        }
        return false;
    }

    private Asset? LoadEntry(string assetName, string kind, ZipArchiveEntry entry, List<ZipArchiveEntry> group)
    {
        lock (_gate)
        {
            if (_loaded.TryGetValue(entry, out var cached) && cached.isLoaded)
            {
                return cached;
            }
        }
        var bytes = TakeBytes(entry);
        if (bytes is null)
        {
            return null;
        }
        var companions = new Dictionary<string, byte[]>(StringComparer.OrdinalIgnoreCase);
        foreach (var companionKind in AssetReaders.CompanionsOf(kind))
        {
            foreach (var other in group)
            {
                if (AssetReaders.Split(other.Name).kind.Equals(companionKind, StringComparison.OrdinalIgnoreCase) && TakeBytes(other) is { } companionBytes)
                {
                    companions[companionKind] = companionBytes;
                }
            }
        }
        Asset asset;
        try
        {
            asset = AssetReaders.Read(new AssetSource(assetName, kind, bytes, companions));
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or System.Text.Json.JsonException)
        {
            Log.Warning("The asset {0} in the bundle {1} cannot be read: {2}", entry.Name, path, e.Message);
            return null;
        }
        lock (_gate)
        {
            if (_archive is null)
            {
                return asset;
            }
            _loaded[entry] = asset;
        }
        EngineHost.Current?.Assets.Register(asset);
        return asset;
    }

    private byte[]? TakeBytes(ZipArchiveEntry entry)
    {
        lock (_gate)
        {
            if (_prefetched.Remove(entry, out var ready))
            {
                return ready;
            }
        }
        return ReadEntry(entry);
    }

    private byte[]? ReadEntry(ZipArchiveEntry entry)
    {
        lock (_gate)
        {
            if (_archive is null)
            {
                return null;
            }
            try
            {
                return ReadAll(entry);
            }
            catch (Exception e) when (e is IOException or InvalidDataException)
            {
                Log.Warning("The entry {0} of the bundle {1} cannot be read: {2}", entry.Name, path, e.Message);
                return null;
            }
        }
    }

    private static byte[] ReadAll(ZipArchiveEntry entry)
    {
        using var stream = entry.Open();
        var bytes = new byte[entry.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
