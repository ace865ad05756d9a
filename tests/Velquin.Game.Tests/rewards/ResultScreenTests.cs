/*
 * Covers the screens that follow a level: failure, success and reward. Each test sets the edition
 * and advert settings on the user singleton, shows a view through the fixture, clicks its buttons
 * and compares the level messages, sounds and advert loads the fixture recorded. The scripted SDK
 * holds an advert open until the test calls End, so the state during and after an advert can be
 * checked separately.
 */
namespace Velquin.Game.Tests.rewards;

public class ResultScreenTests : IDisposable
{
    private const string kRestart = MsgType.MainViewMsg.kRestartLevel;
    private const string kRevive = MsgType.MainViewMsg.kReviveLevel;

    private readonly ResultScreenWorld _fx = new();
    /// <summary>
    /// Field initialisers run from top to bottom, so the singleton is read after the world has been
    /// built.
    /// </summary>
    private readonly UserInfoManager _user = UserInfoManager.instance;

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The edition must be set before the view is shown, since it decides which panel and buttons
    /// are visible.
    /// </summary>
    private FailView ShowFail()
    {
        _user.clientVersion = Config.kAdVerison;
        _user.fullvideoId = "945202101";
        _user.fullVideoIntervals = [120, 60, 60];
        _user.fullAdTypes = [1, 2, 3];
        return _fx.Show<FailView>(ViewType.FailView);
    }

    [Theory]
    [InlineData(AdvertEvent.VideoComplete, kRevive)]
    [InlineData(AdvertEvent.Skipped, kRestart)]
    [InlineData(AdvertEvent.Closed, kRestart)]
    [InlineData(AdvertEvent.ShowFailed, kRestart)]
    public void Revive_continues_the_level_only_after_a_completed_advert(AdvertEvent ending, string message)
    {
        var view = ShowFail();
        // 7 lies below every interval, yet the advert still plays: reviving does not depend on the
        // counter, but it does reset it.
        _user.fullVideoCounter = 7;

        _fx.Click(view.m_ReviveBtn!);
        Assert.True(_user.isPlayAd);
        Assert.Equal(0, _user.fullVideoCounter);
        Assert.Empty(_fx.levelMessages);
        // Each case ends with Closed, so the Closed case delivers it twice and the failed one gets
        // it after the failure. Exactly one level message may result.
        _fx.sdk.End(ending, AdvertEvent.Closed);

        var load = Assert.Single(_fx.sdk.loads);
        Assert.Equal((AdvertKind.FullScreenVideo, "945202101"), (load.kind, load.codeId));
        Assert.Equal([message], _fx.levelMessages);
        Assert.False(_user.isPlayAd);
        Assert.False(view.gameObject.activeSelf);
    }

    /// <summary>
    /// The limit is inclusive: at an interval of 60, a counter of 59 restarts directly and 60 plays
    /// the advert first.
    /// </summary>
    [Theory]
    [InlineData(59, false)]
    [InlineData(60, true)]
    public void Skip_plays_an_advert_only_when_the_gate_is_open(int counter, bool advert)
    {
        var view = ShowFail();
        _user.fullVideoCounter = counter;

        _fx.Click(view.m_SkipBtn!);

        Assert.Equal(advert ? 1 : 0, _fx.sdk.loads.Count);
        // Without an advert the counter keeps its value, here 59.
        Assert.Equal(advert ? 0 : counter, _user.fullVideoCounter);
        Assert.Equal(advert ? [] : [kRestart], _fx.levelMessages);
        // The screen stays up while the advert runs and closes at once when there is none.
        Assert.Equal(!advert, !view.gameObject.activeSelf);
        if (advert)
        {
            // Even a completed advert only restarts here; reviving belongs to the other button.
            _fx.sdk.End(AdvertEvent.VideoComplete, AdvertEvent.Closed);
            Assert.Equal([kRestart], _fx.levelMessages);
            Assert.False(view.gameObject.activeSelf);
            Assert.False(_user.isPlayAd);
        }
    }

