/*
 * Checks that a repeated build redoes just the work its sources call for. Each test builds a
 * four-bundle tree once, changes sources or outputs or nothing, builds again, and compares the
 * second report with the files on disk. File write times serve as the evidence that a bundle was
 * left alone. The last test builds two separate trees and compares their bytes.
 */
namespace Velquin.AssetBuilder.Tests;

public class IncrementalBuildTests
{
    private static AssetTree Tree() => new AssetTree()
        .Write("UI/View/MainView/MainView.layout.json", AssetTree.Layout("Common/Atlas/Common"))
        .Write("Common/Atlas/Common.atlas.json", AssetTree.TinyAtlas)
        .Write("Common/Music/Ui/ui_Sound_Win.sound.json", AssetTree.TinySound)
        .Write("Chinese/Config/tipLang.json", AssetTree.TinyTable);

    /// <summary>
    /// Keys are full paths, so comparing two results reveals added and deleted files as well as
    /// rewritten ones.
    /// </summary>
    private static Dictionary<string, DateTime> Stamps(AssetTree tree) =>
        Directory.EnumerateFiles(tree.Output, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);

    [Fact]
    public void A_second_build_of_unchanged_sources_writes_nothing()
    {
        using var tree = Tree();
        var first = tree.Build();
        var before = Stamps(tree);
        // The pause lets the clock move on, so a file written by the second build would get a
        // different time from the first.
        Thread.Sleep(20);

        var second = tree.Build();

        Assert.Equal(4, first.Built.Count);
        Assert.Empty(second.Built);
        Assert.Equal(4, second.UpToDate.Count);
        Assert.False(second.ManifestWritten);
        Assert.Equal(before, Stamps(tree));
    }

    [Fact]
    public void Only_the_bundle_of_a_changed_folder_is_built_again()
    {
        using var tree = Tree();
        tree.Build();
        var atlasBefore = File.GetLastWriteTimeUtc(tree.BundlePath("common/atlas.asset"));

        // The new text changes the table's bytes but no bundle name or dependency, which is why
        // the manifest must stay unwritten below.
        tree.Write("Chinese/Config/tipLang.json", AssetTree.TinyTable.Replace("第{0}关", "Level {0}", StringComparison.Ordinal));
        var report = tree.Build();

        Assert.Equal(["chinese/config.asset"], report.Built);
        Assert.False(report.ManifestWritten);
        Assert.Equal(atlasBefore, File.GetLastWriteTimeUtc(tree.BundlePath("common/atlas.asset")));
    }

    [Fact]
    public void A_deleted_bundle_output_or_a_removed_folder_is_caught_up()
    {
        using var tree = Tree();
        tree.Build();

        // Two changes are caught up in one build: an output is missing while its source is
        // unchanged, and a source folder is gone while its output remains. Losing the mainview row
        // is what changes the manifest.
        File.Delete(tree.BundlePath("common/atlas.asset"));
        Directory.Delete(Path.Combine(tree.Assets, "UI"), recursive: true);
        var report = tree.Build();

        Assert.Equal(["common/atlas.asset"], report.Built);
        Assert.Equal(["ui/view/mainview.asset"], report.Removed);
        Assert.True(report.ManifestWritten);
        Assert.False(File.Exists(tree.BundlePath("ui/view/mainview.asset")));
        Assert.DoesNotContain("ui/view/mainview.asset", tree.Manifest().Keys);
    }

    [Fact]
    public void Equal_sources_give_byte_equal_bundles()
    {
        using var one = Tree();
        using var two = Tree();
        one.Build();
        two.Build();

        // The trees live in different folders and are built one after the other, so a path or
        // build time leaking into a bundle would show up here. The root bundle is included to
        // cover the manifest.
        foreach (var bundle in new[] { "common/atlas.asset", "chinese/config.asset", "common/music/ui.asset", AssetBuild.RootBundleName })
        {
            Assert.Equal(File.ReadAllBytes(one.BundlePath(bundle)), File.ReadAllBytes(two.BundlePath(bundle)));
        }
    }
}
