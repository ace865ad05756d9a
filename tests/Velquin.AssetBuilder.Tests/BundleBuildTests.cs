/*
 * Builds small source trees in temporary asset folders and checks the bundles, manifest and errors
 * that come out. A test writes sources into an AssetTree, calls Build, then reads entries or the
 * manifest back through the same tree, so Build has to come before any read. Valid trees are
 * checked by exact lists of names, and bad ones by the AssetBuildException they raise. The
 * manifest tests rest on strings inside layouts: a string that names an asset in another bundle
 * makes that bundle a dependency.
 */
using System.Text.Json;
using Velquin.Game;

namespace Velquin.AssetBuilder.Tests;

public class BundleBuildTests
{
    /// <summary>
    /// The layouts form a small graph: MainView names CashItem and Common, CashItem names Common,
    /// and Common names nothing. The shared atlas is therefore needed both directly and through
    /// another bundle. The caller owns the returned tree and must dispose it.
    /// </summary>
    private static AssetTree ThreeBundles() => new AssetTree()
        .Write("UI/View/MainView/MainView.layout.json", AssetTree.Layout("UI/View/CashView/CashItem", "Common/Atlas/Common"))
        .Write("UI/View/CashView/CashItem.layout.json", AssetTree.Layout("Common/Atlas/Common"))
        .Write("Common/Atlas/Common.atlas.json", AssetTree.TinyAtlas);

    [Fact]
    public void Each_folder_becomes_one_lower_case_bundle_with_entries_by_asset_name_and_kind()
    {
        // The extra sources mix kinds within one folder: a generated sound beside a ready .wav, a
        // JSON table beside raw bytes, and a font folder with an empty .gitkeep that must not turn
        // into an entry.
        using var tree = ThreeBundles()
            .Write("Common/Music/Ui/ui_Sound_Win.sound.json", AssetTree.TinySound)
            .Write("Common/Music/Ui/ui_Sound_Faild.wav", "RIFF")
            .Write("Chinese/Config/tipLang.json", AssetTree.TinyTable)
            .Write("Chinese/Config/raw.bytes", "xyz")
            .Write("Common/Font/NotoSansHans-Regular.otf", "OTTO")
            .Write("Common/Font/OFL.txt", "licence")
            .Write("Common/Font/.gitkeep", "");

        var report = tree.Build();

        // A bundle's name is its whole folder path in lower case, so Common/Music/Ui gives
        // common/music/ui.asset. The comparison is by position, so the report's order is checked
        // too.
        Assert.Equal(
            ["chinese/config.asset", "common/atlas.asset", "common/font.asset", "common/music/ui.asset", "ui/view/cashview.asset", "ui/view/mainview.asset"],
            report.Built);
        Assert.Equal(["MainView.layout"], tree.EntryNames("ui/view/mainview.asset"));
        // One atlas source yields two entries, the atlas data and its picture.
        Assert.Equal(["Common.atlas", "Common.png"], tree.EntryNames("common/atlas.asset"));
        Assert.Equal(["ui_Sound_Faild.wav", "ui_Sound_Win.wav"], tree.EntryNames("common/music/ui.asset"));
        // A JSON table changes its extension to .bytes, while raw.bytes keeps its name and, as
        // checked below, its content.
        Assert.Equal(["raw.bytes", "tipLang.bytes"], tree.EntryNames("chinese/config.asset"));
        Assert.Equal(["NotoSansHans-Regular.otf", "OFL.txt"], tree.EntryNames("common/font.asset"));
        Assert.Equal([AssetBuild.ManifestEntryName], tree.EntryNames(AssetBuild.RootBundleName));
        Assert.Equal("xyz"u8.ToArray(), tree.Entry("chinese/config.asset", "raw.bytes"));
    }

    [Fact]
    public void Manifest_lists_every_bundle_with_all_bundles_it_needs()
    {
        using var tree = ThreeBundles().Write("Chinese/Config/tipLang.json", AssetTree.TinyTable);
        tree.Build();

        var manifest = tree.Manifest();

        Assert.Equal(["common/atlas.asset", "ui/view/cashview.asset"], manifest["ui/view/mainview.asset"]);
        Assert.Equal(["common/atlas.asset"], manifest["ui/view/cashview.asset"]);
        Assert.Empty(manifest["common/atlas.asset"]);
        Assert.Empty(manifest["chinese/config.asset"]);
        // Two layout folders, the atlas and the config folder make four. The count shows that the
        // root bundle, which holds the manifest, has no row of its own.
        Assert.Equal(4, manifest.Count);
    }

