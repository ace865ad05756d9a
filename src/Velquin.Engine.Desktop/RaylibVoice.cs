using Raylib_cs;
using Velquin.Engine.Audio;

namespace Velquin.Engine.Desktop;

/// <summary>
/// Plays one clip: play, pause, resume, stop, volume and loop. With a sound device it is a raylib music
/// stream over the clip (seamless loops); without one it keeps the same state and advances a silent clock
/// in <see cref="DesktopAudio.Update"/>, so a clip that ends stops playing just as it would with sound.
/// Once the voice is disposed or its clip unloaded (which releases the stream) every call is answered as by a
/// stopped voice and raylib is not touched.
/// </summary>
public sealed class RaylibVoice : IAudioVoice
{
    private readonly DesktopAudio _owner;
    private Music _music;
    private readonly bool _hasStream;
    private float _volume = 1f;
    private bool _loop;
    private bool _playing;
    private bool _paused;
    private double _position;
    private bool _disposed;

    public RaylibClip Clip { get; }

    public bool IsPlaying => Live && _playing;

    public bool IsPaused => Live && _paused;

    /// <summary>Seconds played since the last start (wraps when looping); tracked exactly only without a device.</summary>
    public double PositionSeconds => Live ? _position : 0;

    private bool Live => !_disposed && !Clip.Unloaded;

    public float Volume
    {
        get => _volume;
        set
        {
            if (!Live)
            {
                return;
            }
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
            if (!Live)
            {
                return;
            }
            _loop = value;
            _music.Looping = value;
        }
    }

    internal unsafe RaylibVoice(DesktopAudio owner, RaylibClip clip)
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
        if (!Live)
        {
            return;
        }
        _position = 0;
        _playing = true;
        _paused = false;
        if (_hasStream)
        {
            Raylib.StopMusicStream(_music);
            Raylib.SetMusicVolume(_music, _volume);
            Raylib.PlayMusicStream(_music);
        }
    }

    public void Stop()
    {
        if (!Live)
        {
            return;
        }
        _playing = false;
        _paused = false;
        _position = 0;
        if (_hasStream)
        {
            Raylib.StopMusicStream(_music);
        }
    }

    public void Pause()
    {
        if (!Live || !_playing)
        {
            return;
        }
        _playing = false;
        _paused = true;
        if (_hasStream)
        {
            Raylib.PauseMusicStream(_music);
        }
    }

    public void Resume()
    {
        if (!Live || !_paused)
        {
            return;
        }
        _paused = false;
        _playing = true;
        if (_hasStream)
        {
            Raylib.ResumeMusicStream(_music);
        }
    }

    /// <summary>Whether it plays from a stream on the device, which wants refilling.</summary>
    internal bool NeedsFeeding => Live && _playing && _hasStream;

    internal void Feed()
    {
        if (_playing && _hasStream)
        {
            Raylib.UpdateMusicStream(_music);
        }
    }

    internal void Update(double deltaSeconds)
    {
        if (!_playing)
        {
            return;
        }
        _position += deltaSeconds;
        if (_hasStream)
        {
            Raylib.UpdateMusicStream(_music);
            // raylib stops a stream that reached its end without looping.
            if (!Raylib.IsMusicStreamPlaying(_music))
            {
                Stop();
            }
            else if (_position >= Clip.LengthSeconds && Clip.LengthSeconds > 0)
            {
                _position %= Clip.LengthSeconds;
            }
            return;
        }
        if (_position < Clip.LengthSeconds)
        {
            return;
        }
        if (_loop && Clip.LengthSeconds > 0)
        {
            _position %= Clip.LengthSeconds;
        }
        else
        {
            Stop();
        }
    }

    public void Dispose()
    {
        if (Live && _owner.Release(this) && _hasStream)
        {
            Raylib.UnloadMusicStream(_music);
        }
        _disposed = true;
    }
}
