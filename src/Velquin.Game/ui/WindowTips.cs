/*
 * Plays one tip message as a chain of tweens and hands the tip back through onShowTipsEnd.
 * ShowWindowTips resets position, scale and alpha, then starts the pop and the rise together; the
 * fade-out waits for the rise to end. The tweens are tied to this object, so CancelCurrentTips
 * stops them with one call, and then onShowTipsEnd is not raised.
 */
using System.Numerics;
using Velquin.Engine;
using Velquin.Engine.UI;

namespace Velquin.Game;

/// <summary>A floating tip: it pops in, rises and fades out, then reports that it is done.</summary>
public sealed class WindowTips : Behaviour
{
    private const float kPopSeconds = 0.2f;
    private const float kRiseSeconds = 2.0f;
    private const float kRiseHeight = 30f;
    private const float kFadeSeconds = 2.0f;

    public Text? m_Tips;
    public CanvasGroup? m_Group;
    public Action<WindowTips>? onShowTipsEnd;

    public string content => m_Tips?.text ?? "";

    public void ShowWindowTips(ConfirmStruct s)
    {
        if (m_Tips is not null)
        {
            m_Tips.text = s.content;
        }
        transform.localPosition = Vector3.Zero;
        transform.localScale = new Vector3(0.5f, 0.5f, 1);
        SetAlpha(0);
        Tweens.Fade(this, Alpha, SetAlpha, 1, kPopSeconds);
        transform.DOScale(Vector3.One, kPopSeconds).SetTarget(this);
        // The fade starts when the rise completes, so the end is reported about 2 + 2 = 4 seconds
        // after the call.
        transform.DOLocalMoveY(kRiseHeight, kRiseSeconds).SetTarget(this).OnComplete(() =>
            Tweens.Fade(this, Alpha, SetAlpha, 0, kFadeSeconds).OnComplete(() =>
            {
                transform.localPosition = Vector3.Zero;
                onShowTipsEnd?.Invoke(this);
            }));
    }

    /// <summary>Stops the tip's animations where they are, without running their endings.</summary>
    public void CancelCurrentTips() => Tweens.Kill(this);

    private float Alpha() => m_Group?.alpha ?? 1;

    private void SetAlpha(float value)
    {
        if (m_Group is not null)
        {
            m_Group.alpha = value;
        }
    }
}
