namespace Orlix;

public static partial class UResources
{
    private const string kEditorFolderLabel = "/LTResources/";

    private static readonly Dictionary<string, object> s_fileInEditorDic = new(StringComparer.Ordinal);

    /// <summary>
    /// For development runs: the loose assets folder (the repository's assets/) to load from instead of the
    /// bundles; null (the default) loads from the bundles. See <see cref="FindLooseAssetsFolder"/>.
    /// </summary>
    public static string? looseAssetsFolder { get; set; }

    /// <summary>Development lookup of a loose file under <see cref="looseAssetsFolder"/>, cached by name.</summary>
    public static object? LoadAssetBundleInEditor(string name, Type? kind)
    {
        if (s_fileInEditorDic.TryGetValue(name, out var cached) && (cached is not Asset asset || asset.isLoaded))
        {
            return cached;
        }
        var root = looseAssetsFolder ?? FindLooseAssetsFolder();
        object? loaded = null;
        if (root is not null)
        {
            var full = root + "/" + name;
            var folder = full[..full.LastIndexOf('/')];
            loaded = LoadLooseFile(folder, name);
        }
        if (loaded is null)
        {
            Log.Error("load asset in LTResources failed:" + kEditorFolderLabel + name);
            return null;
        }
        s_fileInEditorDic[name] = loaded;
        return loaded;
    }

    /// <summary>The repository's assets/ folder, looked for from the program's folder upwards; null when there is none.</summary>
    public static string? FindLooseAssetsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var assets = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(assets) && Directory.Exists(Path.Combine(dir.FullName, "src")))
            {
                return assets;
            }
        }
        return null;
    }

    private static Asset? LoadLooseFile(string folder, string name)
    {
        if (!Directory.Exists(folder))
        {
            return null;
        }
        var last = LastComponent(name);
        foreach (var file in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
        {
            if (file.Contains(".meta", StringComparison.Ordinal))
            {
                continue;
            }
            var (assetName, _) = AssetReaders.Split(Path.GetFileName(file));
            if (assetName != last || AssetReaders.IsCompanionFile(file))
            {
                continue;
            }
            try
            {
                return AssetReaders.ReadFile(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or System.Text.Json.JsonException)
            {
                Log.Warning("The loose asset {0} cannot be read: {1}", file, e.Message);
                return null;
            }
        }
        return null;
    }
}
