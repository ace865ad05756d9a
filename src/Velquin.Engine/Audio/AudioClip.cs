using Velquin.Engine.AssetLifetime;

namespace Velquin.Engine.Audio;

/// <summary>
/// A sound asset: its name, its length and the clip the sound backend made of it. Bundle entries of kind .wav
/// load as clips of the running host's device. Unloading the asset releases the backend clip and stops its voices.
/// </summary>
public sealed class AudioClip : Asset
{
    public AudioClip(string name, IAudioDevice device, IAudioClipHandle handle)
        : base(name)
    {
        this.device = device ?? throw new ArgumentNullException(nameof(device));
        this.handle = handle ?? throw new ArgumentNullException(nameof(handle));
    }

    /// <summary>Length in seconds.</summary>
    public float length => (float)handle.LengthSeconds;

    /// <summary>The backend that made the clip; its voices are made there too.</summary>
    public IAudioDevice device { get; }

    public IAudioClipHandle handle { get; }

    /// <summary>A clip of the bytes of a WAV file, made by the device of the running host (a silent one without a host).</summary>
    /// <exception cref="InvalidDataException">The bytes are not a WAV file.</exception>
    public static AudioClip FromWav(string name, ReadOnlySpan<byte> wav)
    {
        var device = AudioDevices.Current;
        return new AudioClip(name, device, device.LoadClip(wav));
    }

    protected override void OnUnload() => device.UnloadClip(handle);
}
