using Velquin.Engine;
using Velquin.Engine.UI;

namespace Velquin.Game;

/// <summary>Plays the sound effect named in the layout when its object is clicked, beside any other listener.</summary>
public sealed class PlayButtonSound : Behaviour, IPointerClickHandler
{
    public string SoundPath = "";

    /// <summary>
    /// Plays a sound effect: (path, loop, volume, owner id, synchronised). Until the audio manager is in
    /// place the request is logged.
    /// </summary>
    public static Action<string, bool, float, int, bool> playSound { get; set; } =
        (path, loop, volume, owner, sync) => Log.Info("PlayButtonSound: " + path);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!string.IsNullOrEmpty(SoundPath))
        {
            playSound(SoundPath, false, 1.0f, -1, false);
        }
    }
}
