/*
 * Checks AudioSource playback, clip loading and WAV parsing without sound hardware. Most tests
 * make a silent WAV with Clip, attach it with Player, and move time on by stepping the host, whose
 * SilentAudioDevice counts voices and those playing. RecordingDevice keeps the last voice made, so
 * that its volume can be read. The header tests call WavInfo directly and need no playback.
 */
using Velquin.Engine.Audio;
using Velquin.Engine.Bundles;
using Velquin.Engine.Diagnostics;
using Velquin.Engine.Frame;
using Velquin.Engine.Objects;
using Velquin.Engine.Tests.Bundles;
using Velquin.Engine.Tests.Support;
using Velquin.Testing;

namespace Velquin.Engine.Tests.Audio;

public class AudioSourceTests : IDisposable
{
    /// <summary>
    /// Seconds per step, so ten steps make one second of playback.
    /// </summary>
    private const float kFrame = 0.1f;
    private readonly SilentAudioDevice _device = new();
    private readonly EngineHost _host;

    public AudioSourceTests() => _host = new EngineHost(new EngineHostOptions { AudioDevice = _device });

    public void Dispose() => _host.Dispose();

    private static AudioClip Clip(double seconds, string name = "clip") => AudioClip.FromWav(name, Wav.Silence(seconds));

    private static AudioSource Player(AudioClip? clip = null)
    {
        var source = new GameObject("player").AddComponent<AudioSource>();
        // Turned off so that playback begins only when a test calls Play.
        source.playOnAwake = false;
        source.clip = clip;
        return source;
    }

    [Fact]
    public void A_clip_plays_for_its_length_of_real_time_whatever_the_time_scale()
    {
        var source = Player(Clip(1.0));
        // Scaled time now stands still, so any progress must come from unscaled time.
        Time.timeScale = 0;
        source.Play();

        // Nine steps reach 0.9 of the clip's 1.0 seconds; the tenth reaches its end.
        _host.Steps(9, kFrame);
        Assert.True(source.isPlaying);
        Assert.Equal(0.9f, source.time, 3);
        _host.Steps(1, kFrame);
        Assert.False(source.isPlaying);
        Assert.Equal(0, _device.PlayingCount);
    }

    [Fact]
    public void Looping_music_leaves_the_loop_free_to_wait_for_input()
    {
        var source = Player(Clip(30.0));
        source.loop = true;
        source.Play();
        _host.Steps(3, kFrame);

        Assert.True(source.isPlaying);
        // A looping clip has no end to wake up for, so the host reports no next step at all.
        Assert.Equal(double.PositiveInfinity, _host.SecondsUntilNextStep());
    }

    [Fact]
    public void A_looping_clip_wraps_and_pause_keeps_the_position()
    {
        var source = Player(Clip(0.5));
        source.loop = true;
        source.Play();
        // Seven steps make 0.7 seconds; less one pass of 0.5, the position is 0.2.
        _host.Steps(7, kFrame);
        Assert.True(source.isPlaying);
        Assert.Equal(0.2f, source.time, 3);

        source.Pause();
        // A whole second passes while paused, twice the clip's length, and must not move the
        // position.
        _host.Steps(10, kFrame);
        Assert.False(source.isPlaying);
        source.UnPause();
        Assert.True(source.isPlaying);
        Assert.Equal(0.2f, source.time, 3);

        source.Stop();
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
    }

    [Fact]
    public void One_shots_play_beside_the_clip_at_a_scale_of_the_volume_and_stop_with_the_player()
    {
        var source = Player(Clip(2.0));
        source.volume = 0.5f;
        source.Play();
        source.PlayOneShot(Clip(0.3, "click"), 0.5f);
        // Stop ends both the clip and the one-shot, so isPlaying is false although neither had run
        // out.
        source.Stop();
        Assert.False(source.isPlaying);

        // Now the one-shot plays alone, and isPlaying must be true for it even with the clip
        // stopped. Three steps of 0.1 then use up its 0.3 seconds.
        source.PlayOneShot(Clip(0.3, "click"), 0.5f);
        Assert.True(source.isPlaying);
        Assert.Equal(1, _device.PlayingCount);
        _host.Steps(3, kFrame);
        Assert.False(source.isPlaying);
        // The finished one-shot's voice is released; the stopped clip keeps its own.
        Assert.Equal(1, _device.VoiceCount);
    }

