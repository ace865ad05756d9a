using System.Text;
using Velquin.Engine;
using Velquin.Engine.UI;

namespace Velquin.Game;

/// <summary>
/// The page of game rules; its back button closes it. Below the rules of play it gives the withdrawal rules with
/// the server's own figures (price, daily and total counts of each option, review time). The text scrolls inside
/// its panel.
/// </summary>
public sealed class HelpView : ViewBase
{
    public const int kCashRulesTitleRow = 26;
    public const int kCashOptionRuleRow = 23;
    public const int kReviewRuleRow = 24;

    public GameObject? m_BackBtn;
    public Text? m_Rules;
    public RectTransform? m_Content;

    private string _playRules = "";

    public override ViewType viewType => ViewType.HelpView;

    protected override void Awake()
    {
        ResultScreen.OnClick(m_BackBtn, OnClickBackBtn, nameof(HelpView));
        _playRules = m_Rules?.text ?? "";
    }

    public override void BeginShow(object[] args)
    {
        if (m_Rules is not null)
        {
            m_Rules.text = RulesText(_playRules);
        }
        if (m_Content is not null)
        {
            m_Content.anchoredPosition = m_Content.anchoredPosition with { Y = 0 };
        }
    }

    public void OnClickBackBtn() => HideView();

    /// <summary>The rules of play followed by the withdrawal rules, as the server configured them.</summary>
    public static string RulesText(string playRules)
    {
        var user = UserInfoManager.instance;
        var text = new StringBuilder(playRules);
        if (user.redPacketSysList.Count > 0 && ResultScreen.FormatTip(kCashRulesTitleRow) is { } title)
        {
            text.Append("\n\n").Append(title);
        }
        foreach (var option in user.redPacketSysList)
        {
            if (ResultScreen.FormatTip(kCashOptionRuleRow, option.cashName, option.needMoney, option.dailyCount, option.allCount) is { } line)
            {
                text.Append('\n').Append(line);
            }
        }
        if (user.cashReviewHours is { } hours && ResultScreen.FormatTip(kReviewRuleRow, hours) is { } review)
        {
            text.Append('\n').Append(review);
        }
        if (user.videoDailyCap is { } cap && ResultScreen.FormatTip(VideoAllowance.kCapRuleTipRow, cap) is { } capRule)
        {
            text.Append("\n\n").Append(capRule);
        }
        return text.ToString();
    }

    // The text's height is known once its mesh is built: the scrolled content follows it.
    protected override void LateUpdate()
    {
        if (m_Rules is null || m_Content is null)
        {
            return;
        }
        float height = m_Rules.preferredHeight + 20;
        if (MathF.Abs(m_Content.sizeDelta.Y - height) > 0.5f)
        {
            m_Content.sizeDelta = m_Content.sizeDelta with { Y = height };
        }
    }
}
