/*
 * Exercises the UResources loader: opening bundles, counting uses, following dependencies, loading
 * asynchronously, trimming, unloading, and handling missing or loose assets. Tests write small zip
 * bundles through LoaderFixture, call the static loader, then read use counts back through Count.
 * An asset name such as "UI/View/MainView/Tips" resolves to the entry Tips in
 * ui/view/mainview.asset. Asynchronous answers arrive while the fixture steps frames, so those
 * tests must call StepUntil before checking them.
 */
using Orlix;

namespace Velquin.Game.Tests.data;

public class UResourcesTests : IDisposable
{
    private readonly LoaderFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void A_bundle_opens_once_and_each_load_counts_one_use()
    {
        var file = _fx.Bundle("ui/view/loadingview.asset", ("LoadingUIRoot.layout", "{\"name\":\"LoadingUIRoot\"}"));

        var first = UResources.LoadFromAB<LayoutAsset>("UI/View/LoadingView/LoadingUIRoot");
        // With the file gone, the second load can succeed only from the bundle that is already
        // open.
        File.Delete(file);
        var second = UResources.LoadFromAB<LayoutAsset>("UI/View/LoadingView/LoadingUIRoot");

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal(2, Count("ui/view/loadingview.asset"));
        Assert.Equal(["ui/view/loadingview.asset"], UResources.GetOpenBundlePaths());
    }

    [Fact]
    public void Dependencies_are_counted_once_per_path_that_reaches_them()
    {
        foreach (var name in new[] { "a", "b", "c" })
        {
            _fx.Bundle(name + ".asset", (name + ".bytes", name));
        }
        // c is reached twice, directly from a and again through b, so it ends with two uses while
        // a and b have one each.
        _fx.Manifest(new() { ["a.asset"] = ["b.asset", "c.asset"], ["b.asset"] = ["c.asset"], ["c.asset"] = [] });

        Assert.Equal("a", UResources.LoadFromAB<TextAsset>("A/a")!.text);

        Assert.Equal((1, 1, 2), (Count("a.asset"), Count("b.asset"), Count("c.asset")));
    }

    /// <summary>
    /// Both requests arrive before the bundle is open and share a single opening, which counts one
    /// use for the bundle and one for its dependency, not two.
    /// </summary>
    [Fact]
    public void Two_asynchronous_loads_of_one_bundle_open_it_once_and_answer_both_in_order()
    {
        _fx.Bundle("ui/view/mainview.asset", ("MainView.layout", "{\"name\":\"MainView\"}"), ("Tips.bytes", "tips"));
        _fx.Bundle("common.asset", ("shared.bytes", "shared"));
        _fx.Manifest(new() { ["ui/view/mainview.asset"] = ["common.asset"] });
        var answers = new List<object?>();

        UResources.LoadFromABASync("UI/View/MainView/MainView", answers.Add);
        UResources.LoadFromABASync("UI/View/MainView/Tips", answers.Add);

        // No answer may come inside the call, since the bundle is not open yet; the loading flag
        // must already be set.
        Assert.Empty(answers);
        Assert.True(UResources.IsTheAssetLoading("ui/view/mainview.asset"));
        _fx.StepUntil(() => answers.Count == 2);
        Assert.Equal("MainView", Assert.IsType<LayoutAsset>(answers[0]).name);
        Assert.Equal("tips", Assert.IsType<TextAsset>(answers[1]).text);
        Assert.Equal(1, Count("ui/view/mainview.asset"));
        Assert.Equal(1, Count("common.asset"));
        Assert.False(UResources.IsTheAssetLoading("ui/view/mainview.asset"));

        // Already open: answered inside the call; the bundle keeps its count, its dependency gains one.
        object? atOnce = null;
        UResources.LoadFromABASync("UI/View/MainView/Tips", a => atOnce = a);
        Assert.Equal("tips", Assert.IsType<TextAsset>(atOnce).text);
        Assert.Equal((1, 2), (Count("ui/view/mainview.asset"), Count("common.asset")));
    }

    /// <summary>
    /// Callers always get an answer here, even on failure. The two requests share one failed
    /// opening, so one error is logged, with the name of the first request, and no bundle record is
    /// left behind.
    /// </summary>
    [Fact]
    public void A_bundle_that_cannot_be_opened_asynchronously_answers_every_request_with_an_empty_object()
    {
        var answers = new List<object?>();
        using var log = LogRecorder.Start();

        UResources.LoadFromABASync("UI/View/Gone/First", answers.Add);
        UResources.LoadFromABASync("UI/View/Gone/Second", answers.Add);
        _fx.StepUntil(() => answers.Count == 2);

        Assert.All(answers, a => Assert.IsType<GameObject>(a));
        Assert.Equal(["error: Faild to load AssetBundle:UI/View/Gone/First"], log.Lines);
        Assert.Null(Count("ui/view/gone.asset"));
    }

