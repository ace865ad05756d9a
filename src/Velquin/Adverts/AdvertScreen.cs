using System.Globalization;
using System.Numerics;
using Velquin.Engine;
using Velquin.Engine.UI;
using Velquin.Game;

namespace Velquin.Adverts;

/// <summary>
/// The stand-in's full-window advert: a friendly made-up game advert with a bouncing mascot, a countdown and its
/// bar, a close button that works at once, and a skip button when the advert allows one. It only draws and
/// reports clicks; <see cref="DesktopAdvertisingSdk"/> runs the advert.
/// </summary>
public sealed class AdvertScreen : Behaviour
{
    public Text? m_KindLabel;
    public Text? m_Countdown;
    public Text? m_Status;
    public Image? m_Progress;
    public GameObject? m_CloseBtn;
    public GameObject? m_SkipBtn;
    public GameObject? m_CallToActionBtn;
    public RectTransform? m_Mascot;
    public RectTransform? m_Sparkle;
    public float m_BounceHeight = 46f;
    public float m_BounceSeconds = 0.9f;
    public float m_SparkleDegreesPerSecond = 40f;

    /// <summary>
    /// A press that lands in the advert's first moments was meant for the screen it covered (a tap as the automatic
    /// advert appears): its buttons take only presses begun after this long, so no click is made by accident.
    /// </summary>
    public float m_PressGuardSeconds = 0.5f;

    private float _elapsed;
    private Vector2 _mascotRest;
    // Whether the press now on a button began once the advert had been on screen for the guard time.
    private bool _pressAccepted;

    public Action? onClose { get; set; }

    public Action? onSkip { get; set; }

    public Action? onCallToAction { get; set; }

    protected override void Awake()
    {
        if (m_Mascot is not null)
        {
            _mascotRest = m_Mascot.anchoredPosition;
        }
        Wire(m_CloseBtn, () => onClose?.Invoke());
        Wire(m_SkipBtn, () => onSkip?.Invoke());
        Wire(m_CallToActionBtn, () => onCallToAction?.Invoke());
    }

    /// <summary>Shows the advert from its start.</summary>
    public void Present(string kindLabel)
    {
        _elapsed = 0;
        _pressAccepted = false;
        if (m_KindLabel is not null)
        {
            m_KindLabel.text = kindLabel;
        }
        m_Status?.gameObject.SetActive(false);
        gameObject.SetActive(true);
    }

    /// <summary>The countdown: whole seconds left, the share played, and whether skip is offered yet.</summary>
    public void ShowProgress(float secondsLeft, float playedShare, bool canSkip)
    {
        if (m_Countdown is not null)
        {
            m_Countdown.text = string.Format(CultureInfo.InvariantCulture, "{0} 秒", (int)MathF.Ceiling(MathF.Max(0, secondsLeft)));
        }
        if (m_Progress is not null)
        {
            m_Progress.fillAmount = Math.Clamp(playedShare, 0, 1);
        }
        m_SkipBtn?.SetActive(canSkip);
    }

    /// <summary>The advert has played out: the countdown gives way to a closing line.</summary>
    public void ShowFinished(string status)
    {
        if (m_Countdown is not null)
        {
            m_Countdown.text = "0 秒";
        }
        if (m_Progress is not null)
        {
            m_Progress.fillAmount = 1;
        }
        m_SkipBtn?.SetActive(false);
        if (m_Status is not null)
        {
            m_Status.text = status;
            m_Status.gameObject.SetActive(true);
        }
    }

    public void Hide() => gameObject.SetActive(false);

    protected override void Update()
    {
        _elapsed += Time.unscaledDeltaTime;
        if (m_Mascot is not null && m_BounceSeconds > 0)
        {
            float hop = MathF.Abs(MathF.Sin(_elapsed * MathF.PI / m_BounceSeconds));
            m_Mascot.anchoredPosition = _mascotRest + new Vector2(0, hop * m_BounceHeight);
            float squash = 1f + 0.08f * (1f - hop);
            m_Mascot.localScale = new Vector3(squash, 2f - squash, 1f);
        }
        if (m_Sparkle is not null)
        {
            m_Sparkle.localRotation = _elapsed * m_SparkleDegreesPerSecond % 360f;
        }
    }

    private void Wire(GameObject? button, Action onClick)
    {
        if (button is null)
        {
            return;
        }
        var listener = UGUIPointClickEventListener.Get(button);
        listener.onDown = (go, data) => _pressAccepted = _elapsed >= m_PressGuardSeconds;
        listener.onClick = (go, data) =>
        {
            if (_pressAccepted)
            {
                onClick();
            }
            else
            {
                Log.Info("advert button {0}: a press begun as the advert appeared is ignored", go.name);
            }
            _pressAccepted = false;
        };
    }
}
