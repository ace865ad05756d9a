using System.Globalization;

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

    /// <summary>
    /// Open when the counter reached the place's interval and its type is listed. Never while an advert is on screen,
    /// and never for a missing interval or one of 0 or less (that would play an advert every second).
    /// </summary>
    public static bool IsOpen(int index, int type)
    {
        var user = UserInfoManager.instance;
        var intervals = user.fullVideoIntervals;
        return !user.isPlayAd && !PangleAdManager.anyAdOnScreen
               && intervals is not null && index < intervals.Count
               && intervals[index] > 0
               && user.fullVideoCounter >= intervals[index]
               && IsTypeListed(type);
    }

    /// <summary>
    /// The server's intervals by place ("autoFullVideoTime"), empty pieces skipped. An entry that is no positive
    /// whole number keeps its place as 0, so that place shows no advert and the later places keep their index.
    /// </summary>
    public static List<int> ReadIntervals(string text)
    {
        var intervals = new List<int>();
        foreach (var piece in text.Split(Config.kComma))
        {
            if (piece.Length == 0)
            {
                continue;
            }
            if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seconds) && seconds > 0)
            {
                intervals.Add(seconds);
                continue;
            }
            Log.Warning("\"autoFullVideoTime\" entry \"{0}\" is not a positive number of seconds: no automatic advert at place {1}", piece, intervals.Count);
            intervals.Add(0);
        }
        return intervals;
    }

    /// <summary>The place types the server enabled ("FullVideoType"), empty pieces skipped; an unreadable entry enables nothing.</summary>
    public static List<int> ReadPlaceTypes(string text)
    {
        var types = new List<int>();
        foreach (var piece in text.Split(Config.kComma))
        {
            if (piece.Length == 0)
            {
                continue;
            }
            if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int type))
            {
                types.Add(type);
            }
            else
            {
                Log.Warning("\"FullVideoType\" entry \"{0}\" is not a place type: ignored", piece);
            }
        }
        return types;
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
        {
            Ended(AdCompleteType.ACT_FAILED, "");
        }
        else
        {
            ads.PlayAdByType(PangleAdType.PAT_FULLSCREEN, Ended, user.fullvideoId, null);
        }
        user.fullVideoCounter = 0;
    }
}
