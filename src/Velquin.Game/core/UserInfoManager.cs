using Orlix.SdkBridge;

namespace Velquin.Game;

/// <summary>
/// What the client knows of the player's account and of the server's configuration for this run. Only the device
/// account id and the WeChat open id are stored settings; everything else is rebuilt from the server at each start.
/// </summary>
public sealed class UserInfoManager : Singleton<UserInfoManager>
{
    private readonly List<RedPacketSys> m_RedPacketSysList = [];
    private readonly List<RedPacketNum> m_RedPacketDailyNums = [];
    private readonly List<RedPacketNum> m_RedPacketTotalNums = [];
    private string m_wxAppId = "";

    public int clientVersion { get; set; }
    public string encryptKey { get; set; } = "";
    public int money { get; set; }
    public string nickName { get; set; } = "";
    public string wechatAvatar { get; set; } = "";
    public string token { get; set; } = "";

    public string wechatOpenId
    {
        get => Prefs.GetString(LocalPrefsConfig.kWechatOpenId, "");
        set => Prefs.SetString(LocalPrefsConfig.kWechatOpenId, value);
    }

    public int userId { get; set; }

    public string uuid
    {
        get => Prefs.GetString(LocalPrefsConfig.kUuid, "");
        set => Prefs.SetString(LocalPrefsConfig.kUuid, value);
    }

    public string videoKey { get; set; } = "";
    public string videoMid { get; set; } = "";
    public List<RedPacketSys> redPacketSysList => m_RedPacketSysList;
    public List<RedPacketNum> redPacketDailyNums => m_RedPacketDailyNums;
    public List<RedPacketNum> redPacketTotalNums => m_RedPacketTotalNums;
    public bool hasBankReward { get; set; }
    public int turntableNum { get; set; }
    public List<int>? fullVideoIntervals { get; set; }
    public bool isPlayAd { get; set; }
    public string fullvideoId { get; set; } = "";
    public List<int>? fullAdTypes { get; set; }
    public int fullVideoCounter { get; set; }

    /// <summary>Hours a withdrawal waits for review, when the server says.</summary>
    public int? cashReviewHours { get; set; }

    /// <summary>The coins a new account is given, as the server says; 0 when it gives none or does not say.</summary>
    public int welcomeBonusCoins { get; set; }

    /// <summary>The welcome bonus this run's login credited, until the start screen has opened its red packet.</summary>
    public int welcomePacketCoins { get; set; }

    /// <summary>The coins the lucky turntable can give, smallest first, when the server says.</summary>
    public List<int> turntablePrizes { get; set; } = [];

    /// <summary>Each prize's weight among the turntable's draws, smallest prize first, when the server says.</summary>
    public List<(int coins, int weight)> turntableOdds { get; set; } = [];

    /// <summary>Rewarded videos that earn coins each day, when the server says.</summary>
    public int? videoDailyCap { get; set; }

    /// <summary>Rewarded videos credited today, as the server last said.</summary>
    public int videoTodayCount { get; set; }

    /// <summary>Setting the WeChat application id also registers it with the native SDK.</summary>
    public string wxAppId
    {
        get => m_wxAppId;
        set
        {
            m_wxAppId = value;
            U3dSdkInterface.ReigsterWxAppId(value);
        }
    }

    public int todayCollect { get; set; }
    public int usableNum { get; set; }
    public int collectStatus { get; set; }
    public string shareUrl { get; set; } = "";
    public string userAgreementUrl { get; set; } = "";
    public string privacyAgreementUrl { get; set; } = "";
}
