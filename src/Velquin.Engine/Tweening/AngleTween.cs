/*
 * Animates an angle by fixing start and destination when the tween begins, then interpolating
 * linearly between them with the eased progress.
 */
namespace Velquin.Engine.Tweening;

/// <summary>A tween of an angle in degrees, the shortest way or the full way.</summary>
internal sealed class AngleTween : Tween
{
    private readonly Func<float> _getter;
    private readonly Action<float> _setter;
    private readonly float _end;
    private readonly RotateMode _mode;
    private float _start;
    private float _to;

    public AngleTween(Func<float> getter, Action<float> setter, float end, float duration, RotateMode mode)
        : base(duration)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
        _mode = mode;
    }

    private protected override void Begin()
    {
        _start = _getter();
        // The destination may leave the 0 to 360 range: 350 to 10 the shortest way gives 370, and
        // the setter receives 370 at the end.
        _to = _mode == RotateMode.FullWay ? _end : _start + ShortestDelta(_start, _end);
    }

    private protected override void Apply(float eased, bool atEnd) => _setter(atEnd ? _to : _start + (_to - _start) * eased);

    /// <summary>The turn from one angle to another in (−180, 180].</summary>
    private static float ShortestDelta(float from, float to)
    {
        // The remainder keeps the sign of the difference and stays within ±360, so one correction
        // is enough: -340 becomes 20.
        float delta = (to - from) % 360f;
        if (delta > 180f)
        {
            delta -= 360f;
        }
        else if (delta <= -180f)
        {
            delta += 360f;
        }
        return delta;
    }
}
