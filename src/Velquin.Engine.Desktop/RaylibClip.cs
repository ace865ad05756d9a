using Velquin.Engine.Audio;

namespace Velquin.Engine.Desktop;

/// <summary>A desktop clip behind the engine's clip handle.</summary>
internal sealed class RaylibClip(AudioClip clip) : IAudioClipHandle
{
    public AudioClip clip { get; } = clip;

    public double lengthSeconds => clip.LengthSeconds;

    public bool unloaded;
}
