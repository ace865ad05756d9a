namespace Velquin.Game;

/// <summary>
/// Decides whether a full-screen advert comes first at a gated place, and plays it: open once enough advert-free
/// seconds have passed for the place and the server enabled the place's type.
/// </summary>
public static class FullScreenAdGate
{
    public const int kPlayIndex = 0;
    public const int kPlayType = 1;
    public const int kFailSkipIndex = 1;
    public const int kFailSkipType = 2;
    public const int kCashIndex = 2;
    public const int kCashType = 3;

    /// <summary>Whether the server enabled gated adverts of this place type.</summary>
    public static bool IsTypeListed(int type) => UserInfoManager.instance.fullAdTypes?.Contains(type) == true;

    /// <summary>Open when the counter reached the place's interval and its type is listed; a missing interval keeps it closed.</summary>
    public static bool IsOpen(int index, int type)
    {
        var user = UserInfoManager.instance;
        var intervals = user.fullVideoIntervals;
        return intervals is not null && index < intervals.Count
               && user.fullVideoCounter >= intervals[index]
               && IsTypeListed(type);
    }

    /// <summary>Plays a full-screen advert; <paramref name="then"/> runs after it, whatever its outcome.</summary>
    public static void Play(Action<AdCompleteType> then)
    {
        var user = UserInfoManager.instance;
        user.isPlayAd = true;
        void Ended(AdCompleteType outcome, string message)
        {
            user.isPlayAd = false;
            then(outcome);
        }
        var ads = PangleAdManager.instance;
        if (ads is null)
            Ended(AdCompleteType.ACT_FAILED, "");
        else
            ads.PlayAdByType(PangleAdType.PAT_FULLSCREEN, Ended, user.fullvideoId, null);
        user.fullVideoCounter = 0;
    }
}
