/*
 * Each toggle flips the stored preference, passes the matching volume to the audio manager and
 * redraws the marks. The panel caches nothing, so the static switches can be read with no panel
 * alive. Activating the object refreshes the marks through OnEnable.
 */
namespace Velquin.Game;

/// <summary>
/// The start screen's settings: music and sound switches, stored as "MusicSwitch" and "SoundSwitch" and heard at
/// once through the audio manager.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    public GameObject? m_CloseBtn;
    public GameObject? m_MusicBtn;
    public GameObject? m_MusicOn;
    public GameObject? m_MusicOff;
    public GameObject? m_SoundBtn;
    public GameObject? m_SoundOn;
    public GameObject? m_SoundOff;

    /// <summary>
    /// A missing key reads as 1, so music counts as on until a 0 is stored.
    /// </summary>
    public static bool musicOn => Prefs.GetInt(LocalPrefsConfig.kMusicSwitch, 1) != 0;

    public static bool soundOn => Prefs.GetInt(LocalPrefsConfig.kSoundSwitch, 1) != 0;

    protected override void Awake()
    {
        ResultScreen.OnClick(m_CloseBtn, Close, nameof(SettingsPanel));
        ResultScreen.OnClick(m_MusicBtn, ToggleMusic, nameof(SettingsPanel));
        ResultScreen.OnClick(m_SoundBtn, ToggleSound, nameof(SettingsPanel));
    }

    protected override void OnEnable() => ShowSwitches();

    public void Open() => gameObject.SetActive(true);

    public void Close() => gameObject.SetActive(false);

    public void ToggleMusic()
    {
        bool on = !musicOn;
        Prefs.SetInt(LocalPrefsConfig.kMusicSwitch, on ? 1 : 0);
        // With no audio manager the new setting is still stored and only the volume call is
        // skipped.
        AudioMgr.instance?.SetMusicVolum(on ? AudioMgr.kMusicVolume : 0f);
        // Must follow SetInt, because ShowSwitches reads the preference again: with 1 stored, on
        // is false, 0 is written and the off mark appears.
        ShowSwitches();
    }

    public void ToggleSound()
    {
        bool on = !soundOn;
        Prefs.SetInt(LocalPrefsConfig.kSoundSwitch, on ? 1 : 0);
        AudioMgr.instance?.SetSoundVolum(on ? AudioMgr.kSoundVolume : 0f);
        ShowSwitches();
    }

    private void ShowSwitches()
    {
        bool music = musicOn, sound = soundOn;
        m_MusicOn?.SetActive(music);
        m_MusicOff?.SetActive(!music);
        m_SoundOn?.SetActive(sound);
        m_SoundOff?.SetActive(!sound);
    }
}
