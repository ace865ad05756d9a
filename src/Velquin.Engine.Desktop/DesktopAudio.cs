using Raylib_cs;

namespace Velquin.Engine.Desktop;

/// <summary>
/// Audio through raylib. Where no sound device opens (CI, Xvfb, a server) it runs silent: clips still load
/// and know their length, voices keep their state and nothing fails.
/// </summary>
public sealed class DesktopAudio : IDisposable
{
    private static bool s_deviceOpen;
    private readonly List<RaylibVoice> _voices = [];
    private readonly List<RaylibVoice> _oneShots = [];
    private readonly List<RaylibClip> _clips = [];

    public bool IsDeviceReady { get; }

    private DesktopAudio(bool deviceReady) => IsDeviceReady = deviceReady;

    /// <summary>Opens the default sound device, or runs silent when there is none.</summary>
    public static DesktopAudio Open()
    {
        if (s_deviceOpen)
        {
            throw new InvalidOperationException("The audio device is already open; raylib has one per process.");
        }
        Raylib.InitAudioDevice();
        bool ready = Raylib.IsAudioDeviceReady();
        s_deviceOpen = ready;
        return new DesktopAudio(ready);
    }

    /// <summary>Audio that never touches a device, for tests and headless runs.</summary>
    public static DesktopAudio Silent() => new(false);

    /// <exception cref="InvalidDataException">The bytes are not a WAV file with a fmt and a data chunk.</exception>
    public RaylibClip LoadClip(ReadOnlySpan<byte> wav)
    {
        var clip = new RaylibClip(wav, keepNativeCopy: IsDeviceReady);
        _clips.Add(clip);
        return clip;
    }

    /// <summary>Releases a clip and every voice playing it.</summary>
    public void UnloadClip(RaylibClip clip)
    {
        foreach (var voice in _voices.Where(v => v.Clip == clip).ToArray())
        {
            voice.Dispose();
        }
        if (_clips.Remove(clip))
        {
            clip.Free();
        }
    }

    public RaylibVoice CreateVoice(RaylibClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!_clips.Contains(clip))
        {
            throw new InvalidOperationException("The clip was not loaded by this audio or has been unloaded.");
        }
        var voice = new RaylibVoice(this, clip);
        _voices.Add(voice);
        return voice;
    }

    /// <summary>Plays a clip once at a volume on a voice of its own, released when it ends.</summary>
    public void PlayOneShot(RaylibClip clip, float volume)
    {
        var voice = CreateVoice(clip);
        voice.Volume = volume;
        voice.Play();
        _oneShots.Add(voice);
    }

    /// <summary>Feeds the streams and advances silent voices; call once a frame.</summary>
    public void Update(double deltaSeconds)
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            _voices[i].Update(deltaSeconds);
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (!_oneShots[i].IsPlaying)
            {
                _oneShots[i].Dispose();
            }
        }
    }

    /// <summary>
    /// Refills the playing streams without moving any clock: raylib's music streams hold a fraction of a second,
    /// so a loop that waits between frames calls this each time it polls its input. A clip that ends meanwhile is
    /// noticed at the next <see cref="Update"/>.
    /// </summary>
    public void FeedStreams()
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            _voices[i].Feed();
        }
    }

    /// <summary>Voices playing now, one-shots included.</summary>
    public int PlayingCount => _voices.Count(v => v.IsPlaying);

    /// <summary>Whether streams play on the sound device and want <see cref="FeedStreams"/> often; silent voices need nothing.</summary>
    public bool StreamsNeedFeeding => _voices.Exists(v => v.NeedsFeeding);

    // True when the voice was still registered (so its stream is still loaded).
    internal bool Release(RaylibVoice voice)
    {
        _oneShots.Remove(voice);
        return _voices.Remove(voice);
    }

    public void Dispose()
    {
        foreach (var voice in _voices.ToArray())
        {
            voice.Dispose();
        }
        foreach (var clip in _clips)
        {
            clip.Free();
        }
        _clips.Clear();
        if (IsDeviceReady)
        {
            Raylib.CloseAudioDevice();
            s_deviceOpen = false;
        }
    }
}
