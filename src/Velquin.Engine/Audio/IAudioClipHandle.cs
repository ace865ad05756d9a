namespace Velquin.Engine.Audio;

/// <summary>A clip as the sound backend holds it.</summary>
public interface IAudioClipHandle
{
    double LengthSeconds { get; }
}
