/*
 * Clicks through the settings panel of the start screen and checks that each switch changes three
 * things together: the stored preference, the volume of the audio manager and the on or off
 * picture.
 */
using Velquin.Engine;

namespace Velquin.Game.Tests.puzzle;

public class SettingsPanelTests : IDisposable
{
    private readonly PuzzleWorld _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void The_start_screen_s_switches_store_music_and_sound_and_are_heard_at_once()
    {
        var view = _fx.view;
        var audio = AudioMgr.instance!;
        _fx.Step(2);
        _fx.Click(view.m_SettingsBtn!);
        var panel = view.m_SettingsPanel!;
        Assert.True(panel.gameObject.activeInHierarchy);
        Assert.True(panel.m_MusicOn!.activeSelf && panel.m_SoundOn!.activeSelf);

        _fx.Click(panel.m_MusicBtn!);
        Assert.Equal((0, 0f), (Prefs.GetInt(LocalPrefsConfig.kMusicSwitch), audio.GetMusicVolum()));
        // Music and sound are separate switches, so turning the music off must leave the sound at
        // its full volume.
        Assert.Equal(AudioMgr.kSoundVolume, audio.GetSoundVolum());
        Assert.True(panel.m_MusicOff!.activeSelf && !panel.m_MusicOn.activeSelf);

        _fx.Click(panel.m_SoundBtn!);
        Assert.Equal((0, 0f), (Prefs.GetInt(LocalPrefsConfig.kSoundSwitch), audio.GetSoundVolum()));

        // A second click turns the music back on at its normal volume, not at 0, while the sound
        // switched off in between stays off.
        _fx.Click(panel.m_MusicBtn!);
        Assert.Equal((1, AudioMgr.kMusicVolume), (Prefs.GetInt(LocalPrefsConfig.kMusicSwitch), audio.GetMusicVolum()));
        Assert.True(panel.m_SoundOff!.activeSelf);

        _fx.Click(panel.m_CloseBtn!);
        Assert.False(panel.gameObject.activeSelf);
    }
}
