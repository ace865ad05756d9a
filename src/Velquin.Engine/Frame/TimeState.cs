/*
 * Holds the clocks that EngineHost advances each step and Time exposes.
 */
namespace Velquin.Engine.Frame;

/// <summary>The clocks of one host.</summary>
internal sealed class TimeState
{
    public const float DefaultFixedDeltaTime = 0.02f;

    public double time;
    public float deltaTime;
    public double unscaledTime;
    public float unscaledDeltaTime;
    public double realTime;
    public float timeScale = 1f;
    public int frameCount;
    public float fixedDeltaTime = DefaultFixedDeltaTime;
    /// <summary>
    /// Game seconds not yet spent on fixed steps: 0.05 runs two 0.02 steps and leaves 0.01.
    /// </summary>
    public double fixedAccumulator;
    public bool inFixedStep;
}
