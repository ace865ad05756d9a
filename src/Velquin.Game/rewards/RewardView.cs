using System.Globalization;

namespace Velquin.Game;

/// <summary>Shows coins the server has just granted and the new balance, in coins and in cash.</summary>
public sealed class RewardView : ViewBase
{
    public const int kVideoCreditTipRow = 70;
    public const int kPotCreditTipRow = 71;

    public GameObject? m_BackBtn;
    public GameObject? m_WithdrawBtn;
    public Text? m_AddMoneyText;
    public Text? m_TotalMoneyText;
    public Text? m_PlusText;
    public Text? m_UnitText;
    public Text? m_CreditsText;

    /// <summary>
    /// Inserted only between the amount and the unit; the plus sign touches the number.
    /// </summary>
    private const float kUnitGap = 10;

    public override ViewType viewType => ViewType.RewardView;

    protected override void Awake()
    {
        ResultScreen.OnClick(m_BackBtn, OnClickBackBtn, nameof(RewardView));
        ResultScreen.OnClick(m_WithdrawBtn, OnClickWithdrawBtn, nameof(RewardView));
    }

    /// <summary>
    /// <paramref name="args"/>[0] is the coins credited; an optional [1], the credits they add up from ("看视频 +277金币",
    /// "储钱罐 +58金币"), each as the server's answer gave it, is listed when there is more than one.
    /// </summary>
    public override void BeginShow(object[] args)
    {
        if (args.Length == 0 || args[0] is not int reward)
        {
            Log.Error("RewardView shown without the reward in coins");
            return;
        }
        if (m_CreditsText is not null)
        {
            var credits = args.Length > 1 && args[1] is string[] lines ? lines : [];
            m_CreditsText.gameObject.SetActive(credits.Length > 1);
            m_CreditsText.text = string.Join(" · ", credits);
        }
        if (m_AddMoneyText is not null)
        {
            m_AddMoneyText.text = reward.ToString(CultureInfo.InvariantCulture);
        }
        if (m_TotalMoneyText is not null)
        {
            m_TotalMoneyText.text = TotalMoneyText(UserInfoManager.instance.money);
        }
    }

    /// <summary>
    /// 继续闯关: closes the popup; when it ends a solved level's screens and nothing else is left open, the next level
    /// starts.
    /// </summary>
    public void OnClickBackBtn()
    {
        HideView();
        if (ViewManager.instance?.IsAnyOtherViewShown(ViewType.MainView) == false)
        {
            MessageManager.Dispatch(MsgType.MainViewMsg.kStartNextLevel, []);
        }
    }

    // "+", the amount and the unit read as one line, "+17 金币", whatever the number's width.
    protected override void LateUpdate()
    {
        if (m_PlusText is null || m_AddMoneyText is null || m_UnitText is null)
        {
            return;
        }
        float plus = m_PlusText.preferredWidth, amount = m_AddMoneyText.preferredWidth, unit = m_UnitText.preferredWidth;
        // Half the total width left of centre. Widths of 20, 60 and 40 with the gap make 130, so
        // the line starts at -65: the plus is centred at -55, the amount at -15 and the unit at
        // 45, ending at 65.
        float left = -(plus + amount + kUnitGap + unit) / 2;
        Place(m_PlusText, left, plus);
        Place(m_AddMoneyText, left + plus, amount);
        Place(m_UnitText, left + plus + amount + kUnitGap, unit);
    }

    /// <summary>
    /// Treats sizeDelta.X as the full width and anchoredPosition.X as the text's middle, so the
    /// layout needs centred pivots and anchors that do not stretch.
    /// </summary>
    private static void Place(Text text, float left, float width)
    {
        var rect = text.rectTransform;
        rect.sizeDelta = rect.sizeDelta with { X = width };
        rect.anchoredPosition = rect.anchoredPosition with { X = left + width / 2 };
    }

    public void OnClickWithdrawBtn()
    {
        HideView();
        ViewManager.instance?.ShowView(ViewType.CashView, []);
    }

    private static string TotalMoneyText(int money)
    {
        var ratioText = ConfigUtility.GetGameargData(GameArg.exchangeRatio)?.arg;
        if (!float.TryParse(ratioText, NumberStyles.Float, CultureInfo.InvariantCulture, out float ratio) || ratio <= 0)
        {
            // Without a usable ratio the cash amount would be made up: show the coins alone.
            Log.Error("game argument exchangeRatio is missing or not positive: {0}", ratioText ?? "");
            return money.ToString(CultureInfo.InvariantCulture);
        }
        // The row receives the coins first and the cash second, for example 5000 and 0.5 at a
        // ratio of 10000; a missing row falls back to the coins alone.
        return ResultScreen.FormatTip(ResultScreen.kTotalMoneyTipRow, money, money / ratio) ?? money.ToString(CultureInfo.InvariantCulture);
    }
}
