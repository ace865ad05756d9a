using System.Collections;
using Velquin.Engine.Diagnostics;
using Velquin.Engine.TimedSteps;

namespace Velquin.Engine.Objects;

public abstract partial class Behaviour
{
    private List<Coroutine>? _coroutines;
    private bool _hasInvokes;

    /// <summary>
    /// Starts a coroutine: it runs at once up to its first yield, then resumes as its waits end (null: next
    /// frame; <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForEndOfFrame"/>,
    /// <see cref="WaitUntil"/>, an <see cref="AsyncOperation"/>, another <see cref="Coroutine"/>, or a nested
    /// IEnumerator run in place). It stops when this object is deactivated or destroyed, not when the behaviour
    /// is disabled. On an inactive object nothing starts: an error is logged and a finished coroutine returned.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var host = gameObject.host;
        if (!gameObject.activeInHierarchy || destroying || isDestroyed)
        {
            Log.Error("Coroutine not started: the object \"{0}\" is inactive", name);
            return new Coroutine(this, routine) { isDone = true };
        }
        var coroutines = _coroutines ??= new List<Coroutine>(1);
        var coroutine = host.Coroutines.Start(this, routine);
        if (!coroutine.isDone)
        {
            coroutines.Add(coroutine);
        }
        return coroutine;
    }

    /// <summary>Stops a coroutine of this behaviour; its finally blocks run.</summary>
    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine is not null && coroutine.owner == this)
        {
            gameObject.host.Coroutines.Stop(coroutine);
        }
    }

    /// <summary>Stops the coroutine that was started with this enumerator.</summary>
    public void StopCoroutine(IEnumerator routine)
    {
        if (_coroutines is null)
        {
            return;
        }
        foreach (var coroutine in _coroutines.ToArray())
        {
            if (coroutine.routine == routine)
            {
                gameObject.host.Coroutines.Stop(coroutine);
            }
        }
    }

    public void StopAllCoroutines()
    {
        if (_coroutines is null || _coroutines.Count == 0)
        {
            return;
        }
        var scheduler = gameObject.host.Coroutines;
        foreach (var coroutine in _coroutines.ToArray())
        {
            scheduler.Stop(coroutine);
        }
    }

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this behaviour after <paramref name="time"/> game seconds.</summary>
    public void Invoke(string methodName, float time)
    {
        _hasInvokes = true;
        gameObject.host.Invokes.Schedule(this, methodName, time, 0);
    }

    /// <summary>Calls the method after <paramref name="time"/> game seconds, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        if (repeatRate <= 0)
        {
            Log.Error("InvokeRepeating: the repeat rate of {0} must be positive", methodName);
            return;
        }
        _hasInvokes = true;
        gameObject.host.Invokes.Schedule(this, methodName, time, repeatRate);
    }

    public bool IsInvoking(string methodName) => _hasInvokes && gameObject.host.Invokes.IsInvoking(this, methodName);

    public bool IsInvoking() => _hasInvokes && gameObject.host.Invokes.IsInvoking(this, null);

    public void CancelInvoke(string methodName)
    {
        if (_hasInvokes)
        {
            gameObject.host.Invokes.Cancel(this, methodName);
        }
    }

    /// <summary>Cancels every pending call of this behaviour.</summary>
    public void CancelInvoke()
    {
        if (_hasInvokes)
        {
            gameObject.host.Invokes.Cancel(this, null);
            _hasInvokes = false;
        }
    }

    internal void ForgetCoroutine(Coroutine coroutine) => _coroutines?.Remove(coroutine);

    /// <summary>Stops what runs on this behaviour over time: coroutines and pending invokes.</summary>
    internal void StopTimedSteps()
    {
        StopAllCoroutines();
        CancelInvoke();
    }
}
