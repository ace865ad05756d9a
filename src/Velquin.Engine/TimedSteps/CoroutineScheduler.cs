/*
 * Steps IEnumerator routines to a yielded value, turns that value into a wait, and steps them
 * again once the wait is over. Start and both resume passes go through Advance, which hands what
 * was yielded to SetWait; IsDue later tests what SetWait stored. Finish only flags a coroutine,
 * which stays in the running list until Compact, so indexes hold while a pass is looping.
 * End-of-frame waits have their own list, because IsDue refuses them.
 */
using System.Collections;
using Velquin.Engine.Diagnostics;
using Velquin.Engine.Frame;
using Velquin.Engine.Objects;

namespace Velquin.Engine.TimedSteps;

/// <summary>Resumes the coroutines of one host: once per frame after Update, and at the end of the frame.</summary>
internal sealed class CoroutineScheduler
{
    private readonly TimeState _time;
    private readonly List<Coroutine> _running = new();
    private List<Coroutine> _endOfFrame = new();
    private List<Coroutine> _endOfFrameSpare = new();
    /// <summary>
    /// Done coroutines still sitting in the running list; Finish raises it and Compact resets it.
    /// </summary>
    private int _finishedSinceCompaction;

    public CoroutineScheduler(TimeState time) => _time = time;

    public int runningCount => _running.Count - _finishedSinceCompaction;

    /// <summary>Runs the routine up to its first wait, then keeps it until it ends.</summary>
    public Coroutine Start(Behaviour? owner, IEnumerator routine)
    {
        var coroutine = new Coroutine(owner, routine);
        // Added before the first step: the routine may end or throw inside Advance, and Finish
        // counts it as an entry of this list.
        _running.Add(coroutine);
        Advance(coroutine);
        return coroutine;
    }

    public void Stop(Coroutine coroutine)
    {
        if (coroutine.isDone)
        {
            return;
        }
        // Flagged before the stack is emptied, so an Advance still inside this routine's MoveNext
        // sees isDone and leaves the stack alone.
        Finish(coroutine);
        // Disposing a suspended iterator runs its pending finally blocks.
        foreach (var routine in coroutine.stack)
        {
            (routine as IDisposable)?.Dispose();
        }
        coroutine.stack.Clear();
    }

