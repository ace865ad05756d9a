using System.Collections;

namespace Velquin.Game;

/// <summary>UI clips on the shared effect player, with an end function run when the player resets, and delayed sounds.</summary>
public sealed partial class AudioMgr
{
    public AudioClip? PlayUiMusicClip(string fileName, float volume)
    {
        var clip = LoadSound(fileName);
        return clip is null ? null : PlayUiMusicClip(clip, volume);
    }

    /// <summary>Plays a clip on the shared effect player and resets that player once the clip has played out.</summary>
    public AudioClip PlayUiMusicClip(AudioClip ac, float volume)
    {
        if (m_soundSource is not null)
        {
            m_soundSource.clip = ac;
            m_soundSource.loop = false;
            m_soundSource.volume = m_curSoundVolum * volume;
            m_soundSource.Play();
        }
        if (IsInvoking(nameof(RestSoundSource)))
        {
            CancelInvoke(nameof(RestSoundSource));
        }
        float seconds = ac.length;
        if (Time.timeScale > 1)
        {
            seconds *= Time.timeScale;
        }
        Invoke(nameof(RestSoundSource), seconds);
        return ac;
    }

    /// <summary>As <see cref="PlayUiMusicClip(string, float)"/>, with <paramref name="function"/> run when the player resets.</summary>
    public AudioClip? PlayUiMusicClip(string fileName, Action? function, float volume)
    {
        var clip = PlayUiMusicClip(fileName, volume);
        m_soundEndFunction = function;
        return clip;
    }

    /// <summary>Runs the end function of the UI clip, then stops and empties the shared effect player.</summary>
    public void RestSoundSource()
    {
        m_soundEndFunction?.Invoke();
        if (m_soundSource is not null)
        {
            m_soundSource.Stop();
            m_soundSource.clip = null;
        }
        m_soundEndFunction = null;
        if (m_soundSource is not null)
        {
            m_soundSource.volume = m_curSoundVolum;
        }
    }

    /// <summary>Stops the UI clip; its end function runs only when <paramref name="complete"/> is true.</summary>
    public void StopUiMusicClip(bool complete)
    {
        m_soundSource?.Stop();
        if (complete)
        {
            m_soundEndFunction?.Invoke();
        }
        m_soundEndFunction = null;
        if (IsInvoking(nameof(RestSoundSource)))
        {
            CancelInvoke(nameof(RestSoundSource));
        }
        RestSoundSource();
    }

    /// <summary>Plays a sound on a pooled player after <paramref name="delayTime"/> seconds of game time; one pending at a time.</summary>
    public void PlaySoundDelay(string path, float delayTime)
    {
        if (m_delayCoroutine is not null)
        {
            StopCoroutine(m_delayCoroutine);
        }
        m_delayCoroutine = StartCoroutine(DelaySound(path, delayTime));
    }

    private IEnumerator DelaySound(string path, float delayTime)
    {
        yield return new WaitForSeconds(delayTime);
        PlayMusicClip(path, false, 0, -1);
        m_delayCoroutine = null;
    }
}