    /// <summary>
    /// Edition 0 shows the pure panel, 1 the advert panel, and 2 neither of them.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    [InlineData(2, false, false)]
    public void Each_edition_shows_its_own_panel_and_the_plain_one_restarts(int edition, bool pure, bool ad)
    {
        _user.clientVersion = edition;
        var fail = _fx.Show<FailView>(ViewType.FailView);
        var success = _fx.Show<SuccessView>(ViewType.SuccessView);

        Assert.Equal((pure, ad), (fail.m_PurePanel!.activeSelf, fail.m_AdPanel!.activeSelf));
        Assert.Equal((pure, ad), (success.m_PurePanel!.activeSelf, success.m_AdPanel!.activeSelf));
        // Each entry lists path, loop, volume, owner and sync in that order, and each screen plays
        // its sound once on opening.
        Assert.Equal(["Common/Music/Ui/ui_Sound_Faild False 1 -1 False", "Common/Music/Ui/ui_Sound_Win False 1 -1 False"], _fx.sounds);
        if (pure)
        {
            // The success screen was opened after this one, and clicks go by position, so the
            // failure screen is shown again before its button is pressed.
            _fx.views.ShowView(ViewType.FailView, []);
            _fx.world.Step();
            _fx.Click(fail.m_PureReviveBtn!);
            Assert.Equal([kRestart], _fx.levelMessages);
            Assert.False(fail.gameObject.activeSelf);
            Assert.Empty(_fx.sdk.loads);
        }
    }

    [Fact]
    public void Success_buttons_close_the_screen_without_a_restart_or_revive()
    {
        _user.clientVersion = Config.kAdVerison;
        var view = _fx.Show<SuccessView>(ViewType.SuccessView);
        _fx.Click(view.m_BackBtn!);
        Assert.False(view.gameObject.activeSelf);

        _user.clientVersion = Config.kPureVerison;
        // Showing the same view again makes it pick up the changed edition, which brings up the
        // button clicked next.
        _fx.views.ShowView(ViewType.SuccessView, []);
        _fx.world.Step();
        _fx.Click(view.m_NextBtn!);

        Assert.False(view.gameObject.activeSelf);
        Assert.Empty(_fx.levelMessages);
        Assert.Contains("Common/Music/Ui/ui_Sound_CommonClick False 1 -1 False", _fx.sounds);
    }

    [Fact]
    public void Reward_screen_shows_the_coins_added_and_the_total_in_coins_and_cash()
    {
        // The 120 passed to the view is only displayed: the total stays at the 3500 already in the
        // balance, worth 0.35元.
        _user.money = 3500;

        var view = _fx.Show<RewardView>(ViewType.RewardView, 120);

        Assert.Equal("120", view.m_AddMoneyText!.text);
        Assert.Equal("总金币：3500（约0.35元）", view.m_TotalMoneyText!.text);
        _fx.Click(view.m_BackBtn!);
        Assert.False(view.gameObject.activeSelf);
    }

    [Fact]
    public void The_success_cheer_changes_from_one_level_to_the_next()
    {
        var cheers = new List<string>();
        // Six levels, 2 to 7, are enough to see one full cycle of five cheers and its first
        // repeat.
        for (int next = 2; next <= 7; next++)
        {
            Prefs.SetInt(LocalPrefsConfig.kCurLevel, next);
            var view = _fx.Show<SuccessView>(ViewType.SuccessView);
            cheers.Add(view.m_Cheer!.text);
            // Hidden after each reading so that the next pass opens the screen afresh with the new
            // level.
            _fx.views.HideView(ViewType.SuccessView);
        }
        Assert.Equal(SuccessView.s_cheerRows.Length, cheers.Take(5).Distinct().Count());
        // Levels 2 and 7 lie five apart and so share a cheer.
        Assert.Equal(cheers[0], cheers[5]);
        // Pairs each cheer with its successor, so no two neighbouring levels may show the same
        // one.
        Assert.All(cheers.Zip(cheers.Skip(1)), pair => Assert.NotEqual(pair.First, pair.Second));
    }

    [Fact]
    public void A_video_button_gives_way_as_soon_as_it_is_pressed_and_springs_back_on_release()
    {
        _user.clientVersion = Config.kAdVerison;
        var button = _fx.Show<SuccessView>(ViewType.SuccessView).m_ShowAdBtn!.transform;
        // Taken before the press, so that press and release use the same point although the button
        // changes size between them.
        var at = _fx.Centre(button.gameObject);

        _fx.ui.pointer.Press(at.X, at.Y);
        // The scale moves over several frames: it must have arrived after 4 on the way down and
        // after 12 on the way back.
        _fx.world.Step(4);
        Assert.Equal(PressScale.kPressedScale, button.localScale.X, 0.001f);
        _fx.ui.pointer.Release(at.X, at.Y);
        _fx.world.Step(12);
        Assert.Equal(1f, button.localScale.X, 0.001f);
    }
}
