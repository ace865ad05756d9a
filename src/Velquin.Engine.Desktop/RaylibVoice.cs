using Velquin.Engine.Audio;

namespace Velquin.Engine.Desktop;

/// <summary>
/// A desktop voice behind the engine's voice. Unloading its clip releases the raylib stream, so once the clip is
/// gone (or the voice disposed) every call is answered as by a stopped voice and raylib is not touched.
/// </summary>
internal sealed class RaylibVoice(RaylibClip clip, AudioVoice voice) : IAudioVoice
{
    private bool _disposed;

    private bool live => !_disposed && !clip.unloaded;

    public float volume
    {
        get => voice.Volume;
        set
        {
            if (live)
            {
                voice.Volume = value;
            }
        }
    }

    public bool loop
    {
        get => voice.Loop;
        set
        {
            if (live)
            {
                voice.Loop = value;
            }
        }
    }

    public bool isPlaying => live && voice.IsPlaying;

    public bool isPaused => live && voice.IsPaused;

    public double positionSeconds => live ? voice.PositionSeconds : 0;

    public void Play()
    {
        if (live)
        {
            voice.Play();
        }
    }

    public void Stop()
    {
        if (live)
        {
            voice.Stop();
        }
    }

    public void Pause()
    {
        if (live)
        {
            voice.Pause();
        }
    }

    public void Resume()
    {
        if (live)
        {
            voice.Resume();
        }
    }

    public void Dispose()
    {
        if (live)
        {
            voice.Dispose();
        }
        _disposed = true;
    }
}
