/*
 * Sets up a real audio manager on disk files made for one test. The constructor writes the clips
 * into a zip bundle, starts a host, points the resource system at the bundle, stores the switches
 * and only then creates the manager. Tests move time with Step and StepSeconds, and Dispose undoes
 * the set-up with the folder last.
 */
using System.IO.Compression;
using Orlix;

namespace Velquin.Game.Tests.data;

/// <summary>
/// A headless host on the silent sound device, a bundle of silent WAV clips of known lengths under "Test/Sfx/…",
/// the stored switches as given, and a started audio manager.
/// </summary>
public sealed class AudioFixture : IDisposable
{
    public const string kEffect = "Test/Sfx/effect";   // 1.5 s
    public const string kLoop = "Test/Sfx/loop";       // 1.0 s
    public const string kUi = "Test/Sfx/ui";           // 1.0 s
    public const string kMusic = "Test/Sfx/music";     // 4.0 s
    public const string kOtherMusic = "Test/Sfx/other"; // 4.0 s
    public const float kFrame = 0.05f;

    /// <summary>
    /// A new name for each fixture keeps tests that run side by side out of each other's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "velquin-audio-" + Guid.NewGuid().ToString("N"));
    private readonly EngineHost _host;

    public AudioFixture(int musicSwitch = 1, int soundSwitch = 1)
    {
        var streaming = Path.Combine(_root, "StreamingAssets");
        WriteBundle(Path.Combine(streaming, "test", "sfx.asset"),
            ("effect.wav", 1.5), ("loop.wav", 1.0), ("ui.wav", 1.0), ("music.wav", 4.0), ("other.wav", 4.0));
        _host = new EngineHost(new EngineHostOptions { DataDirectory = Path.Combine(_root, "data") });
        UPlatform.instance.streamingAssetsPath = streaming;
        UPlatform.instance.dataDirectory = Path.Combine(_root, "data");
        // With no loose folder the clips have to come from the bundle; the paths and this are set
        // before Init.
        UResources.looseAssetsFolder = null;
        UResources.ClearAllAsset();
        UResources.Init();
        // Stored before the manager is created, because it takes its volumes from them; set later,
        // the switches would not shape its start.
        Prefs.SetInt(LocalPrefsConfig.kMusicSwitch, musicSwitch);
        Prefs.SetInt(LocalPrefsConfig.kSoundSwitch, soundSwitch);
        manager = new GameObject("AudioMgr").AddComponent<AudioMgr>();
        // One step lets the manager's start hook run before a test uses it.
        Step();
    }

    public AudioMgr manager { get; }

    public AudioSource music => manager.musicSource!;

    public void Step(int frames = 1, float dt = kFrame)
    {
        for (int i = 0; i < frames; i++)
        {
            _host.Step(dt);
        }
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        // Adding 0.05 in floats can stop a hair short of the end, which would cost one more frame;
        // the 0.0001 of slack keeps one second at 20 frames.
        float end = Time.time + seconds - 1e-4f;
        while (Time.time < end)
        {
            _host.Step(kFrame);
        }
    }

    public void Dispose()
    {
        // The cache is static and would carry these clips into the next test.
        UResources.ClearAllAsset();
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private static void WriteBundle(string path, params (string entry, double seconds)[] clips)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (entry, seconds) in clips)
        {
            // Declared inside the loop, so each entry is closed before the next is created; an
            // archive in create mode allows one open entry at a time.
            using var stream = zip.CreateEntry(entry).Open();
            stream.Write(Velquin.Testing.Wav.Silence(seconds));
        }
    }
}
