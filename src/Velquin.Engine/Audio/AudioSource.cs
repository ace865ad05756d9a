using Velquin.Engine.Diagnostics;
using Velquin.Engine.Objects;

namespace Velquin.Engine.Audio;

/// <summary>
/// Plays clips on its object: one clip at a time through <see cref="Play"/>, plus any number of one-shots that
/// run to their end. Disabling the player (or its object) stops it; enabling it plays its clip again when
/// <see cref="playOnAwake"/> is set. Without a sound device it keeps the same state and makes no sound.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<OneShot> _oneShots = new();
    private AudioClip? _clip;
    private IAudioVoice? _voice;
    private float _volume = 1f;
    private bool _loop;
    private bool _mute;

    /// <summary>Plays the clip as soon as the player is enabled on an active object.</summary>
    public bool playOnAwake = true;

    /// <summary>The clip of <see cref="Play"/>; setting another one stops the one playing.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }
            ReleaseVoice();
            _clip = value;
        }
    }

    /// <summary>0 to 1 (clamped); one-shots play at their own scale of it.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            ApplyVolumes();
        }
    }

    public bool loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (LiveVoice() is { } voice)
            {
                voice.Loop = value;
            }
        }
    }

    /// <summary>Silences the player without stopping it.</summary>
    public bool mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolumes();
        }
    }

    /// <summary>True while the clip or a one-shot plays (not while paused).</summary>
    public bool isPlaying
    {
        get
        {
            if (LiveVoice() is { IsPlaying: true })
            {
                return true;
            }
            PruneOneShots();
            foreach (var shot in _oneShots)
            {
                if (shot.voice.IsPlaying)
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>Seconds into the clip.</summary>
    public float time => (float)(LiveVoice()?.PositionSeconds ?? 0);

    /// <summary>Plays the clip from its start.</summary>
    public void Play()
    {
        if (!CanPlay())
        {
            return;
        }
        if (_clip is null || !_clip.isLoaded)
        {
            return;
        }
        var voice = LiveVoice() ?? (_voice = _clip.device.CreateVoice(_clip.handle));
        voice.Loop = _loop;
        voice.Volume = EffectiveVolume(1f);
        voice.Play();
    }

    /// <summary>Plays a clip once beside whatever plays, at <paramref name="volumeScale"/> times the player's volume.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (oneShotClip is null)
        {
            Log.Warning("PlayOneShot on \"{0}\" was called without a clip", name);
            return;
        }
        if (!CanPlay() || !oneShotClip.isLoaded)
        {
            return;
        }
        PruneOneShots();
        var voice = oneShotClip.device.CreateVoice(oneShotClip.handle);
        var shot = new OneShot(oneShotClip, voice, Math.Max(0f, volumeScale));
        voice.Volume = EffectiveVolume(shot.scale);
        voice.Play();
        _oneShots.Add(shot);
    }

    public void Pause()
    {
        LiveVoice()?.Pause();
        PruneOneShots();
        foreach (var shot in _oneShots)
        {
            shot.voice.Pause();
        }
    }

    public void UnPause()
    {
        LiveVoice()?.Resume();
        PruneOneShots();
        foreach (var shot in _oneShots)
        {
            shot.voice.Resume();
        }
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        LiveVoice()?.Stop();
        ReleaseOneShots();
    }

    protected override void OnEnable()
    {
        if (playOnAwake && _clip is not null)
        {
            Play();
        }
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        ReleaseVoice();
        ReleaseOneShots();
    }

    private bool CanPlay()
    {
        if (isDestroyed || !isActiveAndEnabled)
        {
            Log.Warning("The audio player on \"{0}\" cannot play while it is disabled or its object inactive", isAttached ? name : "");
            return false;
        }
        return true;
    }

    private float EffectiveVolume(float scale) => _mute ? 0f : Math.Clamp(_volume * scale, 0f, 1f);

    private void ApplyVolumes()
    {
        if (LiveVoice() is { } voice)
        {
            voice.Volume = EffectiveVolume(1f);
        }
        PruneOneShots();
        foreach (var shot in _oneShots)
        {
            shot.voice.Volume = EffectiveVolume(shot.scale);
        }
    }

    // The voice of the current clip, dropped once the clip was unloaded under it (its voices went with it).
    private IAudioVoice? LiveVoice()
    {
        if (_voice is not null && (_clip is null || !_clip.isLoaded))
        {
            _voice = null;
        }
        return _voice;
    }

    private void ReleaseVoice()
    {
        if (LiveVoice() is { } voice)
        {
            voice.Dispose();
        }
        _voice = null;
    }

    private void PruneOneShots()
    {
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var shot = _oneShots[i];
            if (!shot.clip.isLoaded)
            {
                _oneShots.RemoveAt(i);
            }
            else if (!shot.voice.IsPlaying && !shot.voice.IsPaused)
            {
                shot.voice.Dispose();
                _oneShots.RemoveAt(i);
            }
        }
    }

    private void ReleaseOneShots()
    {
        foreach (var shot in _oneShots)
        {
            if (shot.clip.isLoaded)
            {
                shot.voice.Dispose();
            }
        }
        _oneShots.Clear();
    }

    private readonly record struct OneShot(AudioClip clip, IAudioVoice voice, float scale);
}
