using System.Text.Json;

namespace Velquin.AssetBuilder.Bundles;

/// <summary>
/// Which bundles each bundle needs. A layout depends on another bundle when one of its string values is the asset name
/// of an asset in that bundle ("Common/Atlas/Common"). The manifest lists, for every bundle, all bundles it needs
/// directly or through others, because the loader opens exactly that list and counts a use on each.
/// </summary>
internal static class DependencyGraph
{
    /// <summary>Every bundle's full dependency list, in ordinal order; bundles without dependencies map to an empty list.</summary>
    public static SortedDictionary<string, IReadOnlyList<string>> Build(IReadOnlyList<SourceFolder> folders)
    {
        var direct = DirectDependencies(folders);
        var all = new SortedDictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        foreach (var bundle in direct.Keys)
        {
            var reached = new SortedSet<string>(StringComparer.Ordinal);
            Visit(bundle, [bundle]);
            all[bundle] = reached.ToList();

            void Visit(string from, List<string> path)
            {
                foreach (var dep in direct[from])
                {
                    if (dep == bundle || path.Contains(dep))
                    {
                        throw new AssetBuildException(
                            "bundles depend on each other in a circle: " + string.Join(" -> ", path.Append(dep)));
                    }
                    if (!reached.Add(dep))
                    {
                        continue;
                    }
                    path.Add(dep);
                    Visit(dep, path);
                    path.RemoveAt(path.Count - 1);
                }
            }
        }
        return all;
    }

    /// <summary>The bundles each bundle's layouts name directly.</summary>
    public static Dictionary<string, SortedSet<string>> DirectDependencies(IReadOnlyList<SourceFolder> folders)
    {
        var assetsByBundle = folders.ToDictionary(
            f => f.BundlePath,
            f => f.Assets.Select(a => a.Name).ToHashSet(StringComparer.OrdinalIgnoreCase),
            StringComparer.Ordinal);
        var direct = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var folder in folders)
        {
            var deps = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var layout in folder.Assets.Where(a => a.Kind == AssetKind.Layout))
            {
                foreach (var text in StringValues(layout.SourcePath))
                {
                    var cut = text.LastIndexOf('/');
                    if (cut <= 0 || cut == text.Length - 1)
                    {
                        continue;
                    }
                    var bundle = SourceFolder.BundlePathOf(text[..cut]);
                    if (bundle != folder.BundlePath && assetsByBundle.TryGetValue(bundle, out var names) &&
                        names.Contains(text[(cut + 1)..]))
                    {
                        deps.Add(bundle);
                    }
                }
            }
            direct[folder.BundlePath] = deps;
        }
        return direct;
    }

    private static IEnumerable<string> StringValues(string layoutPath)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllBytes(layoutPath));
        }
        catch (JsonException e)
        {
            throw new AssetBuildException($"{layoutPath}: not valid JSON: {e.Message}", e);
        }
        using (doc)
        {
            var found = new List<string>();
            Collect(doc.RootElement, found);
            return found;
        }
    }

    private static void Collect(JsonElement element, List<string> found)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                found.Add(element.GetString()!);
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    Collect(item, found);
                }
                break;
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    Collect(property.Value, found);
                }
                break;
        }
    }
}
