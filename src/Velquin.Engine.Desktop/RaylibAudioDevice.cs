using Velquin.Engine.Audio;

namespace Velquin.Engine.Desktop;

/// <summary>
/// The engine's sound backend over <see cref="DesktopAudio"/>: clips are raylib music streams over the WAV bytes,
/// or silent clips with the same state where no sound device opened. The program owns the audio and disposes it.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    private readonly DesktopAudio _audio;

    public RaylibAudioDevice(DesktopAudio audio) => _audio = audio ?? throw new ArgumentNullException(nameof(audio));

    public bool IsDeviceReady => _audio.IsDeviceReady;

    public IAudioClipHandle LoadClip(ReadOnlySpan<byte> wav) => _audio.LoadClip(wav);

    public void UnloadClip(IAudioClipHandle clip) => _audio.UnloadClip(Own(clip));

    public IAudioVoice CreateVoice(IAudioClipHandle clip)
    {
        var own = Own(clip);
        if (own.Unloaded)
        {
            throw new InvalidOperationException("The clip has been unloaded");
        }
        return _audio.CreateVoice(own);
    }

    public void Update(double unscaledDeltaSeconds) => _audio.Update(unscaledDeltaSeconds);

    private static RaylibClip Own(IAudioClipHandle clip) =>
        clip as RaylibClip ?? throw new ArgumentException("The clip was not made by this audio device", nameof(clip));
}
