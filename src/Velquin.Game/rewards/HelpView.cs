using System.Text;

namespace Velquin.Game;

/// <summary>
/// The page of game rules; its back button closes it. Below the rules of play it gives the withdrawal rules with
/// the server's own figures (price, daily and total counts of each option, review time). The text scrolls inside
/// its panel. The line after the rules of play names where the idioms come from and their licence.
/// </summary>
public sealed class HelpView : ViewBase
{
    public const int kCashRulesTitleRow = 26;
    public const int kCashOptionRuleRow = 23;
    public const int kReviewRuleRow = 24;
    public const int kContentSourceRow = 27;
    public const int kWithdrawalTitleRow = 53;
    /// <summary>The argument that opens the page on the withdrawal rules, as 提现说明 does.</summary>
    public const string kWithdrawalRules = "withdrawal";

    public GameObject? m_BackBtn;
    public Text? m_Rules;
    public RectTransform? m_Content;
    public Text? m_Title;

    private string _playRules = "";
    private string _playTitle = "";

    public override ViewType viewType => ViewType.HelpView;

    protected override void Awake()
    {
        ResultScreen.OnClick(m_BackBtn, OnClickBackBtn, nameof(HelpView));
        _playRules = m_Rules?.text ?? "";
        _playTitle = m_Title?.text ?? "";
    }

    public override void BeginShow(object[] args)
    {
        bool withdrawalFirst = args.Length > 0 && args[0] is kWithdrawalRules;
        if (m_Rules is not null)
        {
            m_Rules.text = withdrawalFirst ? WithdrawalRulesText(_playRules) : RulesText(_playRules);
        }
        if (m_Title is not null)
        {
            m_Title.text = withdrawalFirst ? ResultScreen.FormatTip(kWithdrawalTitleRow) ?? _playTitle : _playTitle;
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
        var text = new StringBuilder(playRules);
        if (ResultScreen.FormatTip(kContentSourceRow) is { } source)
        {
            text.Append('\n').Append(source);
        }
        if (UserInfoManager.instance.redPacketSysList.Count > 0 && ResultScreen.FormatTip(kCashRulesTitleRow) is { } title)
        {
            text.Append("\n\n").Append(title);
        }
        AppendWithdrawalRules(text);
        return text.ToString();
    }

    /// <summary>The withdrawal rules first, as the server configured them, then the rules of play.</summary>
    public static string WithdrawalRulesText(string playRules)
    {
        var text = new StringBuilder();
        AppendWithdrawalRules(text);
        if (text.Length > 0 && text[0] == '\n')
        {
            text.Remove(0, 1);
        }
        if (text.Length > 0)
        {
            text.Append("\n\n");
        }
        return text.Append(playRules).ToString();
    }

    private static void AppendWithdrawalRules(StringBuilder text)
    {
        var user = UserInfoManager.instance;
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
