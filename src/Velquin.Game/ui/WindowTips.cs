using System.Numerics;

namespace Velquin.Game;

/// <summary>
/// A floating tip: it pops in, rises and fades out, then reports that it is done. It sits low on the screen, below
/// the popups' panels (and so off the share screen's QR code), as wide as its text.
/// </summary>
public sealed class WindowTips : Behaviour
{
    /// <summary>Where a tip starts, in layout units below the screen's centre; it rises by <see cref="kRiseHeight"/>.</summary>
    public const float kBaseY = -580f;
    public const float kMinWidth = 200f;
    public const float kMaxWidth = 660f;
    private const float kTextPadding = 80f;
    // A little more than the text needs, so that rounding never wraps its last character.
    private const float kWidthSlack = 2f;
    private const float kPopSeconds = 0.2f;
    private const float kRiseSeconds = 2.0f;
    public const float kRiseHeight = 30f;
    private const float kFadeSeconds = 2.0f;

    public Text? m_Tips;
    public CanvasGroup? m_Group;
    public Action<WindowTips>? onShowTipsEnd;

    // The frame the text was set in: its width is measured when that frame draws it.
    private int _textFrame = -1;

    public string content => m_Tips?.text ?? "";

    public void ShowWindowTips(ConfirmStruct s)
    {
        if (m_Tips is not null)
        {
            m_Tips.text = s.content;
        }
        // Laid out at full width first, so the text is measured unwrapped unless it is too long for one line.
        if (transform is RectTransform rect)
        {
            rect.sizeDelta = rect.sizeDelta with { X = kMaxWidth };
        }
        _textFrame = Time.frameCount;
        transform.localPosition = new Vector3(0, kBaseY, 0);
        transform.localScale = new Vector3(0.5f, 0.5f, 1);
        SetAlpha(0);
        Tweens.Fade(this, Alpha, SetAlpha, 1, kPopSeconds);
        transform.DOScale(Vector3.One, kPopSeconds).SetTarget(this);
        transform.DOLocalMoveY(kBaseY + kRiseHeight, kRiseSeconds).SetTarget(this).OnComplete(() =>
            Tweens.Fade(this, Alpha, SetAlpha, 0, kFadeSeconds).OnComplete(() =>
            {
                transform.localPosition = new Vector3(0, kBaseY, 0);
                onShowTipsEnd?.Invoke(this);
            }));
    }

    // The text's width is known once its mesh is built: the bar follows it.
    protected override void LateUpdate()
    {
        if (m_Tips is null || transform is not RectTransform rect || Time.frameCount <= _textFrame)
        {
            return;
        }
        float width = Math.Clamp(m_Tips.preferredWidth + kTextPadding + kWidthSlack, kMinWidth, kMaxWidth);
        if (MathF.Abs(rect.sizeDelta.X - width) > 0.5f)
        {
            rect.sizeDelta = rect.sizeDelta with { X = width };
        }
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
