namespace Velquin.Engine.TimedSteps;

/// <summary>Waits this many seconds of game (scaled) time; with time scale 0 it waits until time runs again.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => this.seconds = seconds;

    public float seconds { get; }
}

/// <summary>Waits this many real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;

    public float seconds { get; }
}

/// <summary>Waits until the end of the current frame, after drawing and before the deferred destroys.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}
