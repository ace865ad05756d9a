namespace Velquin.Game;

/// <summary>A pooled effect player of the audio manager: its object, the clip it plays and who asked for it.</summary>
public sealed class AudioClipInfo
{
    public AudioClipInfo(GameObject audioObj, AudioSource audioSource)
    {
        m_AudioObj = audioObj;
        m_AudioSource = audioSource;
    }

    public GameObject m_AudioObj;
    public AudioSource m_AudioSource;
    public string m_ClipPath = "";
    public float m_ClipLength;
    /// <summary>Game time at the start.</summary>
    public float m_StartTime;
    /// <summary>Frame of the start: starts of one sound in one frame share the volume.</summary>
    public int m_StartFrame;
    public bool m_Loop = true;
    /// <summary>Owner id given by the caller; -1 for none.</summary>
    public int m_ClipId;
}
