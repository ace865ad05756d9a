namespace Velquin.Game;

/// <summary>Keys of the stored settings.</summary>
public static class LocalPrefsConfig
{
    public const string kMusicSwitch = "MusicSwitch";
    public const string kSoundSwitch = "SoundSwitch";
    public const string kCurLevel = "CurLevel";
    public const string kCurTplId = "CurTplId";
    public const string kWechatOpenId = "WechatOpenId";
    public const string kUuid = "Uuid";
    /// <summary>1 once the player ticked the agreements: a forced return to the login screen keeps the tick.</summary>
    public const string kAgreementTicked = "AgreementTicked";
}
