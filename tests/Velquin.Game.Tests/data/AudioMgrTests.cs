/*
 * Checks the audio manager's music, pooled effects, UI clip and delayed sound by stepping game
 * time over silent clips of known length. Each test builds its own AudioFixture, so switches, pool
 * and cache start afresh. Expected times follow from the clip lengths and the 0.05 s frame, with
 * margins of a few frames around each event. Sound calls name an owner by number, with -1 for
 * none, and a tracked player moves between activeClipInfos and freeClipInfos.
 */
namespace Velquin.Game.Tests.data;

public class AudioMgrTests
{
    /// <summary>
    /// Allows for a fade that is a frame or so off; one frame of the two-second fade to 0.5 moves
    /// the volume by 0.0125.
    /// </summary>
    private const float kPrecision = 0.02f;

    /// <summary>
    /// Full volume is 0.5 for music and 1 for effects, and a switch at 0 turns its own volume to 0
    /// without touching the other.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0.5f, 1.0f)]
    [InlineData(0, 1, 0.0f, 1.0f)]
    [InlineData(1, 0, 0.5f, 0.0f)]
    public void The_stored_switches_set_the_music_and_effect_volumes(int musicSwitch, int soundSwitch, float music, float sound)
    {
        using var audio = new AudioFixture(musicSwitch, soundSwitch);
        var mgr = audio.manager;
        Assert.Equal(music, mgr.GetMusicVolum());
        Assert.Equal(sound, mgr.GetSoundVolum());

        mgr.PlayGameMusic(AudioFixture.kMusic);
        var tracked = mgr.PlaySoundClip(AudioFixture.kLoop, true, 1, 3, false)!;
        // Longer than the two-second fade-in, so the music has settled at its final volume.
        audio.StepSeconds(2.5f);

        // Switched off, the music plays silently and effects play at volume 0.
        Assert.True(audio.music.isPlaying);
        Assert.Equal(music, audio.music.volume, kPrecision);
        Assert.Equal(sound, tracked.volume);
        Assert.Equal(sound, mgr.soundSource!.volume);
    }

    [Fact]
    public void Game_music_starts_silent_fades_in_over_two_seconds_and_the_same_name_changes_nothing()
    {
        using var audio = new AudioFixture();
        var mgr = audio.manager;
        mgr.PlayGameMusic(AudioFixture.kMusic);
        Assert.Equal(0f, audio.music.volume);
        Assert.True(audio.music.loop);
        Assert.Equal(AudioFixture.kMusic, mgr.curMusicName);

        audio.StepSeconds(1.0f);
        // Half of the two-second fade gives half of 0.5, so about 0.25.
        Assert.InRange(audio.music.volume, 0.22f, 0.28f);
        audio.StepSeconds(1.2f);
        Assert.Equal(0.5f, audio.music.volume, kPrecision);

        float playedFor = audio.music.time;
        mgr.PlayGameMusic(AudioFixture.kMusic);
        audio.Step();
        Assert.Equal(0.5f, audio.music.volume, kPrecision);
        // A restart would put the play position back to 0; it has moved on, so the second call
        // with the same name was ignored.
        Assert.True(audio.music.time > playedFor);

        mgr.PlayGameMusic(AudioFixture.kOtherMusic);
        Assert.Equal(0f, audio.music.volume);
        Assert.Equal("other", audio.music.clip!.name);
        audio.StepSeconds(2.2f);
        Assert.Equal(0.5f, audio.music.volume, kPrecision);
    }

    [Fact]
    public void A_custom_fade_out_stops_the_fade_in_and_leaves_the_music_playing()
    {
        using var audio = new AudioFixture();
        var mgr = audio.manager;
        mgr.PlayGameMusic(AudioFixture.kMusic);
        audio.StepSeconds(1.0f);
        float reached = audio.music.volume;

        mgr.StartFadeGameMusicVolume(false, 0.5f);
        audio.StepSeconds(0.25f);
        // The fade runs at the full 0.5 over 0.5 s, which is 1 per second, so 0.25 s takes off
        // about 0.25. Spread from the reached 0.25 instead, the drop would be 0.125 and miss the
        // range.
        Assert.InRange(audio.music.volume, reached - 0.3f, reached - 0.2f);
        // Long enough for a fade-in still running to lift the volume again, so 0 shows that it was
        // stopped.
        audio.StepSeconds(2.0f);
        Assert.Equal(0f, audio.music.volume);
        Assert.True(audio.music.isPlaying);
        // The fade moves the player's volume and leaves the music setting alone.
        Assert.Equal(0.5f, mgr.GetMusicVolum());
    }

