using Velquin.Engine.Diagnostics;
using Velquin.Engine.Objects;

namespace Velquin.Engine.Tweening;

/// <summary>
/// An animation of one value over a duration on game (scaled) time, run in the frame loop after
/// LateUpdate. Made by <see cref="Tweens"/> and the transform extensions; configure with the fluent setters
/// right after making it. The start value is read when the delay has passed.
/// A tween whose target (an engine object) is destroyed stops itself without completing.
/// </summary>
public abstract class Tween
{
    private Action? _onComplete;
    private double _elapsed;
    private bool _begun;

    internal Tween(float duration) => this.duration = Math.Max(0f, duration);

    public float duration { get; }

    public float delay { get; private set; }

    public Ease ease { get; private set; } = Ease.OutQuad;

    /// <summary>The object this tween animates; used by <see cref="Tweens.Kill(object, bool)"/>.</summary>
    public object? target { get; private set; }

    /// <summary>True when the tween runs on unscaled time.</summary>
    public bool ignoresTimeScale { get; private set; }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool isActive { get; private set; } = true;

    /// <summary>True once the tween reached its end value (by running out or by a completing kill).</summary>
    public bool isComplete { get; private set; }

    public Tween SetEase(Ease value)
    {
        ease = value;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        delay = Math.Max(0f, seconds);
        return this;
    }

    public Tween SetTarget(object? value)
    {
        target = value;
        return this;
    }

    /// <summary>Runs the tween on unscaled time when true (it then goes on while the time scale is 0).</summary>
    public Tween SetUpdate(bool ignoreTimeScale)
    {
        ignoresTimeScale = ignoreTimeScale;
        return this;
    }

    /// <summary>Adds a callback run once when the tween completes.</summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete += callback;
        return this;
    }

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end value and runs its completion callback.</summary>
    public void Kill(bool complete = false)
    {
        if (!isActive)
        {
            return;
        }
        if (complete)
        {
            Finish();
            return;
        }
        isActive = false;
    }

    /// <summary>Jumps to the end and completes: the same as Kill(true).</summary>
    public void Complete() => Kill(complete: true);

    /// <summary>Reads the start value.</summary>
    private protected abstract void Begin();

    /// <summary>Sets the value for eased progress <paramref name="eased"/>; at 1 exactly the end value.</summary>
    private protected abstract void Apply(float eased, bool atEnd);

    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        if (!isActive)
        {
            return;
        }
        if (target is EngineObject engineObject && engineObject.isDestroyed)
        {
            isActive = false;
            return;
        }
        _elapsed += ignoresTimeScale ? unscaledDelta : scaledDelta;
        if (_elapsed < delay)
        {
            return;
        }
        double running = _elapsed - delay;
        if (running >= duration)
        {
            Finish();
            return;
        }
        try
        {
            EnsureBegun();
            Apply(Easing.Evaluate(ease, (float)(running / duration)), false);
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    private void Finish()
    {
        try
        {
            EnsureBegun();
            Apply(1f, true);
        }
        catch (Exception e)
        {
            Fail(e);
            return;
        }
        isComplete = true;
        isActive = false;
        var callback = _onComplete;
        _onComplete = null;
        try
        {
            callback?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void EnsureBegun()
    {
        if (!_begun)
        {
            _begun = true;
            Begin();
        }
    }

    /// <summary>A failing getter or setter (often of a destroyed target) ends the tween without completing it.</summary>
    private void Fail(Exception e)
    {
        isActive = false;
        Log.Exception(e);
    }
}
