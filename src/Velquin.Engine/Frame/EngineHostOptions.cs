using Velquin.Engine.Audio;

namespace Velquin.Engine.Frame;

/// <summary>How a host is set up.</summary>
public sealed class EngineHostOptions
{
    /// <summary>
    /// Source of real time in seconds (any origin). Null in the headless host: real time then advances by
    /// the real delta given to <see cref="EngineHost.Step(float, float)"/>, or by the frame's delta.
    /// </summary>
    public Func<double>? RealClock { get; init; }

    /// <summary>Folder of the stored settings (the program's --data-dir); the per-user data folder when null.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The sound backend (the desktop program's sound device); a silent one when null.</summary>
    public IAudioDevice? AudioDevice { get; init; }
}
