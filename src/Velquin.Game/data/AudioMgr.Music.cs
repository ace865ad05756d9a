using System.Collections;
using Orlix;

namespace Velquin.Game;

/// <summary>The background music: started from silence and faded in, stopped, paused, and faded up or down.</summary>
public sealed partial class AudioMgr
{
    /// <summary>Starts the music from silence and fades it in; the music already playing under that name goes on.</summary>
    public void PlayGameMusic(string fileName)
    {
        if (string.IsNullOrEmpty(fileName) || fileName == m_CurMusicName)
        {
            return;
        }
        StopGameMusic();
        PlayGameMusicClip(fileName);
        if (m_musicCoroutine is not null)
        {
            StopCoroutine(m_musicCoroutine);
        }
        m_musicCoroutine = StartCoroutine(FadeInGameMusic());
    }

    public void PlayGameMusicClip(string fileName)
    {
        m_CurMusicName = fileName;
        m_musicClip = UResources.LoadFromAB<AudioClip>(fileName);
        if (m_musicSource is null)
        {
            return;
        }
        m_musicSource.clip = m_musicClip;
        m_musicSource.loop = true;
        m_musicSource.volume = 0f;
        m_musicSource.Play();
        m_musicSource.enabled = true;
    }

    public void StopGameMusic()
    {
        m_musicSource?.Stop();
        m_CurMusicName = "";
    }

    public void PauseGameMusic() => m_musicSource?.Pause();

    /// <summary>
    /// Stops every timed task of the manager (the music fade-in and a pending delayed sound with it), then moves
    /// the music volume by the switch volume over <paramref name="fadeTime"/> seconds, up or down. The music keeps playing.
    /// </summary>
    public void StartFadeGameMusicVolume(bool fadeIn, float fadeTime)
    {
        StopAllCoroutines();
        StartCoroutine(FadeMusicVolume(fadeIn, fadeTime));
    }

    private IEnumerator FadeInGameMusic()
    {
        yield return new WaitForEndOfFrame();
        if (m_musicSource is not null)
        {
            m_musicSource.enabled = true;
        }
        yield return FadeMusicVolume(true, kGameMusicVolumeFadeTime);
        m_musicCoroutine = null;
    }

    // Moves the music volume by the switch volume over the fade time, never above the switch volume.
    private IEnumerator FadeMusicVolume(bool fadeIn, float fadeTime)
    {
        var source = m_musicSource;
        if (source is null || fadeTime <= 0)
        {
            yield break;
        }
        float change = fadeIn ? m_curMusicVolum : -m_curMusicVolum;
        var tween = Tweens.To(() => source.volume, v => source.volume = Math.Min(m_curMusicVolum, v), source.volume + change, fadeTime)
            .SetEase(Ease.Linear)
            .SetTarget(source);
        try
        {
            while (tween.isActive)
            {
                yield return null;
            }
        }
        finally
        {
            tween.Kill();
        }
    }
}
