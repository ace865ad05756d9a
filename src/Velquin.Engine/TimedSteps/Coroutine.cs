using System.Collections;
using Velquin.Engine.Objects;

namespace Velquin.Engine.TimedSteps;

/// <summary>
/// A running sequence of steps on a behaviour, made by <see cref="Behaviour.StartCoroutine"/>. Yield it from
/// another coroutine to wait until it ends.
/// </summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Behaviour? owner;
    internal readonly List<IEnumerator> stack = new(1);
    internal CoroutineWait wait;
    internal double resumeAt;
    internal object? waitTarget;
    internal int yieldFrame;

    internal Coroutine(Behaviour? owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Add(routine);
    }

    /// <summary>True once the coroutine ran to its end or was stopped.</summary>
    public bool isDone { get; internal set; }

    internal IEnumerator routine => stack[0];
}

internal enum CoroutineWait
{
    NextFrame,
    GameTime,
    RealTime,
    EndOfFrame,
    Custom,
    Operation,
    Coroutine,
}
