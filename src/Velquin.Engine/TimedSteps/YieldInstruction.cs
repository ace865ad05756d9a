namespace Velquin.Engine.TimedSteps;

/// <summary>Base of the values a coroutine can yield to wait for something.</summary>
public abstract class YieldInstruction
{
}
