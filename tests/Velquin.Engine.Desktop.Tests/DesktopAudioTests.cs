/*
 * Drives the audio layer by hand: time moves only by the seconds passed to Update, so playback
 * positions can be checked exactly. Most tests use the silent backend, which keeps voice state
 * without a device, and the last opens whatever device the machine has. Clips are generated WAV
 * data whose length is the frame count over the sample rate, such as 4000 frames at 8000 Hz for
 * half a second.
 */
namespace Velquin.Engine.Desktop.Tests;

public class DesktopAudioTests
{
    [Fact]
    public void Without_a_device_voices_keep_their_state_and_end_on_time()
    {
        using var audio = DesktopAudio.Silent();
        var clip = audio.LoadClip(TestWav.Pcm(2, 44100, 16, 44100));
        var voice = audio.CreateVoice(clip);
        Assert.False(audio.IsDeviceReady);
        Assert.Equal(1.0, clip.LengthSeconds, 6);

        voice.Volume = 1.5f;
        // A volume above 1 is clamped to 1.
        Assert.Equal(1f, voice.Volume);
        voice.Play();
        audio.Update(0.6);
        Assert.True(voice.IsPlaying);
        // Nothing streams to a device, so an idle loop need not wake to feed it.
        Assert.False(audio.StreamsNeedFeeding);

        voice.Pause();
        // Five seconds would run far past the one-second clip, so a position still at 0.6 shows
        // that pausing stops the clock.
        audio.Update(5);
        Assert.True(voice.IsPaused && !voice.IsPlaying);
        Assert.Equal(0.6, voice.PositionSeconds, 6);

        voice.Resume();
        // 0.6 + 0.5 = 1.1 s, past the end of the 1.0 s clip, so the voice ends by itself and does
        // not count as paused.
        audio.Update(0.5);
        Assert.False(voice.IsPlaying);
        Assert.False(voice.IsPaused);
    }

    [Fact]
    public void A_looping_voice_wraps_until_stopped()
    {
        using var audio = DesktopAudio.Silent();
        var voice = audio.CreateVoice(audio.LoadClip(TestWav.Pcm(1, 8000, 16, 4000)));
        voice.Loop = true;
        voice.Play();
        for (int i = 0; i < 4; i++)
        {
            audio.Update(0.3);
        }

        // 1.2 s into a 0.5 s clip.
        Assert.True(voice.IsPlaying);
        // 1.2 s less two whole passes of 0.5 s leaves 0.2 s.
        Assert.Equal(0.2, voice.PositionSeconds, 6);
        voice.Stop();
        Assert.False(voice.IsPlaying);
        // Resume continues a paused voice only; after Stop it must not start the loop again.
        voice.Resume();
        Assert.False(voice.IsPlaying);
    }

    [Fact]
    public void One_shots_play_and_are_released_when_done()
    {
        using var audio = DesktopAudio.Silent();
        var clip = audio.LoadClip(TestWav.Pcm(1, 8000, 16, 800));
        audio.PlayOneShot(clip, 0.5f);
        audio.PlayOneShot(clip, 0.5f);
        Assert.Equal(2, audio.PlayingCount);

        // Each shot lasts 800 / 8000 = 0.1 s, so 0.2 s ends both.
        audio.Update(0.2);
        Assert.Equal(0, audio.PlayingCount);
        audio.UnloadClip(clip);
        Assert.Throws<InvalidOperationException>(() => audio.CreateVoice(clip));
    }

    [Fact]
    public void A_voice_whose_clip_was_unloaded_answers_as_a_stopped_one_and_ignores_every_call()
    {
        using var audio = DesktopAudio.Silent();
        var clip = audio.LoadClip(TestWav.Pcm(1, 8000, 16, 8000));
        var voice = audio.CreateVoice(clip);
        voice.Play();
        audio.Update(0.25);

        audio.UnloadClip(clip);
        voice.Play();
        voice.Resume();
        audio.Update(0.25);

        Assert.True(clip.Unloaded);
        // The voice had reached 0.25 s before the unload, yet its position reads zero afterwards.
        Assert.Equal((false, false, 0.0), (voice.IsPlaying, voice.IsPaused, voice.PositionSeconds));
        voice.Dispose();
        audio.UnloadClip(clip);
        Assert.Equal(0, audio.PlayingCount);
    }

    [Fact]
    public void Opening_the_real_device_never_fails_and_a_clip_plays_through_whatever_it_found()
    {
        using var audio = DesktopAudio.Open();
        var voice = audio.CreateVoice(audio.LoadClip(TestWav.Pcm(1, 22050, 16, 2205)));
        voice.Volume = 0.1f;
        voice.Play();
        Assert.True(voice.IsPlaying);
        voice.Pause();
        voice.Resume();
        // 0.016 s is well inside the 0.1 s clip, so it is Stop that ends the voice and not the
        // clip running out.
        audio.Update(0.016);
        voice.Stop();
        Assert.False(voice.IsPlaying);
        Assert.Throws<InvalidDataException>(() => audio.LoadClip("RIFF....WAVEjunk"u8));
    }
}
