namespace Velquin.Game;

/// <summary>Plays the sound effect named in the layout when its object is clicked, beside any other listener.</summary>
public sealed class PlayButtonSound : Behaviour, IPointerClickHandler
{
    public string SoundPath = "";

    /// <summary>
    /// Plays a sound effect: (path, loop, volume, owner id, synchronised), through the audio manager; the request
    /// is logged too, so a replayed session shows which buttons were pressed. Replaceable for tests.
    /// </summary>
    public static Action<string, bool, float, int, bool> playSound { get; set; } = PlayThroughAudioManager;

    private static void PlayThroughAudioManager(string path, bool loop, float volume, int owner, bool sync)
    {
        Log.Info("PlayButtonSound: " + path);
        AudioMgr.instance?.PlaySoundClip(path, loop, volume, owner, sync);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!string.IsNullOrEmpty(SoundPath))
        {
            playSound(SoundPath, false, 1.0f, -1, false);
        }
    }
}
