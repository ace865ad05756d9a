using Velquin.Engine.AssetLifetime;
using Velquin.Engine.Bundles;
using Velquin.Engine.Frame;

namespace Velquin.Engine.Audio;

/// <summary>
/// The sound backend in use: the running host's (<see cref="EngineHostOptions.AudioDevice"/>, silent when none was
/// given), or a process-wide silent one while no host runs.
/// </summary>
public static class AudioDevices
{
    private static readonly SilentAudioDevice s_withoutHost = new();

    public static IAudioDevice Current => EngineHost.Current?.AudioDevice ?? s_withoutHost;

    internal static Asset ReadWav(AssetSource source) => AudioClip.FromWav(source.name, source.bytes);
}
