/*
 * Turns a file name into an asset kind and the bundle entries it will produce. SourceFolder.Scan
 * calls FromFile for each file it keeps, then compares the EntryNames of one folder to catch
 * clashes. FromFile tries the recipe suffixes first and the plain copied extensions second, and a
 * name that fits neither stops the build.
 */
namespace Velquin.AssetBuilder.Bundles;

/// <summary>One asset found under assets/: its asset name ("UI/View/MainView/MainView"), kind and source file.</summary>
internal sealed record SourceAsset(string AssetName, string Name, AssetKind Kind, string SourcePath, string CopyExtension)
{
    /// <summary>
    /// Order matters because the first match wins: ".json" must stay last, or "Main.layout.json"
    /// would become a table named "Main.layout" instead of the layout "Main".
    /// </summary>
    private static readonly (string Suffix, AssetKind Kind)[] s_recipeSuffixes =
    [
        (".layout.json", AssetKind.Layout),
        (".atlas.json", AssetKind.Atlas),
        (".sound.json", AssetKind.Sound),
        (".json", AssetKind.Table),
    ];

    private static readonly HashSet<string> s_copiedExtensions =
        new([".wav", ".ogg", ".png", ".otf", ".ttf", ".bytes", ".txt"], StringComparer.OrdinalIgnoreCase);

    /// <summary>The bundle entries this asset produces, each named after the asset plus a kind extension.</summary>
    public IReadOnlyList<string> EntryNames => Kind switch
    {
        AssetKind.Layout => [Name + ".layout"],
        AssetKind.Atlas => [Name + ".atlas", Name + ".png"],
        AssetKind.Sound => [Name + ".wav"],
        AssetKind.Table => [Name + ".bytes"],
        _ => [Name + CopyExtension],
    };

    /// <summary>Classifies a file of the folder <paramref name="folder"/> ("UI/View/MainView").</summary>
    public static SourceAsset FromFile(string folder, string path)
    {
        var fileName = Path.GetFileName(path);
        foreach (var (suffix, kind) in s_recipeSuffixes)
        {
            // The length test rejects a bare suffix, which would leave an empty asset name.
            if (fileName.EndsWith(suffix, StringComparison.OrdinalIgnoreCase) && fileName.Length > suffix.Length)
            {
                return Make(fileName[..^suffix.Length], kind, "");
            }
        }
        var extension = Path.GetExtension(fileName);
        if (s_copiedExtensions.Contains(extension) && fileName.Length > extension.Length)
        {
            // Lower-casing the extension makes "Click.WAV" yield the entry "Click.wav".
            return Make(fileName[..^extension.Length], AssetKind.Copy, extension.ToLowerInvariant());
        }
        throw new AssetBuildException($"{path}: no asset kind for files named like '{fileName}'");

        SourceAsset Make(string name, AssetKind kind, string copyExtension) =>
            new(folder + "/" + name, name, kind, path, copyExtension);
    }
}
