using System.Text.Json;
using System.Text.Json.Serialization;
using Velquin.Engine.AssetLifetime;

namespace Velquin.Engine.Bundles;

/// <summary>
/// The dependency map of a set of bundles, stored in the root bundle as a JSON object mapping each bundle
/// path to the array of bundle paths it depends on. Paths compare in lower case.
/// </summary>
public sealed class AssetBundleManifest : Asset
{
    private readonly Dictionary<string, string[]> _dependencies;
    private readonly Dictionary<string, string[]> _closures = new(StringComparer.Ordinal);

    private AssetBundleManifest(string name, Dictionary<string, string[]> dependencies)
        : base(name)
    {
        _dependencies = dependencies;
    }

    /// <summary>Reads the manifest JSON; throws <see cref="InvalidDataException"/> when it is not a map of string arrays.</summary>
    public static AssetBundleManifest Parse(string name, string json)
    {
        Dictionary<string, string[]>? raw;
        try
        {
            raw = JsonSerializer.Deserialize(json, ManifestJson.Default.DictionaryStringStringArray);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The bundle manifest " + name + " is not a map of bundle paths to arrays: " + e.Message, e);
        }
        var map = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (bundle, dependencies) in raw ?? [])
        {
            map[bundle.ToLowerInvariant()] = (dependencies ?? []).Select(d => d.ToLowerInvariant()).ToArray();
        }
        return new AssetBundleManifest(name, map);
    }

    /// <summary>Every bundle the manifest lists.</summary>
    public string[] GetAllAssetBundles() => _dependencies.Keys.ToArray();

    /// <summary>The bundles <paramref name="bundlePath"/> depends on as listed, without those reached through them.</summary>
    public string[] GetDirectDependencies(string bundlePath) =>
        _dependencies.TryGetValue(bundlePath.ToLowerInvariant(), out var direct) ? (string[])direct.Clone() : [];

    /// <summary>
    /// Every bundle <paramref name="bundlePath"/> depends on, directly or through others: the listed ones in
    /// their order, then what they need in turn. Empty for a bundle the manifest does not know.
    /// </summary>
    public string[] GetAllDependencies(string bundlePath)
    {
        var key = bundlePath.ToLowerInvariant();
        if (!_closures.TryGetValue(key, out var closure))
        {
            closure = Close(key);
            _closures[key] = closure;
        }
        return (string[])closure.Clone();
    }

    private string[] Close(string bundle)
    {
        var order = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundle };
        var queue = new Queue<string>();
        queue.Enqueue(bundle);
        while (queue.Count > 0)
        {
            if (!_dependencies.TryGetValue(queue.Dequeue(), out var direct))
            {
                continue;
            }
            foreach (var dependency in direct)
            {
                if (seen.Add(dependency))
                {
                    order.Add(dependency);
                    queue.Enqueue(dependency);
                }
            }
        }
        return order.ToArray();
    }
}

/// <summary>The manifest's map, read with serialization code made at build time: it is read while the game starts.</summary>
[JsonSerializable(typeof(Dictionary<string, string[]>))]
internal sealed partial class ManifestJson : JsonSerializerContext;
