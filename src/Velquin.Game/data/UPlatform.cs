using System.Globalization;
using System.Text;
using Velquin.Game;

namespace Orlix;

/// <summary>
/// Where files live (the writeable folder, the bundle override folders, the packaged StreamingAssets folder)
/// and what class of device this is.
/// </summary>
public sealed class UPlatform : Singleton<UPlatform>
{
    public const string kStreamingAssetsFolderName = "StreamingAssets";

    private string m_zipPackPath = "";
    private string m_assetPackPath = "";
    private string m_gameResPackPath = "";
    private string? _dataDirectory;
    private string? _streamingAssetsPath;

    /// <summary>
    /// The writeable folder. Unless set (the program passes its data folder), the running host's data folder,
    /// else the per-user data folder. Setting it forgets the folders remembered under the old one.
    /// </summary>
    public string dataDirectory
    {
        get => _dataDirectory ?? HostDataDirectory();
        set
        {
            _dataDirectory = value;
            m_zipPackPath = m_assetPackPath = m_gameResPackPath = "";
        }
    }

    /// <summary>
    /// The packaged StreamingAssets folder: StreamingAssets beside the program, else, for runs from the
    /// source tree, the nearest artifacts/StreamingAssets above the program. May be set (by tests or tools).
    /// </summary>
    public string streamingAssetsPath
    {
        get => _streamingAssetsPath ??= FindStreamingAssets();
        set => _streamingAssetsPath = value;
    }

    /// <summary>The folder where the game may write files, without a trailing separator; made when missing.</summary>
    public string WriteablePath
    {
        get
        {
            var path = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataDirectory));
            Directory.CreateDirectory(path);
            return path;
        }
    }

    public string GetAssetBundleBaseUrl() => streamingAssetsPath + "/";

    public string GetCurPackPlatformStr() => "android-";

    public string GetZipPackPath() => Remember(ref m_zipPackPath, "/patch/");

    public string GetAssetPackPath() => Remember(ref m_assetPackPath, "/packages/");

    public string GetGameResPackPath() => Remember(ref m_gameResPackPath, "/gameres/");

    /// <summary>
    /// The file of one bundle: the writeable "packages" folder overrides "gameres", which overrides the packaged
    /// folder (answered without testing that it exists).
    /// </summary>
    public string GetDownloadingURL(string assetDir, bool isToLower)
    {
        if (isToLower)
        {
            assetDir = assetDir.ToLowerInvariant();
        }
        var packaged = GetAssetPackPath() + assetDir;
        if (File.Exists(packaged))
        {
            return packaged;
        }
        var gameRes = GetGameResPackPath() + assetDir;
        if (File.Exists(gameRes))
        {
            return gameRes;
        }
        return GetAssetBundleBaseUrl() + assetDir;
    }

    /// <summary>True when the graphics interface in use is one the game draws with.</summary>
    public static bool IsSupportDevice() => SystemInfo.graphics.deviceType switch
    {
        GraphicsDeviceType.Direct3D11 or GraphicsDeviceType.OpenGLES2 or GraphicsDeviceType.OpenGLES3 or GraphicsDeviceType.Metal
            or GraphicsDeviceType.OpenGLCore or GraphicsDeviceType.Direct3D12 or GraphicsDeviceType.Vulkan => true,
        _ => false,
    };

    public static DeviceRank GetDeviceRank()
    {
        var graphics = SystemInfo.graphics;
        var machine = SystemInfo.machine;
        int score = (graphics.supportsInstancing ? 150 : 100)
                    + (graphics.memorySizeMB < 512 ? 50 : 100)
                    + (machine.systemMemorySizeMB <= 1024 && machine.processorCount < 5 ? 50 : 100);
        return score >= 280 ? DeviceRank.Mid : DeviceRank.Low;
    }

    /// <summary>Ten "key:value" lines, each ending in a line feed.</summary>
    public static string GetDeviceBasicInfo()
    {
        var graphics = SystemInfo.graphics;
        var machine = SystemInfo.machine;
        var text = new StringBuilder();
        Line(text, "gpuName:", graphics.deviceName);
        Line(text, "gpuMem:", graphics.memorySizeMB.ToString(CultureInfo.InvariantCulture));
        Line(text, "gpuSupportIntancing:", graphics.supportsInstancing ? "True" : "False");
        Line(text, "gpuApi:", graphics.deviceType.ToString());
        Line(text, "gpuDeviceVersion:", graphics.deviceVersion);
        Line(text, "deviceModel:", machine.deviceModel);
        Line(text, "processorType:", machine.processorType);
        Line(text, "cpuMem:", machine.systemMemorySizeMB.ToString(CultureInfo.InvariantCulture));
        Line(text, "cpuFrequency:", machine.processorFrequencyMHz.ToString(CultureInfo.InvariantCulture));
        Line(text, "cpuCoreCount:", machine.processorCount.ToString(CultureInfo.InvariantCulture));
        return text.ToString();
    }

    private static void Line(StringBuilder text, string key, string value) => text.Append(key).Append(value).Append('\n');

    private string Remember(ref string field, string suffix)
    {
        if (string.IsNullOrEmpty(field))
        {
            field = WriteablePath + suffix;
        }
        return field;
    }

    private static string HostDataDirectory() =>
        EngineHost.Current is null ? DataPaths.DefaultDataDirectory() : Path.GetDirectoryName(Prefs.filePath)!;

    /// <summary>The packaged StreamingAssets folder as <see cref="streamingAssetsPath"/> finds it when not set.</summary>
    public static string FindStreamingAssets()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, kStreamingAssetsFolderName);
        if (Directory.Exists(beside))
        {
            return Path.TrimEndingDirectorySeparator(beside);
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var built = Path.Combine(dir.FullName, "artifacts", kStreamingAssetsFolderName);
            if (Directory.Exists(built))
            {
                return built;
            }
        }
        return Path.TrimEndingDirectorySeparator(beside);
    }
}