    [Fact]
    public void Stopping_the_game_music_forgets_its_name_so_the_same_music_starts_again()
    {
        using var audio = new AudioFixture();
        var mgr = audio.manager;
        mgr.PlayGameMusic(AudioFixture.kMusic);
        // Had the name stayed, the next call would count as the same music and start nothing.
        mgr.StopGameMusic();
        Assert.False(audio.music.isPlaying);
        Assert.Equal("", mgr.curMusicName);
        mgr.PlayGameMusic(AudioFixture.kMusic);
        Assert.True(audio.music.isPlaying);
    }

    [Fact]
    public void Starts_of_one_sound_in_one_frame_share_the_volume_and_a_later_frame_is_full_again()
    {
        using var audio = new AudioFixture();
        var mgr = audio.manager;
        var volumes = Enumerable.Range(0, 3).Select(_ => mgr.PlaySoundClip(AudioFixture.kLoop, true, 1, 7, false)!.volume).ToArray();
        var other = mgr.PlaySoundClip(AudioFixture.kEffect, true, 1, 7, false)!;

        // The second start in a frame plays at a quarter and the third at a fifth, while the first
        // keeps the full volume it began with. The count is kept per sound, so the other clip
        // starts at 1.
        Assert.Equal([1f, 0.25f, 0.2f], volumes);
        Assert.Equal(1f, other.volume);
        Assert.Equal(4, mgr.activeClipInfos.Count);
        // Quieter starts are not merged: the four sounds have four separate objects.
        Assert.Equal(4, mgr.activeClipInfos.Select(i => i.m_AudioObj).Distinct().Count());
        audio.Step();
        Assert.Equal(1f, mgr.PlaySoundClip(AudioFixture.kLoop, true, 1, 7, false)!.volume);
    }

    [Fact]
    public void A_finished_tracked_effect_returns_to_the_pool_in_the_first_frame_past_its_length_and_is_reused()
    {
        using var audio = new AudioFixture();
        var mgr = audio.manager;
        var first = mgr.PlaySoundClip(AudioFixture.kEffect, false, 1, -1, true)!;
        // Five steps reach 1.25 s of the 1.5 s clip, so it is still active; the sixth reaches 1.5
        // s and frees it.
        audio.Step(5, 0.25f);
        Assert.Single(mgr.activeClipInfos);
        audio.Step(1, 0.25f);
        Assert.Empty(mgr.activeClipInfos);
        Assert.Single(mgr.freeClipInfos);

        var again = mgr.PlaySoundClip(AudioFixture.kLoop, true, 1, 2, false)!;
        // The freed player is used again, renamed after its new clip and placed under the manager.
        Assert.Same(first, again);
        Assert.Equal("loop", again.gameObject.name);
        Assert.Same(mgr.transform, again.transform.parent);
        Assert.Empty(mgr.freeClipInfos);
    }

