/*
 * Exercises the tips, the lock overlay and the dialog boxes by calling ScreenManager and then
 * reading NoticeMessage's lists or scene objects. xUnit creates a new instance for each test case
 * and runs InitializeAsync before it and DisposeAsync after it, so every case has its own server,
 * game and data folder. Time passes only as frames are stepped, 60 to the second, so a delay is
 * checked by counting frames.
 */
using Velquin.Game;

namespace Velquin.EndToEnd.Tests;

/// <summary>The notice windows from the shipped layouts, on a game that has reached its login screen.</summary>
public sealed class NoticeTests : IAsyncLifetime
{
    private readonly string _dataDirectory = Directory.CreateTempSubdirectory("velquin-notice-").FullName;
    private GameServerConnection? _server;
    private HeadlessGame? _game;

    private HeadlessGame game => _game!;

    private static NoticeMessage notices => HeadlessGame.FindComponent<NoticeMessage>()!;

    public async Task InitializeAsync()
    {
        _server = await GameServerConnection.StartAsync(null, Path.Combine(_dataDirectory, "server"),
            new Dictionary<string, string?> { ["Logging:LogLevel:Default"] = "Warning" });
        _game = new HeadlessGame(Path.Combine(_dataDirectory, "client"), _server);
        // Clicks would land on the loading panel if a test began while it was still up.
        game.StepUntilSettled(() => HeadlessGame.FindComponent<LoginView>() is not null);
    }

    public async Task DisposeAsync()
    {
        // The client goes before the server it is connected to, and the folder goes last because
        // both were given a directory inside it.
        _game?.Dispose();
        await _server!.DisposeAsync();
        Directory.Delete(_dataDirectory, recursive: true);
    }

    [Fact]
    public void Tips_replace_each_other_unless_kept_and_go_back_to_the_pool_for_reuse()
    {
        ScreenManager.instance.ShowTip("一", false, true);
        game.Step(30);
        ScreenManager.instance.ShowTip("二", false, true);
        var only = Assert.Single(notices.showingTips);
        Assert.Equal("二", only.content);

        ScreenManager.instance.ShowTip("三", false, true);
        // Sent as a message, this tip joins the one showing instead of replacing it: 三 took the
        // place of 二, and 四 makes two.
        MessageManager.Dispatch(MsgType.NoticeMsg.ShowWindowDialog, [ScreenManager.instance.GetConfirmStruct("四"), WindowDialog.WindowTips, true]);
        Assert.Equal(2, notices.showingTips.Count);
        game.Step(60 * 5);
        Assert.Empty(notices.showingTips);
        // Four tips were shown but the pool holds two objects, since no more than two were on
        // screen together.
        Assert.Equal(2, notices.pooledTips.Count);

        // Taken before the next tip is shown, because that tip removes its object from the pool.
        var first = notices.pooledTips[0];
        ScreenManager.instance.ShowTip("五", false, true);
        Assert.Same(first, notices.showingTips[0].gameObject);
    }

    [Fact]
    public void The_lock_circle_shows_only_after_half_a_second_with_its_line_and_never_when_unlocked_sooner()
    {
        var circle = notices.lockScreen!.transform.Find("Circle")!.gameObject;
        var ring = circle.transform.Find("Ring")!;
        var line = circle.transform.Find("Label")!.GetComponent<Velquin.Engine.UI.Text>()!;
        ScreenManager.instance.Lock(true);
        // 20 frames are a third of a second: the overlay is already up, but the circle is not due
        // yet.
        game.Step(20);
        Assert.True(notices.lockScreen.activeSelf);
        Assert.False(circle.activeSelf);
        ScreenManager.instance.UnLock();
        // This makes 50 frames since the lock, past the half second, so a delay left running after
        // the unlock would show the circle here.
        game.Step(30);
        Assert.False(notices.lockScreen.activeSelf);
        Assert.False(circle.activeSelf);

        ScreenManager.instance.Lock(true);
        game.Step(40);
        Assert.True(circle.activeSelf);
        Assert.Equal("正在连接…", line.text);
        float turned = ring.localRotation;
        game.Step(10);
        Assert.NotEqual(turned, ring.localRotation);
        ScreenManager.instance.UnLock();

        // The previous lock left the default line in the label, so this also checks that a given
        // text replaces it.
        ScreenManager.instance.Lock(true, "正在加载广告…");
        game.Step(40);
        Assert.Equal((true, "正在加载广告…"), (circle.activeSelf, line.text));
        ScreenManager.instance.UnLock();
    }

    [Fact]
    public void A_box_with_the_same_text_is_reused_and_only_the_latest_actions_run()
    {
        var ran = new List<string>();
        ScreenManager.instance.ShowDialog("确定吗？", () => ran.Add("first"), null);
        ScreenManager.instance.ShowDialog("确定吗？", () => ran.Add("second"), null);
        var box = Assert.Single(notices.showingBoxes);
        game.Step(2);
        ClickBackground();
        Assert.Single(notices.showingBoxes);
        game.Click(box.m_SureBtn!);
        // A list rather than a flag shows both that the first action was dropped and that the
        // second ran just once.
        Assert.Equal(["second"], ran);
        Assert.Empty(notices.showingBoxes);
    }

    /// <summary>A point of the dimmed background that the box's panel does not cover.</summary>
    private void ClickBackground() => game.ClickAt(360, 1200);

    /// <summary>
    /// The flag has opposite senses. For WindowBox it is canClickMask, where true lets the
    /// background close the box; for the other kind it is isForce, where true keeps it open. So
    /// closes equals flag in the first two cases and is its opposite in the last two.
    /// </summary>
    [Theory]
    [InlineData(WindowDialog.WindowBox, false, false)]
    [InlineData(WindowDialog.WindowBox, true, true)]
    [InlineData(WindowDialog.WindowOnlySureBox, true, false)]
    [InlineData(WindowDialog.WindowOnlySureBox, false, true)]
    public void A_touch_on_the_background_closes_only_a_box_that_allows_it_and_never_runs_its_action(WindowDialog kind, bool flag, bool closes)
    {
        bool ran = false;
        if (kind == WindowDialog.WindowBox)
        {
            // Both callbacks set ran, so a touch that triggered either of them would be caught.
            ScreenManager.instance.ShowDialog(ScreenManager.instance.GetConfirmStruct("背景") with { canClickMask = flag }, () => ran = true, () => ran = true);
        }
        else
        {
            ScreenManager.instance.ShowConfirm("背景", () => ran = true, isForce: flag);
        }
        // A function, so that the count is read afresh before and after the touch.
        int Showing() => kind == WindowDialog.WindowBox ? notices.showingBoxes.Count : notices.showingSureBoxes.Count;
        game.Step(2);
        // Without this check, the closing cases would also pass if no box had ever opened.
        Assert.Equal(1, Showing());

        ClickBackground();

        Assert.Equal(closes ? 0 : 1, Showing());
        Assert.False(ran);
    }
}