    /// <summary>Resumes every coroutine whose wait is over (not those that waited this frame).</summary>
    public void ResumeDue()
    {
        // Coroutines started during the pass land beyond this count; Start has already run them to
        // their first wait.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var coroutine = _running[i];
            if (!coroutine.isDone && IsDue(coroutine))
            {
                Advance(coroutine);
            }
        }
        Compact();
    }

    /// <summary>
    /// Real seconds until a coroutine wants to run again: 0 for those that wait for a frame (its end included) or poll
    /// a condition, the time left for timed waits, infinity when every one waits on something that wakes the loop
    /// itself (an operation, another coroutine).
    /// </summary>
    public double SecondsUntilDue()
    {
        double soonest = double.PositiveInfinity;
        foreach (var c in _running)
        {
            if (c.isDone)
            {
                continue;
            }
            // Game time left is divided by the scale to give real seconds: 1 second left at scale
            // 0.5 is 2 real seconds.
            double due = c.wait switch
            {
                CoroutineWait.GameTime => _time.timeScale > 0 ? (c.resumeAt - _time.time) / _time.timeScale : double.PositiveInfinity,
                CoroutineWait.RealTime => c.resumeAt - _time.realTime,
                CoroutineWait.Operation => ((AsyncOperation)c.waitTarget!).isDone ? 0 : double.PositiveInfinity,
                CoroutineWait.Coroutine => double.PositiveInfinity,
                _ => 0,
            };
            soonest = Math.Min(soonest, due);
        }
        return Math.Max(0, soonest);
    }

    /// <summary>Resumes the coroutines that waited for the end of this frame.</summary>
    public void ResumeEndOfFrame()
    {
        var due = _endOfFrame;
        // Swapped before the loop, so a coroutine that waits for the end of frame again joins the
        // other list and runs next frame, not in this loop.
        _endOfFrame = _endOfFrameSpare;
        for (int i = 0; i < due.Count; i++)
        {
            var coroutine = due[i];
            if (!coroutine.isDone && coroutine.wait == CoroutineWait.EndOfFrame)
            {
                Advance(coroutine);
            }
        }
        due.Clear();
        _endOfFrameSpare = due;
        Compact();
    }

    private bool IsDue(Coroutine c)
    {
        // A wait set in frame 10 is first tested in frame 11, so even a wait of zero seconds takes
        // a frame.
        if (c.yieldFrame >= _time.frameCount)
        {
            return false;
        }
        switch (c.wait)
        {
            case CoroutineWait.NextFrame:
                return true;
            case CoroutineWait.GameTime:
                return _time.time >= c.resumeAt;
            case CoroutineWait.RealTime:
                return _time.realTime >= c.resumeAt;
            case CoroutineWait.Custom:
                return !((CustomYieldInstruction)c.waitTarget!).keepWaiting;
            case CoroutineWait.Operation:
                return ((AsyncOperation)c.waitTarget!).isDone;
            case CoroutineWait.Coroutine:
                return ((Coroutine)c.waitTarget!).isDone;
            default:
                return false;
        }
    }

    /// <summary>
    /// Runs the innermost routine until one yields something to wait on. A nested routine starts,
    /// and its parent goes on after it, without losing a frame.
    /// </summary>
    private void Advance(Coroutine c)
    {
        while (!c.isDone)
        {
            var top = c.stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                // An exception ends the whole stack; the outer routines get no chance to catch it.
                Stop(c);
                return;
            }
            if (c.isDone)
            {
                // The routine stopped itself.
                return;
            }
            if (!moved)
            {
                c.stack.RemoveAt(c.stack.Count - 1);
                if (c.stack.Count == 0)
                {
                    Finish(c);
                    return;
                }
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                c.stack.Add(nested);
                continue;
            }
            SetWait(c, top.Current);
            return;
        }
    }

    private void SetWait(Coroutine c, object? yielded)
    {
        // Stored for every kind of wait, as IsDue compares it before looking at the kind.
        c.yieldFrame = _time.frameCount;
        c.waitTarget = yielded;
        switch (yielded)
        {
            case WaitForSeconds seconds:
                c.wait = CoroutineWait.GameTime;
                c.resumeAt = _time.time + seconds.seconds;
                break;
            case WaitForSecondsRealtime seconds:
                c.wait = CoroutineWait.RealTime;
                c.resumeAt = _time.realTime + seconds.seconds;
                break;
            case WaitForEndOfFrame:
                c.wait = CoroutineWait.EndOfFrame;
                _endOfFrame.Add(c);
                break;
            case CustomYieldInstruction:
                c.wait = CoroutineWait.Custom;
                break;
            case AsyncOperation:
                c.wait = CoroutineWait.Operation;
                break;
            case Coroutine:
                c.wait = CoroutineWait.Coroutine;
                break;
            // Null and any value not matched above, such as a number, mean one frame.
            default:
                c.wait = CoroutineWait.NextFrame;
                c.waitTarget = null;
                break;
        }
    }

    /// <summary>
    /// Must run once per coroutine, or runningCount drifts; Stop and Advance check isDone first.
    /// </summary>
    private void Finish(Coroutine c)
    {
        c.isDone = true;
        c.waitTarget = null;
        c.owner?.ForgetCoroutine(c);
        _finishedSinceCompaction++;
    }

    private void Compact()
    {
        if (_finishedSinceCompaction == 0)
        {
            return;
        }
        _running.RemoveAll(static c => c.isDone);
        _finishedSinceCompaction = 0;
    }
}