    [Fact]
    public void Looping_effects_are_found_by_name_and_owner_and_end_when_stopped_or_let_go()
    {
        using var audio = new AudioFixture();
        var mgr = audio.manager;
        var mine = mgr.PlaySoundClip(AudioFixture.kLoop, true, 1, 7, false)!;
        var theirs = mgr.PlaySoundClip(AudioFixture.kLoop, true, 1, 8, false)!;
        var unowned = mgr.PlaySoundClip(AudioFixture.kLoop, true, 1, -1, false)!;

        // Without an owner the call means -1, so the two owned loops play on.
        mgr.PauseSoundClip(AudioFixture.kLoop);
        Assert.False(unowned.isPlaying);
        Assert.True(mine.isPlaying);
        mgr.ResumeSoundClip(AudioFixture.kLoop, -1);
        Assert.True(unowned.isPlaying);

        mgr.StopSoundClip(AudioFixture.kLoop, 8);
        Assert.False(theirs.isPlaying);
        Assert.Same(theirs, mgr.freeClipInfos.Single().m_AudioSource);

        // More than two rounds of the 1.0 s loop have passed and both remaining players are still
        // active, so looping players are not collected by length.
        audio.StepSeconds(2.6f);
        Assert.Equal(2, mgr.activeClipInfos.Count);
        // This clears the loop flag and leaves the collecting to the next step. At 2.65 s the
        // player is past its 1.0 s length, so it is freed there and does not play out its third
        // round.
        mgr.StopLoopSoundClip(AudioFixture.kLoop, 7);
        Assert.False(mine.loop);
        audio.Step();
        Assert.Equal([unowned], mgr.activeClipInfos.Select(i => i.m_AudioSource));

        // Nothing found, nothing done.
        mgr.StopSoundClip(AudioFixture.kLoop, 99);
        mgr.PauseSoundClip("");
        Assert.Single(mgr.activeClipInfos);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Stopping_a_ui_clip_runs_its_end_function_once_only_when_completed(bool complete, int calls)
    {
        using var audio = new AudioFixture();
        var mgr = audio.manager;
        int ended = 0;
        mgr.PlayUiMusicClip(AudioFixture.kUi, () => ended++, 1f);
        Assert.True(mgr.soundSource!.isPlaying);

        mgr.StopUiMusicClip(complete);
        // Runs past the clip's 1.0 s, so an end timer left behind by the stop would show up as an
        // extra call.
        audio.StepSeconds(1.5f);

        Assert.Equal(calls, ended);
        Assert.False(mgr.soundSource.isPlaying);
        Assert.Null(mgr.soundSource.clip);
    }

    /// <summary>
    /// The clip lasts 1.0 s of real time, which is 2.0 s of game time when the clock runs twice as
    /// fast. StepSeconds counts game time, so the reset is expected at 2.0 there.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0f)]
    [InlineData(2f, 2.0f)]
    public void A_ui_clip_resets_the_effect_player_after_its_length_scaled_by_a_fast_clock(float timeScale, float resetAfter)
    {
        using var audio = new AudioFixture();
        var mgr = audio.manager;
        Time.timeScale = timeScale;
        int ended = 0;
        mgr.PlayUiMusicClip(AudioFixture.kUi, () => ended++, 0.5f);
        Assert.Equal(0.5f, mgr.soundSource!.volume);

        // Stops 0.1 s before the end, then goes 0.05 s past it, which pins the reset to that gap.
        audio.StepSeconds(resetAfter - 0.1f);
        Assert.Equal(0, ended);
        audio.StepSeconds(0.15f);
        Assert.Equal(1, ended);
        // The 0.5 was for this clip alone; the shared effect player goes back to full volume.
        Assert.Equal(1f, mgr.soundSource.volume);
    }

    [Fact]
    public void A_delayed_sound_plays_on_a_pooled_player_and_a_newer_delay_replaces_it()
    {
        using var audio = new AudioFixture();
        var mgr = audio.manager;
        mgr.PlaySoundDelay(AudioFixture.kEffect, 0.5f);
        audio.StepSeconds(0.2f);
        mgr.PlaySoundDelay(AudioFixture.kLoop, 0.5f);
        // At 0.65 s the first sound would have been due at 0.5 and the second is due at 0.7, so an
        // empty list proves that the first was dropped.
        audio.StepSeconds(0.45f);
        Assert.Empty(mgr.activeClipInfos);
        audio.StepSeconds(0.1f);
        var info = Assert.Single(mgr.activeClipInfos);
        // A delayed sound has no owner and does not loop.
        Assert.Equal((AudioFixture.kLoop, -1, false), (info.m_ClipPath, info.m_ClipId, info.m_Loop));
    }

    [Fact]
    public void Clips_are_cached_by_name_until_cleared_and_missing_ones_play_nothing()
    {
        using var audio = new AudioFixture();
        var mgr = audio.manager;
        var clip = mgr.LoadSound(AudioFixture.kEffect);
        Assert.Same(clip, mgr.LoadSound(AudioFixture.kEffect));
        Assert.Equal(1.5f, clip!.length, 3);

        mgr.ClearAuidoClip();
        Assert.Equal(0, mgr.cachedClipCount);
        // After clearing, the clip is loaded from the bundle again.
        Assert.NotNull(mgr.LoadSound(AudioFixture.kEffect));

        using var log = LogRecorder.Start();
        Assert.Null(mgr.PlaySoundClip("Test/Sfx/none", true, 1, 1, false));
        Assert.Null(mgr.PlaySoundClip("", true, 1, 1, false));
        mgr.PlayGameMusic("Test/Sfx/none");
        Assert.Null(audio.music.clip);
        Assert.False(audio.music.isPlaying);
        Assert.Empty(mgr.activeClipInfos);
        // Two errors for three failed calls: the missing effect and the missing music each log
        // one, and the empty name is turned away without a word.
        Assert.Equal(["error: the file is not in asset bundle:Test/Sfx/none", "error: the file is not in asset bundle:Test/Sfx/none"], log.Lines);
    }
}
