/*
 * Walks the asset tree and makes one SourceFolder for each directory that directly holds files, so
 * a nested directory becomes its own bundle rather than part of its parent's. Scan classifies the
 * files through SourceAsset.FromFile and rejects clashing bundle paths or entry names before
 * anything is returned. DependencyGraph uses BundlePathOf too, so references in layouts resolve to
 * the same keys.
 */
namespace Velquin.AssetBuilder.Bundles;

/// <summary>One folder of assets/ that holds files: it becomes one bundle.</summary>
internal sealed record SourceFolder(string Folder, string BundlePath, IReadOnlyList<SourceAsset> Assets)
{
    /// <summary>The bundle path of a folder: the folder path plus ".asset", in lower case.</summary>
    public static string BundlePathOf(string folder) => (folder + ".asset").ToLowerInvariant();

    /// <summary>Finds every folder with files under <paramref name="assetsRoot"/>, in ordinal order of bundle path.</summary>
    public static IReadOnlyList<SourceFolder> Scan(string assetsRoot)
    {
        if (!Directory.Exists(assetsRoot))
        {
            throw new AssetBuildException($"asset folder {assetsRoot} does not exist");
        }
        var folders = new List<SourceFolder>();
        var byBundle = new Dictionary<string, string>(StringComparer.Ordinal);
        // The root is scanned as well, only so that files lying loose in it are reported below.
        foreach (var dir in Directory.EnumerateDirectories(assetsRoot, "*", SearchOption.AllDirectories).Prepend(assetsRoot))
        {
            var relative = Path.GetRelativePath(assetsRoot, dir).Replace('\\', '/');
            // The root's own relative path is ".", which the hidden-folder test would otherwise
            // skip. A dot at the start of any part hides the whole subtree.
            if (relative != "." && relative.Split('/').Any(part => part.StartsWith('.')))
            {
                continue;
            }
            var files = Directory.EnumerateFiles(dir)
                .Where(f => !Path.GetFileName(f).StartsWith('.'))
                .Order(StringComparer.Ordinal)
                .ToList();
            if (files.Count == 0)
            {
                continue;
            }
            if (relative == ".")
            {
                throw new AssetBuildException($"{files[0]}: assets must sit in a folder, which names their bundle");
            }
            var bundlePath = BundlePathOf(relative);
            // Bundle paths are lower-cased, so "UI/Main" and "ui/main" on a case-sensitive file
            // system would both give "ui/main.asset".
            if (byBundle.TryGetValue(bundlePath, out var other))
            {
                throw new AssetBuildException($"folders '{other}' and '{relative}' both make the bundle {bundlePath}");
            }
            byBundle[bundlePath] = relative;
            var assets = files.Select(f => SourceAsset.FromFile(relative, f)).ToList();
            CheckEntryNames(relative, assets);
            folders.Add(new SourceFolder(relative, bundlePath, assets));
        }
        return folders.OrderBy(f => f.BundlePath, StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// Different sources can produce one entry: "Hero.atlas.json" and "Hero.png" both make
    /// "Hero.png". Names differing only in case also count as a clash.
    /// </summary>
    private static void CheckEntryNames(string folder, IReadOnlyList<SourceAsset> assets)
    {
        var seen = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var asset in assets)
        {
            foreach (var entry in asset.EntryNames)
            {
                if (!seen.TryAdd(entry, asset.SourcePath))
                {
                    throw new AssetBuildException(
                        $"{asset.SourcePath} and {seen[entry]} both make the entry '{entry}' in the bundle of {folder}");
                }
            }
        }
    }
}
