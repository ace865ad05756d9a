/*
 * Clicks the music and sound switches of the start screen's settings panel and checks after each
 * click that the stored preference, the volume in AudioMgr and the on and off marks agree. A
 * switch is stored as 1 or 0, and off means a volume of 0.
 */
namespace Velquin.Game.Tests.puzzle;

public class SettingsPanelTests : IDisposable
{
    private readonly PuzzleWorld _puzzle = new();

    public void Dispose() => _puzzle.Dispose();

    [Fact]
    public void The_start_screen_s_switches_store_music_and_sound_and_are_heard_at_once()
    {
        var view = _puzzle.view;
        var audio = AudioMgr.instance!;
        _puzzle.Step(2);
        _puzzle.Click(view.m_SettingsBtn!);
        var panel = view.m_SettingsPanel!;
        Assert.True(panel.gameObject.activeInHierarchy);
        Assert.True(panel.m_MusicOn!.activeSelf && panel.m_SoundOn!.activeSelf);

        _puzzle.Click(panel.m_MusicBtn!);
        Assert.Equal((0, 0f), (Prefs.GetInt(LocalPrefsConfig.kMusicSwitch), audio.GetMusicVolum()));
        Assert.Equal(AudioMgr.kSoundVolume, audio.GetSoundVolum());
        Assert.True(panel.m_MusicOff!.activeSelf && !panel.m_MusicOn.activeSelf);

        _puzzle.Click(panel.m_SoundBtn!);
        Assert.Equal((0, 0f), (Prefs.GetInt(LocalPrefsConfig.kSoundSwitch), audio.GetSoundVolum()));

        // Turning music back on restores its full volume while sound stays off, so neither switch
        // may write the other's state.
        _puzzle.Click(panel.m_MusicBtn!);
        Assert.Equal((1, AudioMgr.kMusicVolume), (Prefs.GetInt(LocalPrefsConfig.kMusicSwitch), audio.GetMusicVolum()));
        Assert.True(panel.m_SoundOff!.activeSelf);

        _puzzle.Click(panel.m_CloseBtn!);
        Assert.False(panel.gameObject.activeSelf);
    }
}
