using System.Numerics;
using Velquin.Engine.Frame;
using Velquin.Engine.Graphics;

namespace Velquin.Engine.Tweening;

/// <summary>
/// Makes and kills tweens on the running host. The default ease is <see cref="Ease.OutQuad"/>.
/// The transform shortcuts are in <see cref="TransformTweens"/>.
/// </summary>
public static class Tweens
{
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Add(new ValueTween<float>(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t));

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Add(new ValueTween<Vector3>(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t));

    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Add(new ValueTween<Color>(getter, setter, endValue, duration, Color.LerpUnclamped));

    /// <summary>Tweens an angle in degrees; see <see cref="RotateMode"/>.</summary>
    public static Tween ToAngle(Func<float> getter, Action<float> setter, float endAngle, float duration, RotateMode mode = RotateMode.Shortest) =>
        Add(new AngleTween(getter, setter, endAngle, duration, mode));

    /// <summary>
    /// Fades a float property (an alpha) of <paramref name="target"/>; the tween is killed with the target.
    /// Widgets add their own fade shortcuts on top of this.
    /// </summary>
    public static Tween Fade(object target, Func<float> getter, Action<float> setter, float endAlpha, float duration) =>
        To(getter, setter, endAlpha, duration).SetTarget(target);

    /// <summary>Kills every live tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => EngineHost.Require().Tweens.Kill(target, complete);

    public static int KillAll(bool complete = false) => EngineHost.Require().Tweens.KillAll(complete);

    /// <summary>Number of tweens still running.</summary>
    public static int activeCount => EngineHost.Require().Tweens.activeCount;

    private static Tween Add(Tween tween)
    {
        EngineHost.Require().Tweens.Add(tween);
        return tween;
    }
}
