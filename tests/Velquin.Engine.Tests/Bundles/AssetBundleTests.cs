/*
 * Runs bundle loading against real zip files written to a temporary folder, covering direct and
 * asynchronous loads, caching, unloading, damaged input and custom readers. xUnit makes a new
 * instance for each test, so each gets its own folder and engine host. Direct loads return at
 * once, while asynchronous requests finish only as the test steps the host's frames. Most tests
 * start from the same mixed bundle, which holds one entry or pair of entries for each kind of
 * asset.
 */
using System.Text;
using Velquin.Engine.AssetLifetime;
using Velquin.Engine.Bundles;
using Velquin.Engine.Diagnostics;
using Velquin.Engine.Frame;
using Velquin.Engine.Tests.Support;

namespace Velquin.Engine.Tests.Bundles;

public class AssetBundleTests : IDisposable
{
    /// <summary>
    /// Only the opening bytes of a PNG followed by filler; the tests compare the bytes or the kind
    /// and need no image that can be decoded.
    /// </summary>
    private static readonly byte[] s_png = [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3];
    private static readonly byte[] s_wav = Velquin.Testing.Wav.Silence(0.25);

    private readonly TempFolder _temp = new();
    private readonly EngineHost _host;

    /// <summary>
    /// Field initialisers run before this body, so _temp already exists when the data directory is
    /// placed inside it.
    /// </summary>
    public AssetBundleTests() => _host = new EngineHost(new EngineHostOptions { DataDirectory = _temp.File("data") });

