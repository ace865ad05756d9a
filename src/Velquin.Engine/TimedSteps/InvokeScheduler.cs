/*
 * Keeps a list of named calls with the game time at which each is due, and runs them from RunDue.
 * Schedule resolves the name through a reflection cache and binds the method to its owner. Cancel
 * and spent one-shot calls only flag their entry, and RunDue drops flagged entries after its loop,
 * so callbacks may schedule or cancel freely while it walks the list.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Velquin.Engine.Diagnostics;
using Velquin.Engine.Frame;
using Velquin.Engine.Objects;

namespace Velquin.Engine.TimedSteps;

/// <summary>Delayed and repeating calls by method name, run on game time once per frame after Update.</summary>
internal sealed class InvokeScheduler
{
    /// <summary>
    /// Shared by all schedulers and keyed by runtime type; a failed lookup is cached as null, so it
    /// isn't searched again.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();

    private readonly TimeState _time;
    private readonly List<Entry> _entries = new();
    private int _cancelled;

    public InvokeScheduler(TimeState time) => _time = time;

    public void Schedule(Behaviour owner, string methodName, float delay, float repeatRate)
    {
        var method = s_methods.GetOrAdd((owner.GetType(), methodName), static key => FindMethod(key.Item1, key.Item2));
        if (method is null)
        {
            Log.Error("Invoke: {0} has no method {1} without parameters", owner.GetType().Name, methodName);
            return;
        }
        // The cached method is unbound, so each entry gets its own delegate for this owner.
        var call = method.CreateDelegate<Action>(owner);
        // A negative delay counts as zero. Even then the call waits for a RunDue pass and never
        // runs inside Schedule.
        _entries.Add(new Entry(owner, methodName, call, _time.time + Math.Max(0, delay), repeatRate));
    }

    /// <summary>
    /// A null name matches any call of the owner. A one-shot call is flagged before it runs, so it
    /// doesn't see itself here.
    /// </summary>
    public bool IsInvoking(Behaviour owner, string? methodName)
    {
        foreach (var entry in _entries)
        {
            if (!entry.cancelled && entry.owner == owner && (methodName is null || entry.methodName == methodName))
            {
                return true;
            }
        }
        return false;
    }

    public void Cancel(Behaviour owner, string? methodName)
    {
        foreach (var entry in _entries)
        {
            if (!entry.cancelled && entry.owner == owner && (methodName is null || entry.methodName == methodName))
            {
                entry.cancelled = true;
                _cancelled++;
            }
        }
    }

    /// <summary>Runs the calls that are due; a repeating call catches up when a frame spans several periods.</summary>
    public void RunDue()
    {
        // Entries scheduled by a callback lie beyond this count and wait for the next pass.
        int count = _entries.Count;
        for (int i = 0; i < count; i++)
        {
            var entry = _entries[i];
            // Checked again after each call, so a repeating call that cancels itself stops
            // catching up at once.
            while (!entry.cancelled && _time.time >= entry.due)
            {
                if (entry.repeatRate <= 0)
                {
                    entry.cancelled = true;
                    _cancelled++;
                }
                else
                {
                    // Moved on from the due time, not from now, so the rhythm doesn't drift: due
                    // 1.0, rate 0.5 and time 2.2 give calls for 1.0, 1.5 and 2.0, then due 2.5.
                    // Moving it before the call keeps the schedule intact if the call throws.
                    entry.due += entry.repeatRate;
                }
                try
                {
                    entry.call();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        if (_cancelled > 0)
        {
            _entries.RemoveAll(static e => e.cancelled);
            _cancelled = 0;
        }
    }

    /// <summary>Real seconds until the next call is due; infinity when none is waiting or game time stands still.</summary>
    public double SecondsUntilDue()
    {
        double soonest = double.PositiveInfinity;
        foreach (var entry in _entries)
        {
            if (!entry.cancelled && _time.timeScale > 0)
            {
                // 3 game seconds left at scale 2 are 1.5 real seconds.
                soonest = Math.Min(soonest, (entry.due - _time.time) / _time.timeScale);
            }
        }
        return Math.Max(0, soonest);
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        // Goes up type by type because reflection on a derived type doesn't return private methods
        // of its bases; the most derived match wins.
        for (var t = type; t is not null; t = t.BaseType)
        {
            var method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (method is not null && method.ReturnType == typeof(void))
            {
                return method;
            }
        }
        return null;
    }

    private sealed class Entry
    {
        public readonly Behaviour owner;
        public readonly string methodName;
        public readonly Action call;
        public readonly float repeatRate;
        /// <summary>
        /// Game time of the next call; repeating entries push it forward.
        /// </summary>
        public double due;
        public bool cancelled;

        public Entry(Behaviour owner, string methodName, Action call, double due, float repeatRate)
        {
            this.owner = owner;
            this.methodName = methodName;
            this.call = call;
            this.due = due;
            this.repeatRate = repeatRate;
        }
    }
}