    /// <summary>
    /// The synchronous load opens the bundle while the asynchronous opening is pending. The late
    /// result must join the existing record, so the two loads add up to a count of 2.
    /// </summary>
    [Fact]
    public void A_synchronous_load_during_an_asynchronous_opening_keeps_one_record()
    {
        _fx.Bundle("ui/view/mainview.asset", ("Tips.bytes", "tips"));
        object? answer = null;

        UResources.LoadFromABASync("UI/View/MainView/Tips", a => answer = a);
        Assert.NotNull(UResources.LoadFromAB<TextAsset>("UI/View/MainView/Tips"));
        _fx.StepUntil(() => answer is not null);

        Assert.Equal("tips", Assert.IsType<TextAsset>(answer).text);
        Assert.Equal(2, Count("ui/view/mainview.asset"));
    }

    /// <summary>
    /// The first case is at the limit and loses nothing. The second closes three idle bundles, 52
    /// down to 49. In the third nothing is idle yet, so all 60 stay open and the pass takes one use
    /// from each, leaving them at 0 for a later pass.
    /// </summary>
    [Theory]
    [InlineData(49, 0, 49, 0)]
    [InlineData(52, 0, 49, 0)]
    [InlineData(60, 1, 60, 0)]
    public void Trimming_at_scene_change_closes_idle_bundles_down_to_49(int open, int uses, int left, int countAfter)
    {
        for (int i = 0; i < open; i++)
        {
            _fx.Bundle($"b{i:00}.asset", ("x.bytes", "x"));
            UResources.LoadAssetBundle($"b{i:00}.asset");
        }
        foreach (var path in UResources.GetOpenBundlePaths())
        {
            // LoadAssetBundle counted one use; set each bundle to the count the case starts from.
            while (Count(path) > uses)
            {
                ReduceOnce(path);
            }
        }

        UResources.ClearUnUsedAsset();

        Assert.Equal(left, UResources.openBundleCount);
        Assert.All(UResources.GetOpenBundlePaths(), p => Assert.Equal(countAfter, Count(p)));
        if (open == 52)
        {
            // The bundles opened first are closed first: b00 to b02 go, and b03 to b51 remain in
            // opening order.
            Assert.Equal(Enumerable.Range(3, 49).Select(i => $"b{i:00}.asset"), UResources.GetOpenBundlePaths());
        }
    }

    /// <summary>
    /// A pass lowers a used bundle's count by one instead of closing it, so b00 goes from 2 to 1 to
    /// 0 and is still open after the second pass.
    /// </summary>
    [Fact]
    public void A_bundle_used_twice_survives_two_trimming_passes()
    {
        for (int i = 0; i < 51; i++)
        {
            _fx.Bundle($"b{i:00}.asset", ("x.bytes", "x"));
            UResources.LoadAssetBundle($"b{i:00}.asset");
        }
        UResources.LoadAssetBundle("b00.asset");
        // Skips b00, the first opened, which keeps its two uses while the other 50 bundles drop to
        // 0.
        foreach (var path in UResources.GetOpenBundlePaths().Skip(1))
        {
            ReduceOnce(path);
        }

        UResources.ClearUnUsedAsset();
        Assert.Equal(1, Count("b00.asset"));
        // The first pass left 49 bundles open, b50 among them, so this load only adds a use.
        // Opening b51 then gives 50, above the limit, so the second pass has work to do.
        UResources.LoadAssetBundle("b50.asset");
        _fx.Bundle("b51.asset", ("x.bytes", "x"));
        UResources.LoadAssetBundle("b51.asset");
        Assert.Equal(50, UResources.openBundleCount);
        UResources.ClearUnUsedAsset();

        Assert.Equal(0, Count("b00.asset"));
    }

    /// <summary>
    /// The flag decides what happens to objects already loaded: false closes the bundle but leaves
    /// them usable, true unloads them as well.
    /// </summary>
    [Fact]
    public void Unloading_by_path_ignores_letter_case_and_can_take_the_loaded_objects()
    {
        _fx.Bundle("common/atlas.asset", ("Icons.bytes", "icons"));
        var kept = UResources.LoadFromAB<TextAsset>("Common/Atlas/Icons")!;

        UResources.UnLoadAssetByPath("COMMON/Atlas.ASSET", false);
        Assert.Null(Count("common/atlas.asset"));
        Assert.True(kept.isLoaded);

        // The bundle has to be opened again here, since the first unload removed its record.
        var taken = UResources.LoadFromAB<TextAsset>("Common/Atlas/Icons")!;
        UResources.UnLoadAssetByName("Common/Atlas@", true);
        Assert.False(taken.isLoaded);
        Assert.Equal(0, UResources.openBundleCount);
    }

