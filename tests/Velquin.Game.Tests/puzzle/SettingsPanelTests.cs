using Velquin.Engine;

namespace Velquin.Game.Tests.puzzle;

public class SettingsPanelTests : IDisposable
{
    private readonly PuzzleWorld m_fx = new();

    public void Dispose() => m_fx.Dispose();

    [Fact]
    public void The_start_screen_s_switches_store_music_and_sound_and_are_heard_at_once()
    {
        var view = m_fx.view;
        var audio = AudioMgr.instance!;
        m_fx.Step(2);
        m_fx.Click(view.m_SettingsBtn!);
        var panel = view.m_SettingsPanel!;
        Assert.True(panel.gameObject.activeInHierarchy);
        Assert.True(panel.m_MusicOn!.activeSelf && panel.m_SoundOn!.activeSelf);

        m_fx.Click(panel.m_MusicBtn!);
        Assert.Equal((0, 0f), (Prefs.GetInt(LocalPrefsConfig.kMusicSwitch), audio.GetMusicVolum()));
        Assert.Equal(AudioMgr.kSoundVolume, audio.GetSoundVolum());
        Assert.True(panel.m_MusicOff!.activeSelf && !panel.m_MusicOn.activeSelf);

        m_fx.Click(panel.m_SoundBtn!);
        Assert.Equal((0, 0f), (Prefs.GetInt(LocalPrefsConfig.kSoundSwitch), audio.GetSoundVolum()));

        m_fx.Click(panel.m_MusicBtn!);
        Assert.Equal((1, AudioMgr.kMusicVolume), (Prefs.GetInt(LocalPrefsConfig.kMusicSwitch), audio.GetMusicVolum()));
        Assert.True(panel.m_SoundOff!.activeSelf);

        m_fx.Click(panel.m_CloseBtn!);
        Assert.False(panel.gameObject.activeSelf);
    }
}
