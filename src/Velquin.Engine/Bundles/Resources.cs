using Velquin.Engine.AssetLifetime;
using Velquin.Engine.Diagnostics;

namespace Velquin.Engine.Bundles;

/// <summary>
/// Built-in resources: the Resources folder shipped beside the program, loaded by relative path without the
/// kind extension ("Scenes/Start" finds Resources/Scenes/Start.json). Files are read through the same kind
/// readers as bundle entries. Paths that leave the folder are refused.
/// </summary>
public static class Resources
{
    public const string FolderName = "Resources";

    private static string? s_rootDirectory;

    /// <summary>The built-in resources folder; beside the program unless set (by a test or a tool).</summary>
    public static string rootDirectory
    {
        get => s_rootDirectory ?? Path.Combine(AppContext.BaseDirectory, FolderName);
        set => s_rootDirectory = value;
    }

    /// <summary>The resource at <paramref name="path"/> of type T, or null when there is none of that type.</summary>
    public static T? Load<T>(string path) where T : Asset => Load(path, typeof(T)) as T;

    /// <summary>The resource at <paramref name="path"/> (of the given type when one is given), or null.</summary>
    public static Asset? Load(string path, Type? type = null)
    {
        foreach (var file in Candidates(path))
        {
            try
            {
                // Several kinds may share a name: the first that reads as the wanted type wins.
                var asset = AssetReaders.ReadFile(file);
                if (type is null || type.IsInstanceOfType(asset))
                {
                    return asset;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or System.Text.Json.JsonException)
            {
                Log.Warning("The built-in resource {0} cannot be read: {1}", path, e.Message);
            }
        }
        return null;
    }

    /// <summary>The full path of the file behind a resource path, or null.</summary>
    public static string? FindFile(string path) => Candidates(path).FirstOrDefault();

    private static List<string> Candidates(string path)
    {
        var found = new List<string>();
        if (!IsSafeRelative(path))
        {
            Log.Warning("The built-in resource path {0} is refused: it must stay inside the resources folder", path);
            return found;
        }
        int slash = path.LastIndexOf('/');
        var folder = slash < 0 ? rootDirectory : Path.Combine(rootDirectory, path[..slash]);
        var wanted = slash < 0 ? path : path[(slash + 1)..];
        if (!Directory.Exists(folder))
        {
            return found;
        }
        foreach (var file in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
        {
            var (name, _) = AssetReaders.Split(Path.GetFileName(file));
            if (name.Equals(wanted, StringComparison.OrdinalIgnoreCase) && !AssetReaders.IsCompanionFile(file))
            {
                found.Add(file);
            }
        }
        return found;
    }

    private static bool IsSafeRelative(string path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path) || path.Contains('\\') || path.Contains(':'))
        {
            return false;
        }
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
            {
                return false;
            }
        }
        return true;
    }
}