    /// <summary>
    /// A miss gives null for asset types such as atlases and texts, but an empty GameObject when a
    /// GameObject was asked for.
    /// </summary>
    [Fact]
    public void Missing_assets_log_and_give_a_placeholder_only_where_a_scene_object_may_stand()
    {
        _fx.Bundle("common/atlas.asset", ("Icons.bytes", "icons"));
        using var log = LogRecorder.Start();

        Assert.Null(UResources.LoadFromAB<AtlasAsset>("Common/Atlas/Missing"));
        Assert.IsType<GameObject>(UResources.LoadFromAB("UI/View/Nowhere/View", typeof(GameObject)));
        Assert.Null(UResources.LoadFromAB<TextAsset>("Common/Atlas/Icons2"));

        Assert.Equal([
            "error: the file is not in asset bundle:Common/Atlas/Missing",
            "error: the file is not in asset bundle:UI/View/Nowhere/View",
            "error: the file is not in asset bundle:Common/Atlas/Icons2",
        ], log.Lines);
        // The one root object is the placeholder, so the two null results added nothing to the
        // scene.
        Assert.Equal(1, SceneManager.GetActiveScene().rootCount);
    }

    [Fact]
    public void A_layout_is_instantiated_through_the_layout_factory_under_its_parent()
    {
        _fx.Bundle("ui/view/mainview.asset", ("MainView.layout", "{\"name\":\"MainView\",\"children\":[{\"name\":\"Frame\"}]}"));
        var parent = new GameObject("Canvas").transform;

        var view = UResources.InstantiateFromAB<GameObject>("UI/View/MainView/MainView", parent, false)!;
        var atRoot = UResources.InstantiateFromAB<GameObject>("UI/View/MainView/MainView")!;

        Assert.Same(parent, view.transform.parent);
        Assert.Equal("Frame", view.transform.GetChild(0).name);
        Assert.Null(atRoot.transform.parent);
        // The factory receives the bare asset name, not the full path, and is called again for
        // each instance.
        Assert.Equal(["MainView", "MainView"], _fx.layouts.built);
        // Instantiating takes a use just as loading does, one per call.
        Assert.Equal(2, Count("ui/view/mainview.asset"));
    }

    [Fact]
    public void Loose_files_serve_development_runs_and_a_miss_is_logged()
    {
        var loose = Path.Combine(_fx.root, "assets");
        Directory.CreateDirectory(Path.Combine(loose, "UI/View/LooseView"));
        File.WriteAllText(Path.Combine(loose, "UI/View/LooseView/LooseView.layout.json"), "{\"name\":\"LooseView\"}");
        // Its name also begins with the asset's name, so the lookup has to pass over it to find
        // the layout.
        File.WriteAllText(Path.Combine(loose, "UI/View/LooseView/LooseView.layout.json.meta"), "ignored");
        UResources.looseAssetsFolder = loose;
        using var log = LogRecorder.Start();

        var layout = UResources.LoadFromAB<LayoutAsset>("UI/View/LooseView/LooseView");
        // The same instance shows that the loose asset is cached after its first load, and that
        // both entry points share the cache.
        Assert.Same(layout, UResources.LoadAssetBundleInEditor("UI/View/LooseView/LooseView", null));
        Assert.Null(UResources.LoadAssetBundleInEditor("UI/View/LooseView/Missing", null));

        Assert.Equal("{\"name\":\"LooseView\"}", layout!.text);
        Assert.Equal(["error: load asset in LTResources failed:/LTResources/UI/View/LooseView/Missing"], log.Lines);
        Assert.Equal(0, UResources.openBundleCount);
    }

    [Fact]
    public void Built_in_resources_come_from_the_folder_beside_the_program()
    {
        // The root directory is static and the fixture does not reset it, so it is saved here and
        // restored in the finally block, even when an assertion fails.
        var previous = Velquin.Engine.Bundles.Resources.rootDirectory;
        Velquin.Engine.Bundles.Resources.rootDirectory = Path.Combine(_fx.root, "Resources");
        try
        {
            Directory.CreateDirectory(Path.Combine(_fx.root, "Resources/Scenes"));
            File.WriteAllText(Path.Combine(_fx.root, "Resources/Scenes/Bridge.layout.json"), "{\"name\":\"Bridge\"}");

            Assert.NotNull(UResources.Load<LayoutAsset>("Scenes/Bridge"));
            Assert.Equal("Bridge", UResources.Instantiate<GameObject>("Scenes/Bridge")!.name);
        }
        finally
        {
            Velquin.Engine.Bundles.Resources.rootDirectory = previous;
        }
    }

    /// <summary>
    /// Gives null when the loader has no record of the bundle, which keeps a closed bundle distinct
    /// from an open one with 0 uses.
    /// </summary>
    private static int? Count(string path) => UResources.GetAssetBundleInfo(path)?.GetUseCount();

    /// <summary>
    /// The bundle must be open; without a record this throws.
    /// </summary>
    private static void ReduceOnce(string path) => UResources.GetAssetBundleInfo(path)!.UnUseOnce();
}
