using Velquin.Engine.Diagnostics;

namespace Velquin.Engine.TimedSteps;

/// <summary>
/// Work that finishes on a later frame (a scene load, an asset unload, an HTTP post). It can be yielded
/// from a coroutine. Completion is always observed at a frame boundary, on the main thread.
/// </summary>
public class AsyncOperation : YieldInstruction
{
    private Action<AsyncOperation>? _completed;

    public bool isDone { get; private set; }

    /// <summary>0 until done, then 1 (subclasses may report steps in between).</summary>
    public float progress { get; protected set; }

    /// <summary>Among operations waiting to run, higher priorities run first.</summary>
    public int priority { get; set; }

    /// <summary>Raised once when the operation is done; a handler added afterwards runs at once.</summary>
    public event Action<AsyncOperation>? completed
    {
        add
        {
            if (isDone)
            {
                value?.Invoke(this);
                return;
            }
            _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Marks the operation done and raises <see cref="completed"/>. Call on the main thread only.</summary>
    protected internal void Complete()
    {
        if (isDone)
        {
            return;
        }
        progress = 1f;
        isDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers is null)
        {
            return;
        }
        foreach (Action<AsyncOperation> handler in handlers.GetInvocationList())
        {
            try
            {
                handler(this);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
