/*
 * Runs the asset build on a few small source files and opens the bundles it writes. A test chains
 * Write calls to place sources under Assets, calls Build, then looks inside the zip bundles with
 * EntryNames, Entry or Manifest, which need a finished build. Sources and output share one Root,
 * so Dispose removes both.
 */
using System.IO.Compression;
using System.Text.Json;

namespace Velquin.AssetBuilder.Tests;

/// <summary>A throwaway assets/ folder and output folder for one test.</summary>
internal sealed class AssetTree : IDisposable
{
    public AssetTree()
    {
        // The GUID gives each tree its own folder, so tests never see each other's files. Only
        // Assets is created here, not Output.
        Root = Path.Combine(Path.GetTempPath(), "velquin-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Assets);
    }

    public string Root { get; }
    public string Assets => Path.Combine(Root, "assets");
    public string Output => Path.Combine(Root, "out", "StreamingAssets");

    public const string TinyAtlas = """{ "sprites": [ { "name": "btn_yellow", "painter": "button", "width": 60, "height": 40, "border": [16, 12, 16, 16] }, { "name": "coin", "painter": "coin", "width": 32, "height": 32 } ] }""";
    public const string TinySound = """{ "voice": "pluck", "notes": ["A5"], "step": 0.1, "ring": 0.05, "gain": 0.5 }""";
    public const string TinyTable = """{ "dataList": [ { "id": 1, "key": "tipLang1", "value": "第{0}关" }, { "id": -1 } ] }""";

    /// <summary>
    /// Returns the same tree so calls chain, and replaces a file already at that path.
    /// </summary>
    public AssetTree Write(string relativePath, string text)
    {
        var path = Path.Combine(Assets, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    /// <summary>
    /// Each name is an atlas, while the sprite is always btn_yellow: Layout("A", "B") gives Child0
    /// from atlas A and Child1 from atlas B.
    /// </summary>
    public static string Layout(params string[] names) =>
        JsonSerializer.Serialize(new
        {
            name = "Root",
            children = names.Select((n, i) => new { name = "Child" + i, components = new object[] { new { type = "Image", sprite = new { atlas = n, sprite = "btn_yellow" } } } }),
        });

    public BuildReport Build() => new AssetBuild(Assets, Output).Run();

    public string BundlePath(string bundle) => AssetBuild.BundleFile(Output, bundle);

    public IReadOnlyList<string> EntryNames(string bundle)
    {
        using var zip = ZipFile.OpenRead(BundlePath(bundle));
        return zip.Entries.Select(e => e.FullName).Order(StringComparer.Ordinal).ToList();
    }

    public byte[] Entry(string bundle, string entry)
    {
        using var zip = ZipFile.OpenRead(BundlePath(bundle));
        using var stream = zip.GetEntry(entry)!.Open();
        // Copied to memory because the entry's stream ends with the zip, which closes on return.
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    public Dictionary<string, string[]> Manifest() =>
        JsonSerializer.Deserialize<Dictionary<string, string[]>>(Entry(AssetBuild.RootBundleName, AssetBuild.ManifestEntryName))!;

    public void Dispose()
    {
        if (Directory.Exists(Root))
        {
            Directory.Delete(Root, recursive: true);
        }
    }
}
