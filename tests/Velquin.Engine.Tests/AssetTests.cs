/*
 * Checks which registered assets UnloadUnusedAssets releases and which it keeps. Tests register
 * TestAssets through Make, refer to them from Holder components or pin them, then call
 * UnloadUnused, which runs the operation through one host step. OnUnload writes each released name
 * to a list that the constructor clears before each test.
 */
using Velquin.Engine.AssetLifetime;
using Velquin.Engine.Frame;
using Velquin.Engine.Objects;
using Velquin.Engine.Scenes;

namespace Velquin.Engine.Tests;

public class AssetTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    private static TestAsset Make(string name)
    {
        var asset = new TestAsset(name);
        Assets.Register(asset);
        return asset;
    }

    /// <summary>
    /// The operation is only asked for here; the host's next step carries it out, so isDone is
    /// checked on both sides of that step.
    /// </summary>
    private void UnloadUnused()
    {
        var operation = SceneManager.UnloadUnusedAssets();
        Assert.False(operation.isDone);
        _host.Step(0.01f);
        Assert.True(operation.isDone);
    }

    [Fact]
    public void Unused_assets_are_released_and_referenced_ones_kept()
    {
        var holder = new GameObject("holder").AddComponent<Holder>();
        var inField = Make("field");
        var inList = Make("list");
        var inDictionary = Make("dictionary");
        var viaAsset = Make("via atlas");
        var pinned = Make("pinned");
        var unused = Make("unused");
        var onInactive = Make("inactive holder");
        holder.sprite = inField;
        holder.clips.Add(inList);
        holder.byName["d"] = inDictionary;
        // No holder refers to this asset, so it is kept only if the search follows references from
        // one asset to another.
        inField.dependency = viaAsset;
        Assets.Pin(pinned);
        var sleeper = new GameObject("sleeper").AddComponent<Holder>();
        sleeper.sprite = onInactive;
        // References held by an inactive object must still count.
        sleeper.gameObject.SetActive(false);

        UnloadUnused();

        Assert.Equal(new[] { "unused" }, TestAsset.unloaded);
        Assert.False(unused.isLoaded);
        Assert.False(Assets.IsRegistered(unused));
        // Seven assets were registered and one was released, which leaves six.
        Assert.Equal(6, Assets.registeredCount);
    }

    [Fact]
    public void Assets_of_destroyed_objects_and_unpinned_ones_are_released()
    {
        var holder = new GameObject("holder").AddComponent<Holder>();
        holder.sprite = Make("held");
        var pinned = Make("pinned");
        Assets.Pin(pinned);
        // Pins are counted: two pins and one unpin leave one, so the first unload must keep the
        // asset.
        Assets.Pin(pinned);
        Assets.Unpin(pinned);
        EngineObject.Destroy(holder.gameObject);
        _host.Step(0.01f);

        UnloadUnused();
        Assert.Equal(new[] { "held" }, TestAsset.unloaded);

        Assets.Unpin(pinned);
        UnloadUnused();
        Assert.Equal(new[] { "held", "pinned" }, TestAsset.unloaded);
    }

    private sealed class TestAsset : Asset
    {
        /// <summary>
        /// A thread-static initializer would run on the first thread only, so the getter creates
        /// the list when a thread first needs it.
        /// </summary>
        [ThreadStatic]
        private static List<string>? s_unloaded;

        public TestAsset? dependency;

        public TestAsset(string name)
            : base(name)
        {
        }

        public static List<string> unloaded => s_unloaded ??= new List<string>();

        protected override void OnUnload() => unloaded.Add(name);
    }

    /// <summary>
    /// Its members give three ways to hold an asset: directly, in a list and as a dictionary value.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public Asset? sprite;
        public readonly List<Asset> clips = new();
        public readonly Dictionary<string, Asset> byName = new();
    }

    public AssetTests() => TestAsset.unloaded.Clear();
}
