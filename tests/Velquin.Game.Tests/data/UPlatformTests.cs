/*
 * Checks which bundle file UPlatform picks among the override folders, the path strings it builds,
 * and how it ranks and describes a device. Path tests write bundles through the fixture and
 * compare resolved paths. Device tests swap the static SystemInfo providers for fixed records, and
 * Dispose puts the earlier providers back before the fixture closes its host.
 */
using Orlix;

namespace Velquin.Game.Tests.data;

public class UPlatformTests : IDisposable
{
    private readonly LoaderFixture _fx = new();
    /// <summary>
    /// Read after the fixture is built, because field initialisers run in order, so these are the
    /// providers in place once the host exists.
    /// </summary>
    private readonly IGraphicsDevice _previousGraphics = SystemInfo.graphics;
    private readonly IMachineInfo _previousMachine = SystemInfo.machine;

    public void Dispose()
    {
        SystemInfo.graphics = _previousGraphics;
        SystemInfo.machine = _previousMachine;
        _fx.Dispose();
    }

    /// <summary>
    /// The first column lists the folders that hold a copy of the bundle. With no copy anywhere,
    /// the packaged path is still the answer.
    /// </summary>
    [Theory]
    [InlineData("packages gameres packaged", "packages")]
    [InlineData("gameres packaged", "gameres")]
    [InlineData("packaged", "packaged")]
    [InlineData("", "packaged")]
    public void A_bundle_in_packages_overrides_gameres_which_overrides_the_packaged_one(string present, string expected)
    {
        var folders = new Dictionary<string, string> { ["packages"] = _fx.packages, ["gameres"] = _fx.gameres, ["packaged"] = _fx.streaming };
        foreach (var where in present.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Each copy contains its own folder's name, so the text loaded below tells which file
            // was really opened.
            _fx.BundleIn(folders[where], "ui/view/mainview.asset", ("Tip.bytes", where));
        }

        Assert.Equal(Path.Combine(folders[expected], "ui/view/mainview.asset"), UPlatform.instance.GetDownloadingURL("UI/View/MainView.asset", true));
        if (present.Length > 0)
        {
            Assert.Equal(expected, UResources.LoadFromAB<TextAsset>("UI/View/MainView/Tip")!.text);
        }
    }

    /// <summary>
    /// The lower-case file in packages must not be matched by the mixed-case name, so the answer
    /// falls through to the packaged folder with the case untouched.
    /// </summary>
    [Fact]
    public void Without_lower_casing_the_name_keeps_its_case_in_every_candidate()
    {
        _fx.BundleIn(_fx.packages, "ui/view/mainview.asset", ("Tip.bytes", "lower"));
        var platform = UPlatform.instance;

        Assert.Equal(platform.GetAssetBundleBaseUrl() + "UI/View/MainView.asset", platform.GetDownloadingURL("UI/View/MainView.asset", false));
        Assert.Equal(_fx.writeable + "/packages/", platform.GetAssetPackPath());
        Assert.Equal(_fx.writeable + "/gameres/", platform.GetGameResPackPath());
        Assert.Equal(_fx.writeable + "/patch/", platform.GetZipPackPath());
        Assert.Equal(_fx.streaming + "/", platform.GetAssetBundleBaseUrl());
        Assert.Equal("android-", platform.GetCurPackPlatformStr());
        Assert.True(Directory.Exists(platform.WriteablePath));
    }

    /// <summary>
    /// The rows probe thresholds. With instancing, 256 and 1024, going from 4 cores to 5 lifts the
    /// rank from Low to Mid. Without instancing, a gpuMem of 2048 alone is not enough, while 512
    /// together with a sysMem of 1025 reaches Mid.
    /// </summary>
    [Theory]
    [InlineData(true, 2048, 3072, 8, DeviceRank.Mid)]
    [InlineData(false, 256, 1024, 4, DeviceRank.Low)]
    [InlineData(false, 2048, 1024, 4, DeviceRank.Low)]
    [InlineData(true, 256, 1024, 5, DeviceRank.Mid)]
    [InlineData(true, 256, 1024, 4, DeviceRank.Low)]
    [InlineData(false, 512, 1025, 2, DeviceRank.Mid)]
    public void The_device_rank_adds_three_weights(bool instancing, int gpuMem, int sysMem, int cores, DeviceRank expected)
    {
        SystemInfo.graphics = new Graphics("gpu", GraphicsDeviceType.Vulkan, "1.3", gpuMem, instancing);
        SystemInfo.machine = new Machine("", "cpu", 3000, cores, sysMem);

        Assert.Equal(expected, UPlatform.GetDeviceRank());
    }

    /// <summary>
    /// An empty device model must still give its "deviceModel:" line, so the lines after it keep
    /// their positions.
    /// </summary>
    [Fact]
    public void The_summary_has_ten_lines_and_an_empty_model_stays_empty()
    {
        SystemInfo.graphics = new Graphics("llvmpipe", GraphicsDeviceType.OpenGLCore, "4.5 Mesa", 1024, true);
        SystemInfo.machine = new Machine("", "Ryzen", 3600, 8, 16000);

        Assert.Equal("gpuName:llvmpipe\ngpuMem:1024\ngpuSupportIntancing:True\ngpuApi:OpenGLCore\ngpuDeviceVersion:4.5 Mesa\n"
                     + "deviceModel:\nprocessorType:Ryzen\ncpuMem:16000\ncpuFrequency:3600\ncpuCoreCount:8\n", UPlatform.GetDeviceBasicInfo());
        Assert.True(UPlatform.IsSupportDevice());
    }

    /// <summary>
    /// The machine provider is left as the host set it, which is why the core count is compared
    /// with the running computer.
    /// </summary>
    [Fact]
    public void Without_a_window_the_graphics_are_unknown_and_the_machine_is_real()
    {
        SystemInfo.graphics = new NoGraphicsDevice();
        var lines = UPlatform.GetDeviceBasicInfo().Split('\n');

        Assert.False(UPlatform.IsSupportDevice());
        Assert.Equal("gpuName:unknown", lines[0]);
        // Index 9 is the tenth and last line; the split leaves one more, empty element after the
        // final line break.
        Assert.Equal("cpuCoreCount:" + Environment.ProcessorCount, lines[9]);
        Assert.True(SystemInfo.machine.systemMemorySizeMB > 0);
    }

    /// <summary>
    /// The positional parameters become the properties that implement the interface, so a test
    /// fixes every value in one constructor call.
    /// </summary>
    private sealed record Graphics(string deviceName, GraphicsDeviceType deviceType, string deviceVersion, int memorySizeMB, bool supportsInstancing) : IGraphicsDevice;

    private sealed record Machine(string deviceModel, string processorType, int processorFrequencyMHz, int processorCount, int systemMemorySizeMB) : IMachineInfo;
}
