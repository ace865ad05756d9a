using Velquin.Engine.Diagnostics;
using Velquin.Engine.TimedSteps;

namespace Velquin.Engine.Frame;

/// <summary>
/// Operations asked for in one frame and carried out at the start of a later one, highest priority first,
/// then in the order they were asked for.
/// </summary>
internal sealed class DeferredOperations
{
    private readonly TimeState _time;
    private readonly List<Entry> _waiting = new();
    private readonly List<Entry> _due = new();
    private long _nextOrder;

    public DeferredOperations(TimeState time) => _time = time;

    /// <summary>Queues work; <paramref name="run"/> returns true when the operation is complete, false when it never will be.</summary>
    public void Add(AsyncOperation operation, Func<bool> run) => _waiting.Add(new Entry(operation, run, _time.frameCount, _nextOrder++));

    public bool HasWaiting => _waiting.Count > 0;

    public void RunDue()
    {
        if (_waiting.Count == 0)
        {
            return;
        }
        foreach (var entry in _waiting)
        {
            if (entry.Frame < _time.frameCount)
            {
                _due.Add(entry);
            }
        }
        if (_due.Count == 0)
        {
            return;
        }
        _waiting.RemoveAll(e => e.Frame < _time.frameCount);
        _due.Sort(static (a, b) => a.Operation.priority != b.Operation.priority ? b.Operation.priority.CompareTo(a.Operation.priority) : a.Order.CompareTo(b.Order));
        foreach (var entry in _due)
        {
            bool complete;
            try
            {
                complete = entry.Run();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                complete = false;
            }
            if (complete)
            {
                entry.Operation.Complete();
            }
        }
        _due.Clear();
    }

    private readonly record struct Entry(AsyncOperation Operation, Func<bool> Run, int Frame, long Order);
}
