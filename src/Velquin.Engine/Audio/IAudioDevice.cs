namespace Velquin.Engine.Audio;

/// <summary>
/// What the engine asks of a sound backend. Clips and voices it hands out belong to it; the frame loop calls
/// <see cref="Update"/> once a frame with the unscaled frame time, since sound plays in real time.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Makes a clip from the bytes of a WAV file.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a WAV file this device can play.</exception>
    IAudioClipHandle LoadClip(ReadOnlySpan<byte> wav);

    /// <summary>Releases a clip and every voice playing it; later calls do nothing.</summary>
    void UnloadClip(IAudioClipHandle clip);

    /// <summary>A new voice over a clip of this device, stopped, at volume 1, not looping.</summary>
    IAudioVoice CreateVoice(IAudioClipHandle clip);

    void Update(double unscaledDeltaSeconds);
}
