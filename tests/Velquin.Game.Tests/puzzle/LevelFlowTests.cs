/*
 * Plays whole levels in the play view to check the countdown, the ends by timeout, solving or
 * leaving, the money label and the full-screen adverts. StartLevel loads a small phrase table,
 * fixes the template and clicks the start button; PuzzleWorld then passes game time at 60 frames a
 * second, solves or leaves the level and tells which views are shown. Revive, restart and money
 * updates arrive as messages through MessageManager. Player data, preferences and the phrase table
 * are reached through statics, so a value has to be set before the click, message or InitView that
 * reads it.
 */
namespace Velquin.Game.Tests.puzzle;

public class LevelFlowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case opens its own
    /// world and Dispose tears it down afterwards.
    /// </summary>
    private readonly PuzzleWorld _puzzle = new();

    public void Dispose() => _puzzle.Dispose();

    private MainView view => _puzzle.view;

    /// <summary>
    /// Starts a level on template 1. The stored id is written before the click because the start
    /// takes its template from it, and both rows ask for 2 blanks, which is the count a started
    /// level is checked for.
    /// </summary>
    private void StartLevel()
    {
        PuzzleWorld.UsePhraseTable((1, "1,1,一二三", 2), (2, "1,6,四五六", 2));
        Prefs.SetInt(LocalPrefsConfig.kCurTplId, 1);
        _puzzle.Click(view.m_StartBtn!);
    }

    /// <summary>
    /// The steps of 1, 28 and 1 seconds are 60, 1680 and 60 frames and take the counter from 30 to
    /// 29, 1 and 0. The slider holds the fraction of 30 left, so 29 seconds read as 29/30.
    /// </summary>
    [Fact]
    public void A_level_times_out_after_29_to_30_seconds_and_shows_the_failure_screen_once()
    {
        // Thirty frames pass first, which puts the start off a whole second counted from the
        // opening of the view; the level must still begin with a full 30.
        _puzzle.Seconds(0.5f);
        StartLevel();
        Assert.Equal((30f, 1f), (view.m_TimeCounter, view.m_TimeSlider!.value));

        _puzzle.Seconds(1);
        Assert.Equal(29f / 30f, view.m_TimeSlider.value, 0.0001f);
        _puzzle.Seconds(28);
        Assert.False(_puzzle.IsShown(ViewType.FailView));
        _puzzle.Seconds(1);
        Assert.True(_puzzle.IsShown(ViewType.FailView));
        Assert.Equal((0f, 0f, false), (view.m_TimeCounter, view.m_TimeSlider.value, view.m_CanKeepTime));

        // With the failure screen closed, a clock still running at zero would bring it back within
        // these 5 seconds.
        _puzzle.game.views.HideView(ViewType.FailView);
        _puzzle.Seconds(5);
        Assert.False(_puzzle.IsShown(ViewType.FailView));
        Assert.Equal(0f, view.m_TimeCounter);
    }

    /// <summary>
    /// The flag is set by hand with no advert in the SDK, so it alone has to hold the clock. 40
    /// seconds is more than the 27 left, so a running clock would reach the failure screen; once
    /// the flag drops, the count goes on from 27 without catching up.
    /// </summary>
    [Fact]
    public void The_clock_stands_still_while_an_advert_is_on_screen()
    {
        StartLevel();
        _puzzle.Seconds(3);
        _puzzle.user.isPlayAd = true;
        _puzzle.Seconds(40);
        Assert.Equal(27f, view.m_TimeCounter);
        Assert.False(_puzzle.IsShown(ViewType.FailView));
        _puzzle.user.isPlayAd = false;
        _puzzle.Seconds(2);
        Assert.Equal(25f, view.m_TimeCounter);
    }

    [Fact]
    public void Revive_keeps_the_board_with_a_full_clock_and_restart_draws_a_new_template()
    {
        StartLevel();
        _puzzle.Seconds(30);
        // A copy of the list, so the comparisons below use the characters from before the revive
        // even if the view refills its own list.
        var board = view.m_PhraseCharDatas.ToList();

        MessageManager.Dispatch(MsgType.MainViewMsg.kReviveLevel, []);
        Assert.Equal((30f, 1f, true), (view.m_TimeCounter, view.m_TimeSlider!.value, view.m_CanKeepTime));
        Assert.Equal(board, view.m_PhraseCharDatas);
        _puzzle.game.views.HideView(ViewType.FailView);
        _puzzle.Seconds(1);
        Assert.Equal(29f, view.m_TimeCounter);

        MessageManager.Dispatch(MsgType.MainViewMsg.kRestartLevel, []);
        // Of two rows only the first can be drawn afresh.
        Assert.Equal(1, Prefs.GetInt(LocalPrefsConfig.kCurTplId));
        // The template id is 1 both before and after the restart, so a new object for the first
        // character is what proves the board was rebuilt.
        Assert.NotSame(board[0], view.m_PhraseCharDatas[0]);
        Assert.Equal((30f, true, true), (view.m_TimeCounter, view.m_CanKeepTime, view.m_LevelRoot!.activeSelf));
    }

    /// <summary>
    /// The ways to end a level with time still on the clock, after which there is no timed-out
    /// level to revive or restart.
    /// </summary>
    public enum LevelEnd
    {
        Solved,
        LeftByTheBackButton,
    }

    [Theory]
    [InlineData(LevelEnd.Solved, MsgType.MainViewMsg.kReviveLevel)]
    [InlineData(LevelEnd.Solved, MsgType.MainViewMsg.kRestartLevel)]
    [InlineData(LevelEnd.LeftByTheBackButton, MsgType.MainViewMsg.kReviveLevel)]
    [InlineData(LevelEnd.LeftByTheBackButton, MsgType.MainViewMsg.kRestartLevel)]
    public void A_revive_or_restart_does_not_act_on_a_level_that_ended_without_running_out_of_time(LevelEnd end, string message)
    {
        StartLevel();
        if (end == LevelEnd.Solved)
        {
            _puzzle.SolveLevel();
            _puzzle.game.views.HideView(ViewType.SuccessView);
        }
        else
        {
            _puzzle.LeaveLevel();
        }
        // Read after the ending because solving raises the stored level; the comparison at the end
        // then covers the message alone.
        int level = Prefs.GetInt(LocalPrefsConfig.kCurLevel);

        MessageManager.Dispatch(message, []);
        // One second more than a full clock, so a level wrongly brought back would have run out
        // and shown the failure screen.
        _puzzle.Seconds(31);

        Assert.Equal((false, true), (view.m_CanKeepTime, view.m_StartRoot!.activeSelf));
        Assert.False(_puzzle.IsShown(ViewType.FailView));
        Assert.Equal(level, Prefs.GetInt(LocalPrefsConfig.kCurLevel));
    }

    /// <summary>
    /// Here isPlayAd is not touched: the covering view itself must hold the clock. The 40 seconds
    /// would use up the 27 left if it did not, and after the view is hidden 2 seconds take it to
    /// 25.
    /// </summary>
    [Theory]
    [InlineData(ViewType.HelpView)]
    [InlineData(ViewType.SharePopView)]
    [InlineData(ViewType.RewardView)]
    public void The_clock_stands_still_while_another_view_covers_the_level(ViewType cover)
    {
        StartLevel();
        _puzzle.Seconds(3);
        _puzzle.game.views.ShowView(cover, [0]);
        _puzzle.Seconds(40);
        Assert.Equal(27f, view.m_TimeCounter);
        Assert.False(_puzzle.IsShown(ViewType.FailView));
        _puzzle.game.views.HideView(cover);
        _puzzle.Seconds(2);
        Assert.Equal(25f, view.m_TimeCounter);
    }

    /// <summary>
    /// The outcome of an advert comes before its closing. The callback clears isPlayAd on
    /// VideoComplete, so that flag can no longer hold the clock, yet it must stay at 27 until the
    /// SDK reports Closed.
    /// </summary>
    [Fact]
    public void The_clock_stands_still_under_an_advert_whose_outcome_came_until_it_is_closed()
    {
        _puzzle.user.fullvideoId = "945202101";
        StartLevel();
        _puzzle.Seconds(3);
        PangleAdManager.instance!.PlayAdByType(PangleAdType.PAT_FULLSCREEN, (_, _) => _puzzle.user.isPlayAd = false, "945202101", null);
        _puzzle.user.isPlayAd = true;
        _puzzle.game.sdk.End(AdvertEvent.VideoComplete);
        Assert.False(_puzzle.user.isPlayAd);

        _puzzle.Seconds(40);
        Assert.Equal(27f, view.m_TimeCounter);
        _puzzle.game.sdk.End(AdvertEvent.Closed);
        _puzzle.Seconds(2);
        Assert.Equal(25f, view.m_TimeCounter);
    }

    /// <summary>
    /// The clock goes 30 to 26 in 4 seconds, stays at 26 for the 3 seconds of the question, falls
    /// to 24 after a no, and stays there once the level is left.
    /// </summary>
    [Fact]
    public void Back_asks_first_with_the_clock_held_and_start_then_resumes_the_template_with_new_blanks_and_a_full_clock()
    {
        var boxes = _puzzle.boxes;
        _puzzle.user.clientVersion = Config.kPureVerison;
        StartLevel();
        _puzzle.Seconds(4);

        _puzzle.Click(view.m_BackBtn!);
        // The payload holds the question, the dialog kind, the action for yes at index 2, which
        // LeaveLevel calls, and the action for no at index 3.
        var box = Assert.Single(boxes);
        Assert.Equal(("退出后本关要重新开始，确定退出吗？", WindowDialog.WindowBox), (((ConfirmStruct)box[0]).content, box[1]));
        _puzzle.Seconds(3);
        Assert.Equal((26f, true), (view.m_TimeCounter, view.m_LevelRoot!.activeSelf));
        ((Action)box[3])();
        _puzzle.Seconds(2);
        Assert.Equal((24f, true), (view.m_TimeCounter, view.m_LevelRoot.activeSelf));

        _puzzle.LeaveLevel();
        Assert.Equal((false, true, false), (view.m_LevelRoot.activeSelf, view.m_StartRoot!.activeSelf, view.m_BankBtn!.activeSelf));
        _puzzle.Seconds(3);
        Assert.Equal(24f, view.m_TimeCounter);
        Assert.Equal(1, Prefs.GetInt(LocalPrefsConfig.kCurTplId));

        // Only the template outlives the leaving: the id is still 1, but the clock is back at 30
        // and two blanks are open again.
        _puzzle.Click(view.m_StartBtn!);
        Assert.Equal((1, 30f), (view.m_CurTplId, view.m_TimeCounter));
        Assert.Equal(2, _puzzle.Blanks().Count);
    }

    /// <summary>
    /// Both editions must end on level 8 with a running clock, but by different buttons: the pure
    /// one uses the next button of the success screen, the other the back button of the reward
    /// popup that follows it.
    /// </summary>
    [Theory]
    [InlineData(Config.kPureVerison)]
    [InlineData(Config.kAdVerison)]
    public void The_start_screen_names_the_next_level_and_the_button_closing_a_solved_one_starts_it(int edition)
    {
        _puzzle.user.clientVersion = edition;
        Prefs.SetInt(LocalPrefsConfig.kCurLevel, 7);
        // The view was opened before the preference was written, so it has to be initialised again
        // to show level 7.
        view.InitView();
        Assert.Equal("第7关", view.m_NextLevelText!.text);
        StartLevel();
        _puzzle.SolveLevel();
        Assert.True(_puzzle.IsShown(ViewType.SuccessView));
        Assert.Equal("第8关", view.m_NextLevelText.text);

        var success = (SuccessView)_puzzle.game.views.GetView(ViewType.SuccessView)!;
        if (edition == Config.kPureVerison)
        {
            _puzzle.Click(success.m_NextBtn!);
        }
        else
        {
            // The reward popup that follows the success screen's video closes with 继续闯关.
            _puzzle.game.views.HideView(ViewType.SuccessView);
            var reward = _puzzle.game.Show<RewardView>(ViewType.RewardView, 120);
            _puzzle.Click(reward.m_BackBtn!);
        }

        Assert.False(_puzzle.IsShown(ViewType.SuccessView) || _puzzle.IsShown(ViewType.RewardView));
        Assert.True(view.m_LevelRoot!.activeSelf);
        Assert.Equal((8, 30f, true), (view.m_CurLevel, view.m_TimeCounter, view.m_CanKeepTime));
        Assert.Equal("第8关", view.m_LevelName!.text);
    }

    /// <summary>
    /// The same popup and button start a level after a solved one; here the pot is open beneath and
    /// no level was played, so closing must only uncover the pot.
    /// </summary>
    [Fact]
    public void Closing_a_reward_popup_over_another_screen_goes_back_to_that_screen_without_starting_a_level()
    {
        _puzzle.user.clientVersion = Config.kAdVerison;
        _puzzle.game.Show<BankView>(ViewType.BankView);
        var reward = _puzzle.game.Show<RewardView>(ViewType.RewardView, 40);
        _puzzle.Click(reward.m_BackBtn!);
        Assert.True(_puzzle.IsShown(ViewType.BankView));
        Assert.False(view.m_LevelRoot!.activeSelf);
    }

    [Fact]
    public void A_reward_popup_from_the_start_screen_closes_onto_it_even_after_a_solved_level()
    {
        _puzzle.user.clientVersion = Config.kAdVerison;
        StartLevel();
        _puzzle.SolveLevel();
        _puzzle.game.views.HideView(ViewType.SuccessView);
        // Opening the turntable from the start screen is the one step that sets this apart from
        // the case where the popup's button starts the next level. It shows that the player has
        // moved on from the solved level.
        _puzzle.Click(view.m_TurntableBtn!);
        _puzzle.game.views.HideView(ViewType.TurntableView);
        var reward = _puzzle.game.Show<RewardView>(ViewType.RewardView, 40);
        _puzzle.Click(reward.m_BackBtn!);
        Assert.True(view.m_StartRoot!.activeSelf);
        Assert.False(view.m_LevelRoot!.activeSelf);
    }

    [Fact]
    public void The_money_label_rolls_up_to_a_higher_balance_and_shows_a_lower_one_at_once()
    {
        _puzzle.user.money = 1234;
        MessageManager.Dispatch(MsgType.GlobalMsg.kUpdateMoneyMsg, []);
        // 12 frames are too few to finish the roll, so the label must be strictly between 0 and
        // 1234.
        _puzzle.Seconds(0.2f);
        int rolling = int.Parse(view.m_MoneyText!.text);
        Assert.InRange(rolling, 1, 1233);
        _puzzle.Seconds(1f);
        Assert.Equal("1234", view.m_MoneyText.text);

        _puzzle.user.money = 34;
        MessageManager.Dispatch(MsgType.GlobalMsg.kUpdateMoneyMsg, []);
        Assert.Equal("34", view.m_MoneyText.text);
        // The label already read 34 with no frame stepped; another second shows that no earlier
        // roll writes over it.
        _puzzle.Seconds(1f);
        Assert.Equal("34", view.m_MoneyText.text);
    }

    /// <summary>
    /// The first 1.5 seconds let the roll to 500 finish. The 2 seconds under the popup are longer
    /// than the 1.2 a roll is given, so a label still at 500 means the roll was held back, not
    /// slow.
    /// </summary>
    [Fact]
    public void Coins_that_arrive_under_a_popup_roll_the_label_up_only_once_it_closes()
    {
        _puzzle.user.money = 500;
        MessageManager.Dispatch(MsgType.GlobalMsg.kUpdateMoneyMsg, []);
        _puzzle.Seconds(1.5f);
        var reward = _puzzle.game.Show<RewardView>(ViewType.RewardView, 700);
        _puzzle.user.money = 1200;
        MessageManager.Dispatch(MsgType.GlobalMsg.kUpdateMoneyMsg, []);
        _puzzle.Seconds(2f);
        Assert.Equal("500", view.m_MoneyText!.text);

        _puzzle.Click(reward.m_BackBtn!);
        _puzzle.Seconds(0.2f);
        Assert.InRange(int.Parse(view.m_MoneyText.text), 501, 1199);
        _puzzle.Seconds(1f);
        Assert.Equal("1200", view.m_MoneyText.text);
    }

    [Fact]
    public void The_welcome_red_packet_opens_once_with_the_server_s_figure_and_only_after_a_login_that_credited_it()
    {
        var bonus = view.m_WelcomeBonusText!;
        view.InitView();
        Assert.False(bonus.gameObject.activeSelf);

        // The record credits welcomeCoins of 1000, and that figure becomes the text +1000. The
        // InitView before it, without such a record, must leave the packet hidden, and so must the
        // one after it was shown.
        InitApp.StoreLoginRecord(System.Text.Json.Nodes.JsonNode.Parse(
            """{"money":1000,"nickname":"","headimgurl":"","token":"t","luckTime":0,"userId":1,"todayCollect":0,"usableNum":0,"collectStatus":0,"shareUrl":"","welcomeCoins":1000}""")!.AsObject(),
            withUuid: false);
        view.InitView();
        Assert.True(bonus.gameObject.activeSelf);
        Assert.Equal("+1000", bonus.text);
        _puzzle.Seconds(MainView.kPacketShownSeconds + 0.1f);
        Assert.False(bonus.gameObject.activeSelf);

        view.InitView();
        Assert.False(bonus.gameObject.activeSelf);
    }

    /// <summary>
    /// Both gaps follow the first interval, 60: nothing is loaded at 59.5 seconds, one advert at
    /// 60.5, and the second comes 60 seconds after the first closes. The 20 seconds it stays up do
    /// not count, and a skipped advert restarts the counting like a finished one.
    /// </summary>
    [Fact]
    public void Full_screen_adverts_come_every_interval_of_advert_free_time()
    {
        _puzzle.user.fullVideoIntervals = [60, 30, 30];
        _puzzle.user.fullAdTypes = [1, 3];
        _puzzle.user.fullvideoId = "945202101";
        StartLevel();

        _puzzle.Seconds(59.5f);
        Assert.Empty(_puzzle.game.sdk.loads);
        _puzzle.Seconds(1);
        var load = Assert.Single(_puzzle.game.sdk.loads);
        Assert.Equal((AdvertKind.FullScreenVideo, "945202101"), (load.kind, load.codeId));
        Assert.True(_puzzle.user.isPlayAd);
        Assert.Equal(0, _puzzle.user.fullVideoCounter);

        // The advert stays up for a while: neither the counter nor the level clock moves.
        float clock = view.m_TimeCounter;
        _puzzle.Seconds(20);
        Assert.Equal((0, clock), (_puzzle.user.fullVideoCounter, view.m_TimeCounter));
        _puzzle.game.sdk.End(AdvertEvent.Skipped, AdvertEvent.Closed);
        Assert.False(_puzzle.user.isPlayAd);

        _puzzle.Seconds(59);
        Assert.Single(_puzzle.game.sdk.loads);
        _puzzle.Seconds(1);
        Assert.Equal(2, _puzzle.game.sdk.loads.Count);
    }

    /// <summary>
    /// The list lacks place 1, which the automatic advert needs. The 5-second interval passes four
    /// times in 20.5 seconds, yet nothing is loaded and the counter runs on to 20 without being
    /// reset.
    /// </summary>
    [Fact]
    public void No_automatic_advert_plays_when_the_server_does_not_list_its_place()
    {
        _puzzle.user.fullVideoIntervals = [5];
        _puzzle.user.fullAdTypes = [2, 3];
        _puzzle.Seconds(20.5f);
        Assert.Empty(_puzzle.game.sdk.loads);
        Assert.Equal(20, _puzzle.user.fullVideoCounter);
    }
}