    /// <summary>
    /// The scale is 0.25 in each row: 0.4 * 0.25 gives 0.1, and mute gives 0 whatever the volume.
    /// </summary>
    [Theory]
    [InlineData(1.0f, false, 0.25f)]
    [InlineData(0.4f, false, 0.1f)]
    [InlineData(1.0f, true, 0f)]
    public void One_shot_volume_is_the_scale_times_the_player_volume(float volume, bool mute, float expected)
    {
        var source = Player();
        var recorder = new RecordingDevice();
        // The clip is tied to the recorder rather than the host's device, so the voice for the
        // one-shot is made where LastVoice can catch it.
        var clip = new AudioClip("beep", recorder, recorder.LoadClip(Wav.Silence(0.5)));
        source.volume = volume;
        source.mute = mute;
        source.PlayOneShot(clip, 0.25f);
        Assert.Equal(expected, recorder.LastVoice!.Volume, 4);
    }

    [Fact]
    public void A_disabled_player_does_not_play_disabling_stops_it_and_enabling_plays_on_awake()
    {
        using var log = Log.Capture();
        var source = Player(Clip(5));
        source.enabled = false;
        source.Play();
        Assert.False(source.isPlaying);
        Assert.Contains(log.sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("cannot play while it is disabled"));

        // Set while the player is still disabled, so that enabling it is what starts the clip.
        source.playOnAwake = true;
        source.enabled = true;
        Assert.True(source.isPlaying);
        source.gameObject.SetActive(false);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Unloading_the_clip_under_a_playing_player_stops_it_without_errors()
    {
        var clip = Clip(5);
        var source = Player(clip);
        source.Play();
        // Capture begins once the clip is playing, so the empty log covers the unload and each
        // call made after it.
        using var log = Log.Capture();

        clip.Unload();
        source.Play();
        source.Pause();
        source.Stop();
        _host.Steps(2, kFrame);

        Assert.False(source.isPlaying);
        // Unloading must also give up the clip's voice, and the later Play must not create a new
        // one.
        Assert.Equal(0, _device.VoiceCount);
        Assert.Empty(log.sink.Entries);
    }

    [Fact]
    public void A_host_without_a_device_plays_silently_and_bundled_wav_files_load_as_clips()
    {
        // The fixture's host is closed before another is made. Dispose then runs again at the end
        // of the test, so a second call has to be harmless.
        _host.Dispose();
        using var folder = new TempFolder();
        using var host = new EngineHost();
        // Three bytes are too few for a WAV header, so Bad.wav must load as null with a warning
        // while its neighbour still loads.
        var bundle = AssetBundle.LoadFromFile(BundleFiles.Write(folder.File("music.asset"), ("Bg.wav", Wav.Silence(1.5)), ("Bad.wav", new byte[] { 1, 2, 3 })))!;
        using var log = Log.Capture();

        var clip = bundle.LoadAsset<AudioClip>("Bg");
        Assert.Null(bundle.LoadAsset("Bad"));

        Assert.NotNull(clip);
        Assert.Equal(1.5f, clip.length, 4);
        Assert.IsType<SilentAudioDevice>(clip.device);
        Assert.Contains(log.sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Bad.wav"));
        var source = Player(clip);
        source.Play();
        // Sixteen steps make 1.6 seconds, just past the clip's 1.5.
        host.Steps(16, kFrame);
        Assert.False(source.isPlaying);
        // Passing true unloads the assets loaded from the bundle too, as the next line checks.
        bundle.Unload(true);
        Assert.False(clip.isLoaded);
    }

    [Theory]
    [InlineData("RIFX....WAVE", "RIFF/WAVE header is missing")]
    [InlineData("RIFF....WAVEdata\0\0\0\0", "data chunk comes before its fmt chunk")]
    [InlineData("RIFF....WAVELIST\0\0\0\0", "no fmt chunk")]
    public void Bad_wav_headers_are_refused_with_a_reason(string header, string reason)
    {
        // Each character becomes one byte, so the four dots fill the RIFF size field and the four
        // \0 give a chunk size of zero.
        var bytes = header.Select(c => (byte)c).ToArray();
        var error = Assert.Throws<InvalidDataException>(() => WavInfo.Parse(bytes));
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void A_streamed_wav_without_a_data_size_takes_the_rest_of_the_file()
    {
        // The header states a data size of 0, so the length must be worked out from the bytes that
        // follow it.
        Assert.Equal(0.75, WavInfo.Parse(Wav.Silence(0.75, dataSizeField: 0)).LengthSeconds, 6);
    }

    /// <summary>
    /// Passes each call on to a silent device, so clips and voices behave as usual, and remembers
    /// only the voice made last.
    /// </summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        private readonly SilentAudioDevice _inner = new();

        public IAudioVoice? LastVoice { get; private set; }

        public IAudioClipHandle LoadClip(ReadOnlySpan<byte> wav) => _inner.LoadClip(wav);

        public void UnloadClip(IAudioClipHandle clip) => _inner.UnloadClip(clip);

        public IAudioVoice CreateVoice(IAudioClipHandle clip) => LastVoice = _inner.CreateVoice(clip);

        public void Update(double unscaledDeltaSeconds) => _inner.Update(unscaledDeltaSeconds);
    }
}
