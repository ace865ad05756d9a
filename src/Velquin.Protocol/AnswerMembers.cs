namespace Velquin.Protocol;

/// <summary>Names in an answer's JSON object, and in the objects nested in it.</summary>
public static class AnswerMembers
{
    /// <summary>Present in every answer; see <see cref="ResultCode"/>.</summary>
    public const string Code = "code";
    public const string ErrorMsg = "errorMsg";
    public const string Money = "money";
    public const string Nickname = "nickname";
    public const string HeadImgUrl = "headimgurl";
    public const string Token = "token";
    public const string LuckTime = "luckTime";
    public const string UserId = "userId";
    public const string TodayCollect = "todayCollect";
    public const string UsableNum = "usableNum";
    public const string CollectStatus = "collectStatus";
    public const string ShareUrl = "shareUrl";
    public const string Uuid = "uuid";
    public const string WelcomeCoins = "welcomeCoins";
    public const string VideoKey = "videoKey";
    public const string VideoKey2 = "videoKey2";
    public const string AddMoney = "addMoney";
    public const string AddSavingPotMoney = "addSavingPotMoney";
    public const string AddNum = "addNum";
    public const string VideoDailyCap = "videoDailyCap";
    public const string VideoTodayCount = "videoTodayCount";
    public const string ReceiveMoneyDaily = "receiveMoneyDaily";
    public const string ReceiveMoneyAll = "receiveMoneyAll";
    /// <summary>The withdrawal records; each carries the members from <see cref="CreateTime"/> to <see cref="CheckCutDown"/>.</summary>
    public const string List = "list";
    public const string CreateTime = "createTime";
    public const string Amount = "amount";
    public const string CashStatus = "cashStatus";
    public const string Reason = "reason";
    public const string CheckCutDown = "checkCutDown";
    /// <summary>The withdrawal options; each carries the members from <see cref="Id"/> to <see cref="IsCheck"/>.</summary>
    public const string CashConfigList = "cashConfigList";
    public const string Id = "id";
    public const string CashName = "cashName";
    public const string AllCount = "allCount";
    public const string DailyCount = "dailyCount";
    public const string NeedMoney = "needMoney";
    public const string IsCheck = "isCheck";
    public const string CashReviewHours = "cashReviewHours";
    public const string TurntablePrizes = "turntablePrizes";
    public const string TurntableOdds = "turntableOdds";
    /// <summary>Members of each entry of <see cref="TurntableOdds"/>.</summary>
    public const string Coins = "coins";
    public const string Weight = "weight";
    public const string WelcomeBonusCoins = "welcomeBonusCoins";
    public const string LocalMsgSecret = "localMsgSecret";
    /// <summary>DES text of an object carrying the members from <see cref="ClientVersion"/> to <see cref="WeixinId"/>.</summary>
    public const string ClientParam = "clientParam";
    public const string ClientVersion = "clientVersion";
    public const string PrivateUrl = "private_url";
    public const string UserServiceUrl = "user_service_url";
    public const string AutoFullVideoTime = "autoFullVideoTime";
    public const string FullVideoId = "m_fullVideoId";
    public const string FullVideoType = "FullVideoType";
    public const string AppId = "m_appId";
    public const string WeixinId = "weixinId";
}
