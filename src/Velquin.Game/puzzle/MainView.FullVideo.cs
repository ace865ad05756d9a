using System.Collections;

namespace Velquin.Game;

public sealed partial class MainView
{
    /// <summary>
    /// Counts the seconds without an advert on screen and plays a full-screen advert each time they reach the
    /// server's interval for this place, if the server lists the place.
    /// </summary>
    private IEnumerator PlayFullVideo()
    {
        var user = UserInfoManager.instance;
        while (true)
        {
            yield return new WaitForSeconds(1);
            // A video whose outcome came may still cover the game until it is closed.
            if (!user.isPlayAd && !PangleAdManager.anyAdOnScreen)
            {
                user.fullVideoCounter++;
            }
            if (!FullScreenAdGate.IsOpen(FullScreenAdGate.kPlayIndex, FullScreenAdGate.kPlayType))
            {
                continue;
            }
            user.isPlayAd = true;
            var ads = PangleAdManager.instance;
            if (ads is null)
            {
                Log.Error("no advertising manager to play the advert");
                OnFullScreenCallBack(AdCompleteType.ACT_FAILED, "");
            }
            else
            {
                ads.PlayAdByType(PangleAdType.PAT_FULLSCREEN, OnFullScreenCallBack, user.fullvideoId, null);
            }
            user.fullVideoCounter = 0;
        }
    }

    /// <summary>Whatever became of the advert, the level clock goes on.</summary>
    public void OnFullScreenCallBack(AdCompleteType curType, string message) => UserInfoManager.instance.isPlayAd = false;
}
