using System.Numerics;

namespace Velquin.Game;

/// <summary>
/// A button that gives way under the finger: it shrinks a little while pressed and springs back on release, so a
/// press is seen at once even when what it starts takes a while.
/// </summary>
public sealed class PressScale : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const float kPressedScale = 0.93f;
    private const float kDownSeconds = 0.05f;
    private const float kUpSeconds = 0.12f;

    public void OnPointerDown(PointerEventData eventData) => ScaleTo(kPressedScale, kDownSeconds);

    public void OnPointerUp(PointerEventData eventData) => ScaleTo(1f, kUpSeconds);

    protected override void OnDisable()
    {
        Tweens.Kill(transform);
        transform.localScale = Vector3.One;
    }

    private void ScaleTo(float scale, float seconds)
    {
        Tweens.Kill(transform);
        transform.DOScale(scale, seconds).SetTarget(transform);
    }
}
