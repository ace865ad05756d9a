using Raylib_cs;

namespace Velquin.Engine.Desktop;

/// <summary>
/// Plays one clip: play, pause, resume, stop, volume and loop. With a sound device it is a raylib music
/// stream over the clip (seamless loops); without one it keeps the same state and advances a silent clock
/// in <see cref="DesktopAudio.Update"/>, so a clip that ends stops playing just as it would with sound.
/// </summary>
public sealed class AudioVoice : IDisposable
{
    private readonly DesktopAudio _owner;
    private Music _music;
    private readonly bool _hasStream;
    private float _volume = 1f;
    private bool _loop;

    public AudioClip Clip { get; }
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>Seconds played since the last start (wraps when looping); tracked exactly only without a device.</summary>
    public double PositionSeconds { get; private set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_hasStream)
            {
                Raylib.SetMusicVolume(_music, _volume);
            }
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            _music.Looping = value;
        }
    }

    internal unsafe AudioVoice(DesktopAudio owner, AudioClip clip)
    {
        _owner = owner;
        Clip = clip;
        if (owner.IsDeviceReady && clip.HasNativeData)
        {
            fixed (byte* type = ".wav\0"u8)
            {
                _music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)clip.NativeData, clip.Size);
            }
            _hasStream = Raylib.IsMusicValid(_music);
            if (!_hasStream)
            {
                throw new InvalidDataException("raylib could not decode the WAV clip.");
            }
            _music.Looping = false;
        }
    }

    /// <summary>Starts from the beginning, also when already playing.</summary>
    public void Play()
    {
        PositionSeconds = 0;
        IsPlaying = true;
        IsPaused = false;
        if (_hasStream)
        {
            Raylib.StopMusicStream(_music);
            Raylib.SetMusicVolume(_music, _volume);
            Raylib.PlayMusicStream(_music);
        }
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        PositionSeconds = 0;
        if (_hasStream)
        {
            Raylib.StopMusicStream(_music);
        }
    }

    public void Pause()
    {
        if (!IsPlaying)
        {
            return;
        }
        IsPlaying = false;
        IsPaused = true;
        if (_hasStream)
        {
            Raylib.PauseMusicStream(_music);
        }
    }

    public void Resume()
    {
        if (!IsPaused)
        {
            return;
        }
        IsPaused = false;
        IsPlaying = true;
        if (_hasStream)
        {
            Raylib.ResumeMusicStream(_music);
        }
    }

    internal void Feed()
    {
        if (IsPlaying && _hasStream)
        {
            Raylib.UpdateMusicStream(_music);
        }
    }

    internal void Update(double deltaSeconds)
    {
        if (!IsPlaying)
        {
            return;
        }
        PositionSeconds += deltaSeconds;
        if (_hasStream)
        {
            Raylib.UpdateMusicStream(_music);
            // raylib stops a stream that reached its end without looping.
            if (!Raylib.IsMusicStreamPlaying(_music))
            {
                Stop();
            }
            else if (PositionSeconds >= Clip.LengthSeconds && Clip.LengthSeconds > 0)
            {
                PositionSeconds %= Clip.LengthSeconds;
            }
            return;
        }
        if (PositionSeconds < Clip.LengthSeconds)
        {
            return;
        }
        if (_loop && Clip.LengthSeconds > 0)
        {
            PositionSeconds %= Clip.LengthSeconds;
        }
        else
        {
            Stop();
        }
    }

    public void Dispose()
    {
        bool registered = _owner.Release(this);
        if (_hasStream && registered)
        {
            Raylib.UnloadMusicStream(_music);
        }
    }
}