    [Fact]
    public void Dependencies_reached_through_another_bundle_are_listed_too()
    {
        // A names only B, and B names C: A still lists C, since the loader opens exactly the listed bundles.
        using var tree = new AssetTree()
            .Write("UI/A/A.layout.json", AssetTree.Layout("UI/B/B"))
            .Write("UI/B/B.layout.json", AssetTree.Layout("common/atlas/COMMON"))
            .Write("Common/Atlas/Common.atlas.json", AssetTree.TinyAtlas);
        tree.Build();

        // B writes the path as common/atlas/COMMON, so this also shows that asset paths are
        // matched without regard to case.
        Assert.Equal(["common/atlas.asset", "ui/b.asset"], tree.Manifest()["ui/a.asset"]);
    }

    [Fact]
    public void Strings_that_name_no_asset_of_another_bundle_are_not_dependencies()
    {
        // Each string fails in its own way: no such folder, an asset of the same bundle, a real
        // folder without that asset, a web address, and a path that ends in a slash with no asset
        // name.
        using var tree = new AssetTree()
            .Write("UI/A/A.layout.json", """{ "name": "A", "ref": "Panel/Title", "self": "UI/A/A", "missing": "Common/Atlas/Nope", "url": "http://x/y", "tip": "a/b/" }""")
            .Write("Common/Atlas/Common.atlas.json", AssetTree.TinyAtlas);
        tree.Build();

        Assert.Empty(tree.Manifest()["ui/a.asset"]);
    }

    [Fact]
    public void Bundles_that_need_each_other_stop_the_build()
    {
        using var tree = new AssetTree()
            .Write("UI/A/A.layout.json", AssetTree.Layout("UI/B/B"))
            .Write("UI/B/B.layout.json", AssetTree.Layout("UI/A/A"));

        // With A needing B and B needing A, neither can be loaded first, so the build must throw
        // and not write a manifest entry for the pair.
        var error = Assert.Throws<AssetBuildException>(() => tree.Build());
        Assert.Contains("circle", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Common/Atlas/Readme.md", "no asset kind")]
    [InlineData("loose.png", "must sit in a folder")]
    [InlineData("Common/Atlas/Common.png", "both make the entry 'Common.png'")]
    [InlineData("Chinese/Config/bad.json", "dataList")]
    [InlineData("UI/View/Broken/Broken.layout.json", "not valid JSON")]
    public void Sources_the_game_could_not_load_stop_the_build_with_a_clear_message(string path, string message)
    {
        // The content is picked so that each path fails for its own reason: layouts get broken
        // JSON, other .json files get valid JSON without dataList, and the rest get plain text
        // because their path alone is the problem.
        var text = path.EndsWith(".json", StringComparison.Ordinal) ? (path.Contains("layout") ? "{ nope" : """{ "rows": [] }""") : "x";
        // The valid atlas is needed for the Common.png case: it already produces an entry of that
        // name, so the loose picture collides with it.
        using var tree = new AssetTree().Write("Common/Atlas/Common.atlas.json", AssetTree.TinyAtlas).Write(path, text);

        var error = Assert.Throws<AssetBuildException>(() => tree.Build());
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Tables_are_enciphered_and_decipher_to_their_json()
    {
        using var tree = new AssetTree().Write("Chinese/Config/tipLang.json", AssetTree.TinyTable);
        tree.Build();

        var file = tree.Entry("chinese/config.asset", "tipLang.bytes");
        // Latin1 turns each byte into one character, so the search covers the raw bytes and cannot
        // fail on invalid text.
        Assert.DoesNotContain("dataList", System.Text.Encoding.Latin1.GetString(file), StringComparison.Ordinal);
        using var doc = JsonDocument.Parse(BlackTortoise.ByteDecrypt(file));
        var row = doc.RootElement.GetProperty("dataList")[0];
        Assert.Equal("第{0}关", row.GetProperty("value").GetString());
    }
}
