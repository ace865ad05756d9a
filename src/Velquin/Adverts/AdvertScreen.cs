using System.Globalization;
using System.Numerics;
using Velquin.Engine.Diagnostics;
using Velquin.Engine.Frame;
using Velquin.Engine.Objects;
using Velquin.Engine.UI;
using Velquin.Game;

namespace Velquin.Adverts;

/// <summary>
/// The stand-in's full-window advert: a friendly made-up game advert with a bouncing mascot, a countdown and its
/// bar, a close button, and a skip button when the advert allows one; none takes a press begun as it appeared. It only draws and
/// reports clicks; <see cref="DesktopAdvertisingSdk"/> runs the advert.
/// </summary>
public sealed class AdvertScreen : Behaviour
{
    public Text? KindLabel;
    public Text? Countdown;
    public Text? Status;
    public Image? Progress;
    public GameObject? CloseBtn;
    public GameObject? SkipBtn;
    public GameObject? CallToActionBtn;
    public RectTransform? Mascot;
    public RectTransform? Sparkle;
    public float BounceHeight = 46f;
    public float BounceSeconds = 0.9f;
    public float SparkleDegreesPerSecond = 40f;

    /// <summary>
    /// A press that lands in the advert's first moments was meant for the screen it covered (a tap as the automatic
    /// advert appears): its buttons take only presses begun after this long, so no click is made by accident.
    /// </summary>
    public float PressGuardSeconds = 0.5f;

    private float _elapsed;
    private Vector2 _mascotRest;
    // Whether the press now on a button began once the advert had been on screen for the guard time.
    private bool _pressAccepted;

    public Action? OnClose { get; set; }

    public Action? OnSkip { get; set; }

    public Action? OnCallToAction { get; set; }

    protected override void Awake()
    {
        if (Mascot is not null)
        {
            _mascotRest = Mascot.anchoredPosition;
        }
        Wire(CloseBtn, () => OnClose?.Invoke());
        Wire(SkipBtn, () => OnSkip?.Invoke());
        Wire(CallToActionBtn, () => OnCallToAction?.Invoke());
    }

    /// <summary>Shows the advert from its start.</summary>
    public void Present(string kindLabel)
    {
        _elapsed = 0;
        _pressAccepted = false;
        if (KindLabel is not null)
        {
            KindLabel.text = kindLabel;
        }
        Status?.gameObject.SetActive(false);
        gameObject.SetActive(true);
    }

    /// <summary>The countdown: whole seconds left, the share played, and whether skip is offered yet.</summary>
    public void ShowProgress(float secondsLeft, float playedShare, bool canSkip)
    {
        if (Countdown is not null)
        {
            Countdown.text = string.Format(CultureInfo.InvariantCulture, "{0} 秒", (int)MathF.Ceiling(MathF.Max(0, secondsLeft)));
        }
        if (Progress is not null)
        {
            Progress.fillAmount = Math.Clamp(playedShare, 0, 1);
        }
        SkipBtn?.SetActive(canSkip);
    }

    /// <summary>The advert has played out: the countdown gives way to a closing line.</summary>
    public void ShowFinished(string status)
    {
        if (Countdown is not null)
        {
            Countdown.text = "0 秒";
        }
        if (Progress is not null)
        {
            Progress.fillAmount = 1;
        }
        SkipBtn?.SetActive(false);
        if (Status is not null)
        {
            Status.text = status;
            Status.gameObject.SetActive(true);
        }
    }

    public void Hide() => gameObject.SetActive(false);

    protected override void Update()
    {
        _elapsed += Time.unscaledDeltaTime;
        if (Mascot is not null && BounceSeconds > 0)
        {
            float hop = MathF.Abs(MathF.Sin(_elapsed * MathF.PI / BounceSeconds));
            Mascot.anchoredPosition = _mascotRest + new Vector2(0, hop * BounceHeight);
            float squash = 1f + 0.08f * (1f - hop);
            Mascot.localScale = new Vector3(squash, 2f - squash, 1f);
        }
        if (Sparkle is not null)
        {
            Sparkle.localRotation = _elapsed * SparkleDegreesPerSecond % 360f;
        }
    }

    private void Wire(GameObject? button, Action onClick)
    {
        if (button is null)
        {
            return;
        }
        var listener = UGUIPointClickEventListener.Get(button);
        listener.onDown = (go, data) => _pressAccepted = _elapsed >= PressGuardSeconds;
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
