/*
 * Holds the wording that goes into an answer's "errorMsg", most often through a ProtocolException
 * whose message GameAnswerWriter.Failure copies. Some texts are complete sentences, while others
 * are prefixes or templates that the code raising them has to finish.
 */
namespace Velquin.Server.Protocol;

/// <summary>The "errorMsg" texts the player reads as tips.</summary>
public static class ErrorMessages
{
    public const string BodyTooLarge = "请求内容过大";
    public const string NotAForm = "请求格式错误";
    /// <summary>
    /// Covers a "param" field that is absent, empty or sent more than once.
    /// </summary>
    public const string MissingParam = "缺少请求参数";
    public const string NotCiphered = "请求数据无法解密";
    public const string NotJson = "请求数据格式错误";
    /// <summary>
    /// Ends in a colon because the member's name is appended: a request without "token" gets this
    /// text followed by "token".
    /// </summary>
    public const string MissingMember = "缺少参数：";
    public const string WrongType = "参数类型错误：";
    public const string BadValue = "参数值无效：";
    /// <summary>
    /// Followed by the member's name, or by nothing when the name itself is unsound or the text
    /// sits directly in an array.
    /// </summary>
    public const string BadText = "参数包含无效字符：";
    public const string DuplicateMember = "参数重复：";
    public const string UnknownEndpoint = "接口不存在";
    public const string WrongMethod = "请求方法错误";
    public const string WrongGameKey = "游戏标识错误";
    public const string TokenInvalid = "登录已过期，请重新登录";
    public const string UnknownDevice = "账号不存在，请重新登录";
    public const string WeChatLoginFailed = "微信登录失败，请重试";
    public const string UnknownCashOption = "提现选项不存在";
    public const string NotEnoughMoney = "金币不足，无法提现";
    public const string DailyCashLimit = "今日该档位提现次数已用完";
    public const string TotalCashLimit = "该档位提现次数已用完";
    public const string UnknownExchange = "视频奖励不存在或已过期";
    public const string ExchangeOfOtherAccount = "视频奖励不属于当前账号";
    public const string ExchangeTooEarly = "广告尚未播放完成，请稍后再试";
    public const string ExchangeAlreadyCredited = "该视频奖励已领取";
    public const string DailyVideoCapNoReward = "今日视频奖励次数已用完，本次观看不再获得金币";
    public const string RewardFollows = "广告奖励尚未确认：完整观看的广告确认后，金币将自动到账";
    public const string NoTurntableDraws = "今日抽奖次数已用完";
    public const string SavingPotEmpty = "储钱罐暂无可领取的金币";
    public const string SavingPotCollected = "今日储钱罐已领取，请明天再来";
    public const string TooManyRequests = "请求过于频繁，请稍后再试";
    public const string ServerError = "服务器繁忙，请稍后再试";
    /// <summary>
    /// Used instead of ServerError when the write journal says a write was, or may have been,
    /// committed.
    /// </summary>
    public const string OutcomeUnknown = "服务器繁忙，操作可能已完成，请稍后刷新查看";
    public const string BalanceFull = "金币已达上限";
    public const string AccountBanned = "该账号已被封禁，无法登录。如有疑问请联系客服。";
    /// <summary>
    /// {0} is a composite-format placeholder, to be filled before the text is sent.
    /// </summary>
    public const string AccountSuspendedUntil = "该账号已被暂停使用至 {0}，期间无法登录。如有疑问请联系客服。";
}
