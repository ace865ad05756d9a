namespace Velquin.Engine;

public abstract partial class Behaviour
{
    /// <summary>Stops what runs on this behaviour over time.</summary>
    internal void StopTimedSteps()
    {
    }
}
