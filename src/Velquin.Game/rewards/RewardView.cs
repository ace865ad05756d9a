using System.Globalization;
using Velquin.Engine;
using Velquin.Engine.UI;

namespace Velquin.Game;

/// <summary>Shows coins the server has just granted and the new balance, in coins and in cash.</summary>
public sealed class RewardView : ViewBase
{
    public GameObject? m_BackBtn;
    public GameObject? m_WithdrawBtn;
    public Text? m_AddMoneyText;
    public Text? m_TotalMoneyText;

    public override ViewType viewType => ViewType.RewardView;

    protected override void Awake()
    {
        ResultScreen.OnClick(m_BackBtn, OnClickBackBtn, nameof(RewardView));
        ResultScreen.OnClick(m_WithdrawBtn, OnClickWithdrawBtn, nameof(RewardView));
    }

    public override void BeginShow(object[] args)
    {
        if (args.Length == 0 || args[0] is not int reward)
        {
            Log.Error("RewardView shown without the reward in coins");
            return;
        }
        if (m_AddMoneyText is not null)
            m_AddMoneyText.text = reward.ToString(CultureInfo.InvariantCulture);
        if (m_TotalMoneyText is not null)
            m_TotalMoneyText.text = TotalMoneyText(UserInfoManager.instance.money);
    }

    public void OnClickBackBtn() => HideView();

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
        return ResultScreen.FormatTip(ResultScreen.kTotalMoneyTipRow, money, money / ratio) ?? money.ToString(CultureInfo.InvariantCulture);
    }
}
