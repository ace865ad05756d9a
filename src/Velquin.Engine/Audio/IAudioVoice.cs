namespace Velquin.Engine.Audio;

/// <summary>One playback of a clip on the sound backend. Once disposed (or its clip unloaded) it is stopped for good.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>0 to 1; values outside are clamped.</summary>
    float Volume { get; set; }

    bool Loop { get; set; }

    bool IsPlaying { get; }

    bool IsPaused { get; }

    /// <summary>Seconds into the clip (wraps when looping).</summary>
    double PositionSeconds { get; }

    /// <summary>Starts from the beginning, also when already playing.</summary>
    void Play();

    void Stop();

    void Pause();

    void Resume();
}
