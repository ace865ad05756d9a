namespace Velquin.Engine.Frame;

/// <summary>
/// Frame time of the running host. Game (scaled) time advances by the frame's delta times the time scale;
/// unscaled time by the frame's delta; real time by the wall clock (or, headless, as the host is told).
/// Inside FixedUpdate, <see cref="deltaTime"/> is the fixed step.
/// </summary>
public static class Time
{
    /// <summary>Game seconds since start.</summary>
    public static float time => (float)State.time;

    public static double timeAsDouble => State.time;

    /// <summary>Game seconds of the current frame (the fixed step inside FixedUpdate).</summary>
    public static float deltaTime => State.inFixedStep ? State.fixedDeltaTime : State.deltaTime;

    /// <summary>Seconds since start, ignoring the time scale.</summary>
    public static float unscaledTime => (float)State.unscaledTime;

    public static float unscaledDeltaTime => State.unscaledDeltaTime;

    /// <summary>Real seconds since the host started.</summary>
    public static float realtimeSinceStartup => (float)State.realTime;

    public static double realtimeSinceStartupAsDouble => State.realTime;

    /// <summary>Multiplier of game time; 0 stops game time (and fixed steps), real time goes on.</summary>
    public static float timeScale
    {
        get => State.timeScale;
        set => State.timeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "The time scale cannot be negative") : value;
    }

    /// <summary>Number of frames begun; 1 during the first frame.</summary>
    public static int frameCount => State.frameCount;

    /// <summary>Game seconds per fixed step (0.02 by default).</summary>
    public static float fixedDeltaTime
    {
        get => State.fixedDeltaTime;
        set => State.fixedDeltaTime = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "The fixed step must be positive");
    }

    private static TimeState State => EngineHost.Require().TimeState;
}
