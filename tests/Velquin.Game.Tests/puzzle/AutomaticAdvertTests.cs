/*
 * Steps the game clock while a rewarded video is up and checks when the automatic full-screen
 * advert may load. The tests set the interval, advert type and counter on the user, bring up the
 * video through RewardedVideoOnScreen, and end it with SDK events. What they watch is the list of
 * SDK loads, the screen lock count and the isPlayAd flag.
 */
namespace Velquin.Game.Tests.puzzle;

/// <summary>The automatic full-screen advert beside a rewarded video that is still on screen.</summary>
public class AutomaticAdvertTests : IDisposable
{
    private readonly PuzzleWorld _puzzle = new();

    public void Dispose() => _puzzle.Dispose();

    private UserInfoManager user => _puzzle.user;

    /// <summary>A rewarded video that the server opened and that now plays, holding the lock screen until its outcome.</summary>
    private void RewardedVideoOnScreen()
    {
        var exchange = new RewardVideoExchange(RewardVideoExchange.kStartVideoPath, true, false, null, _ => { });
        // Feeds the exchange a successful server reply directly, with no request sent; handling it
        // starts the video, takes one lock and sets isPlayAd.
        exchange.RequestPlayAdResultHander("", "{\"code\":0,\"videoKey\":\"vk-1\",\"videoKey2\":\"945201101\"}", new ProtocolBase());
        Assert.Equal((1, true), (ScreenManager.instance.lockCount, user.isPlayAd));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void An_interval_of_zero_or_less_plays_no_advert_and_leaves_no_lock_behind(int interval)
    {
        user.fullVideoIntervals = [interval];
        user.fullAdTypes = [1];
        RewardedVideoOnScreen();

        _puzzle.Seconds(5);
        // The one load is the rewarded video itself, so the interval has added nothing.
        Assert.Single(_puzzle.game.sdk.loads);
        _puzzle.game.sdk.End(AdvertEvent.ShowFailed);
        Assert.Equal((0, false), (ScreenManager.instance.lockCount, user.isPlayAd));

        _puzzle.Seconds(10);
        Assert.Single(_puzzle.game.sdk.loads);
    }

    [Fact]
    public void The_gate_waits_while_an_advert_is_on_screen_and_opens_after_it()
    {
        user.fullVideoIntervals = [5];
        user.fullAdTypes = [1];
        // The counter is already past the interval of 5, so only the video on screen can hold the
        // advert back.
        user.fullVideoCounter = 10;
        RewardedVideoOnScreen();

        _puzzle.Seconds(3);
        Assert.Equal(AdvertKind.RewardVideo, Assert.Single(_puzzle.game.sdk.loads).kind);
        _puzzle.game.sdk.End(AdvertEvent.ShowFailed);
        Assert.Equal(0, ScreenManager.instance.lockCount);

        _puzzle.Seconds(1);
        Assert.Equal([AdvertKind.RewardVideo, AdvertKind.FullScreenVideo], _puzzle.game.sdk.loads.Select(l => l.kind));
        Assert.Equal(0, user.fullVideoCounter);
    }

    [Fact]
    public void A_rewarded_video_watched_to_the_end_but_not_yet_closed_keeps_the_gate_shut_and_the_counter_still()
    {
        user.fullVideoIntervals = [5];
        user.fullAdTypes = [1];
        user.fullVideoCounter = 3;
        RewardedVideoOnScreen();
        _puzzle.game.sdk.End(AdvertEvent.VideoComplete);
        // The flag drops when the video completes, before it closes, so the flag alone cannot tell
        // that the screen is free.
        Assert.False(user.isPlayAd);

        _puzzle.Seconds(10);
        Assert.Equal(AdvertKind.RewardVideo, Assert.Single(_puzzle.game.sdk.loads).kind);
        Assert.Equal(3, user.fullVideoCounter);

        _puzzle.game.sdk.End(AdvertEvent.Closed);
        _puzzle.Seconds(1);
        // Counting resumes from 3: the first second gives 4 and no load, the second reaches the
        // interval of 5 and loads the advert.
        Assert.Equal((4, 1), (user.fullVideoCounter, _puzzle.game.sdk.loads.Count));
        _puzzle.Seconds(1);
        Assert.Equal([AdvertKind.RewardVideo, AdvertKind.FullScreenVideo], _puzzle.game.sdk.loads.Select(l => l.kind));
    }

    [Fact]
    public void A_request_that_replaces_a_waiting_rewarded_video_releases_its_lock()
    {
        RewardedVideoOnScreen();
        var outcomes = new List<AdCompleteType>();

        PangleAdManager.instance!.PlayAdByType(PangleAdType.PAT_FULLSCREEN, (outcome, _) => outcomes.Add(outcome), "945202101", null);
        // The replaced video's lock goes as soon as the new request is made, without waiting for
        // an SDK event.
        Assert.Equal(0, ScreenManager.instance.lockCount);

        _puzzle.game.sdk.End(AdvertEvent.Skipped, AdvertEvent.Closed);
        // Skipped and Closed arrive together but report one outcome.
        Assert.Equal([AdCompleteType.ACT_SKIP], outcomes);
        Assert.Equal(0, ScreenManager.instance.lockCount);
    }
}
