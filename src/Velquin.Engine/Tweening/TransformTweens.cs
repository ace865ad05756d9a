/*
 * Builds tweens from a getter and a setter that capture the transform, and registers them through
 * Tweens, which needs a running host. The getter is first called when the tween begins, so a
 * delayed tween starts from wherever the transform is by then.
 */
using System.Numerics;
using Velquin.Engine.Objects;

namespace Velquin.Engine.Tweening;

/// <summary>Tween shortcuts on transforms; each tween's target is the transform.</summary>
public static class TransformTweens
{
    public static Tween DOLocalMove(this Transform transform, Vector3 endValue, float duration) =>
        Tweens.To(() => transform.localPosition, v => transform.localPosition = v, endValue, duration).SetTarget(transform);

    /// <summary>
    /// The setter rereads the position on each step and replaces Y alone, so it can run beside
    /// DOLocalMoveX. DOLocalMove writes the whole vector and would compete with it.
    /// </summary>
    public static Tween DOLocalMoveY(this Transform transform, float endY, float duration) =>
        Tweens.To(() => transform.localPosition.Y, y => transform.localPosition = transform.localPosition with { Y = y }, endY, duration).SetTarget(transform);

    public static Tween DOLocalMoveX(this Transform transform, float endX, float duration) =>
        Tweens.To(() => transform.localPosition.X, x => transform.localPosition = transform.localPosition with { X = x }, endX, duration).SetTarget(transform);

    public static Tween DOScale(this Transform transform, Vector3 endValue, float duration) =>
        Tweens.To(() => transform.localScale, v => transform.localScale = v, endValue, duration).SetTarget(transform);

    /// <summary>
    /// Spreads one value over all three axes; the vector overload sets the target.
    /// </summary>
    public static Tween DOScale(this Transform transform, float endValue, float duration) =>
        transform.DOScale(new Vector3(endValue), duration);

    /// <summary>Turns the local z rotation to <paramref name="endAngle"/> degrees.</summary>
    public static Tween DOLocalRotate(this Transform transform, float endAngle, float duration, RotateMode mode = RotateMode.Shortest) =>
        Tweens.ToAngle(() => transform.localRotation, a => transform.localRotation = a, endAngle, duration, mode).SetTarget(transform);
}
