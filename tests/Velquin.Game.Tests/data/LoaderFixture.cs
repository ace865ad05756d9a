using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Orlix;

namespace Velquin.Game.Tests.data;

/// <summary>
/// A fresh host and a fresh set of bundle folders: packaged StreamingAssets, the writeable folder with its
/// "packages" and "gameres" overrides. The loader's tables are emptied around each test.
/// </summary>
public sealed class LoaderFixture : IDisposable
{
    public readonly string root = Path.Combine(Path.GetTempPath(), "velquin-loader-" + Guid.NewGuid().ToString("N"));
    public readonly EngineHost host;
    public readonly FakeLayoutFactory layouts = new();

    public LoaderFixture()
    {
        Directory.CreateDirectory(streaming);
        host = new EngineHost(new EngineHostOptions { DataDirectory = writeable });
        UPlatform.instance.streamingAssetsPath = streaming;
        UPlatform.instance.dataDirectory = writeable;
        Instantiator.factory = layouts;
        UResources.looseAssetsFolder = null;
        UResources.ClearAllAsset();
        UResources.Init();
    }

    public string streaming => Path.Combine(root, "StreamingAssets");

    public string writeable => Path.Combine(root, "data");

    public string packages => Path.Combine(writeable, "packages");

    public string gameres => Path.Combine(writeable, "gameres");

    /// <summary>Writes a bundle file under <paramref name="folder"/> (the packaged folder by default).</summary>
    public string Bundle(string bundlePath, params (string entry, string text)[] entries) => BundleIn(streaming, bundlePath, entries);

    public string BundleIn(string folder, string bundlePath, params (string entry, string text)[] entries) =>
        BundleIn(folder, bundlePath, entries.Select(e => (e.entry, Encoding.UTF8.GetBytes(e.text))).ToArray());

    public string BundleIn(string folder, string bundlePath, params (string entry, byte[] bytes)[] entries)
    {
        var path = Path.Combine(folder, bundlePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Delete(path);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (entry, bytes) in entries)
        {
            using var stream = zip.CreateEntry(entry).Open();
            stream.Write(bytes);
        }
        return path;
    }

    /// <summary>Writes the root bundle with a manifest and reads it.</summary>
    public void Manifest(Dictionary<string, string[]> dependencies)
    {
        Bundle("streamingassets", ("assetbundlemanifest.manifest", JsonSerializer.Serialize(dependencies)));
        UResources.Init();
    }

    /// <summary>Steps frames until the condition holds (the bundle opens on a worker thread).</summary>
    public void StepUntil(Func<bool> done)
    {
        for (int frame = 0; frame < 500 && !done(); frame++)
        {
            Thread.Sleep(1);
            host.Step(0.016f);
        }
        Assert.True(done(), "not done after 500 frames");
    }

    public void Dispose()
    {
        UResources.ClearAllAsset();
        UResources.looseAssetsFolder = null;
        Instantiator.factory = null;
        host.Dispose();
        Directory.Delete(root, recursive: true);
    }
}