    public void Dispose()
    {
        // The host goes first because its data directory lies inside the folder that is deleted
        // next.
        _host.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// Frame.atlas and Frame.png share a base name and load as one atlas asset, while Icon.png has
    /// no atlas beside it and loads as a raw asset. Six entries therefore give five asset names.
    /// </summary>
    private string MixedBundle() => BundleFiles.Write(_temp.File("ui/view/mainview.asset"),
        ("MainView.layout", Encoding.UTF8.GetBytes("{\"name\":\"MainView\"}")),
        ("phrase.bytes", [1, 2, 3, 250]),
        ("Frame.atlas", Encoding.UTF8.GetBytes("{\"sprites\":[]}")),
        ("Frame.png", s_png),
        ("ui_Sound_Win.wav", s_wav),
        ("Icon.png", s_png));

    [Fact]
    public void Each_kind_loads_as_its_engine_type_and_names_ignore_case()
    {
        var bundle = AssetBundle.LoadFromFile(MixedBundle())!;

        Assert.Equal("{\"name\":\"MainView\"}", bundle.LoadAsset<LayoutAsset>("mainview")!.text);
        var table = bundle.LoadAsset<TextAsset>("phrase")!;
        Assert.Equal(new byte[] { 1, 2, 3, 250 }, table.bytes);
        Assert.Equal(".bytes", table.kind);
        var atlas = bundle.LoadAsset<AtlasAsset>("Frame")!;
        Assert.Equal("{\"sprites\":[]}", atlas.atlasJson);
        Assert.Equal(s_png, atlas.pngBytes);
        var sound = bundle.LoadAsset<Velquin.Engine.Audio.AudioClip>("ui_Sound_Win")!;
        Assert.Equal(0.25f, sound.length, 4);
        Assert.Equal(".png", bundle.LoadAsset<RawAsset>("Icon")!.kind);
        // The atlas page belongs to the atlas: it is no asset of its own and no type narrows to it.
        Assert.Null(bundle.LoadAsset<RawAsset>("Frame"));
        // Ordinal sorting puts capitals before lower case, and it keeps the check independent of
        // the order in which the bundle lists its names.
        Assert.Equal(["Frame", "Icon", "MainView", "phrase", "ui_Sound_Win"], bundle.GetAllAssetNames().Order(StringComparer.Ordinal));
        Assert.Null(bundle.LoadAsset("Missing"));
        // The name exists but holds a sound, so asking for another type gives null and does not
        // throw.
        Assert.Null(bundle.LoadAsset<TextAsset>("ui_Sound_Win"));
    }

    [Fact]
    public void An_asset_is_read_once_and_registered_for_unused_asset_release()
    {
        var bundle = AssetBundle.LoadFromFile(MixedBundle())!;
        var first = bundle.LoadAsset("phrase")!;

        Assert.Same(first, bundle.LoadAsset("phrase"));
        Assert.True(Assets.IsRegistered(first));
        // An unloaded asset must not be handed out again: the next load has to build a new, loaded
        // instance instead of returning the one it gave before.
        first.Unload();
        var again = bundle.LoadAsset("phrase")!;
        Assert.NotSame(first, again);
        Assert.True(again.isLoaded);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unloading_closes_the_bundle_and_takes_its_assets_only_when_asked(bool unloadAllLoadedObjects)
    {
        var bundle = AssetBundle.LoadFromFile(MixedBundle())!;
        var layout = bundle.LoadAsset<LayoutAsset>("MainView")!;

        bundle.Unload(unloadAllLoadedObjects);

        Assert.False(bundle.isLoaded);
        Assert.Equal(!unloadAllLoadedObjects, layout.isLoaded);
        // The text stays readable in both cases, even after the layout itself has been unloaded.
        Assert.Equal("{\"name\":\"MainView\"}", layout.text);
        Assert.Null(bundle.LoadAsset("phrase"));
    }

    [Fact]
    public void Missing_and_damaged_files_open_as_nothing()
    {
        File.WriteAllText(_temp.File("broken.asset"), "not a zip");
        using var log = Log.Capture();

        Assert.Null(AssetBundle.LoadFromFile(_temp.File("absent.asset")));
        Assert.Null(AssetBundle.LoadFromFile(_temp.File("broken.asset")));
        // Two openings fail but exactly one warning is expected, so one of the failures must stay
        // silent at this level.
        Assert.Single(log.sink.MessagesAt(LogLevel.Warning));
    }

    [Fact]
    public void An_asynchronous_opening_is_done_on_a_later_frame()
    {
        var path = MixedBundle();
        var opening = AssetBundle.LoadFromFileAsync(path);
        var missing = AssetBundle.LoadFromFileAsync(_temp.File("absent.asset"));
        AssetBundle? seen = null;
        opening.completed += op => seen = ((AssetBundleCreateRequest)op).assetBundle;

        // No frame has been stepped yet, so the request may not be done, however quickly the file
        // could be read.
        Assert.False(opening.isDone);
        // The sleep gives background work time between frames, and the limit of 200 frames turns a
        // stuck opening into a failed assertion instead of a hang.
        for (int frame = 0; frame < 200 && !(opening.isDone && missing.isDone); frame++)
        {
            Thread.Sleep(1);
            _host.Step(0.016f);
        }

        Assert.True(opening.isDone);
        Assert.Same(opening.assetBundle, seen);
        Assert.Equal(path, seen!.path);
        Assert.True(missing.isDone);
        Assert.Null(missing.assetBundle);
    }

    [Fact]
    public void An_asynchronous_asset_load_gives_the_same_asset_as_a_direct_one()
    {
        var bundle = AssetBundle.LoadFromFile(MixedBundle())!;
        var request = bundle.LoadAssetAsync("Frame", typeof(AtlasAsset));
        var none = bundle.LoadAssetAsync("Missing");

        Assert.False(request.isDone);
        for (int frame = 0; frame < 200 && !(request.isDone && none.isDone); frame++)
        {
            Thread.Sleep(1);
            _host.Step(0.016f);
        }

        Assert.IsType<AtlasAsset>(request.asset);
        // The direct load comes after the request and must return the same instance, so both ways
        // have to share what is already loaded.
        Assert.Same(request.asset, bundle.LoadAsset("Frame"));
        Assert.Null(none.asset);
    }

    [Fact]
    public void A_kind_gets_a_reader_of_its_own()
    {
        // The reader turns the entry's byte count into the length, so the 3 asserted below shows
        // that it ran and was given the entry's three bytes.
        AssetReaders.Register(".clip", s => new TestClip(s.name, s.bytes.Length));
        var bundle = AssetBundle.LoadFromFile(BundleFiles.Write(_temp.File("sound.asset"), ("beep.clip", new byte[] { 1, 2, 3 })))!;

        Assert.Equal(3, bundle.LoadAsset<TestClip>("beep")!.length);
    }

    private sealed class TestClip(string name, int length) : Asset(name)
    {
        public int length { get; } = length;
    }
}
