using System.Collections.Concurrent;
using Velquin.Engine.Diagnostics;

namespace Velquin.Engine.Frame;

/// <summary>The one hand-over from other threads: work queued here runs on the main thread at the next frame start.</summary>
internal sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly Action _posted;

    /// <param name="posted">Called on the posting thread after each post, to wake a loop that waits between frames.</param>
    public MainThreadQueue(Action posted) => _posted = posted;

    public bool HasPending => !_queue.IsEmpty;

    public void Post(Action action)
    {
        _queue.Enqueue(action);
        _posted();
    }

    public void RunPending()
    {
        while (_queue.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
