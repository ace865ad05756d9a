/*
 * Checks how a JSON map from each bundle to its direct dependencies becomes one ordered list of
 * all it needs, first from parsed text and then from a manifest loaded out of a zip bundle.
 * Expected lists are single space-joined strings, so a wrong order, a duplicate or a missing name
 * fails the same comparison.
 */
using System.Text;
using Velquin.Engine.Bundles;
using Velquin.Engine.Tests.Support;

namespace Velquin.Engine.Tests.Bundles;

public class AssetBundleManifestTests
{
    [Theory]
    [InlineData("a.asset", "b.asset c.asset")]
    [InlineData("B.ASSET", "c.asset")]
    [InlineData("c.asset", "")]
    [InlineData("unknown.asset", "")]
    // Listed only directly in the file: what d needs through e is added after its own list.
    [InlineData("d.asset", "e.asset f.asset")]
    // A cycle ends where it started.
    [InlineData("x.asset", "y.asset")]
    public void Dependencies_are_the_listed_bundles_then_what_they_need(string bundle, string expected)
    {
        // Keys and values match without regard to case: the file lists "E.asset" for d.asset, yet
        // the result holds "e.asset" and goes on to that bundle's f.asset. An unknown bundle gives
        // an empty list, not an error.
        var manifest = AssetBundleManifest.Parse("assetbundlemanifest", """
            { "a.asset": ["b.asset", "c.asset"], "b.asset": ["c.asset"], "c.asset": [],
              "d.asset": ["E.asset"], "e.asset": ["f.asset"], "x.asset": ["y.asset"], "y.asset": ["x.asset"] }
            """);

        Assert.Equal(expected, string.Join(" ", manifest.GetAllDependencies(bundle)));
    }

    [Fact]
    public void The_root_bundle_holds_the_manifest_as_manifest_or_json_entry()
    {
        using var temp = new TempFolder();
        const string json = "{\"a.asset\":[\"b.asset\"]}";
        foreach (var entry in new[] { "assetbundlemanifest.manifest", "assetbundlemanifest.json" })
        {
            // Each pass writes a file of its own, because creating a zip over an existing file
            // throws.
            var root = AssetBundle.LoadFromFile(BundleFiles.Write(temp.File(entry + ".root"), (entry, Encoding.UTF8.GetBytes(json))))!;
            Assert.Equal(["b.asset"], root.LoadAsset<AssetBundleManifest>("assetbundlemanifest")!.GetAllDependencies("a.asset"));
        }
    }

    [Fact]
    public void A_manifest_that_is_not_a_map_of_arrays_is_refused()
    {
        Assert.Throws<InvalidDataException>(() => AssetBundleManifest.Parse("m", "{\"a.asset\": 3}"));
    }
}
