/*
 * Checks how LoginView handles a WeChat login answer and how it remembers the agreement tick. The
 * answers are handed straight to the result handler, so no server is involved, and the GameWorld
 * is then stepped until the scene change or long enough for one to have happened. Dialog messages
 * are gathered in _tips, which tells a refused answer from an accepted one.
 */
namespace Velquin.Game.Tests.net;

public class LoginViewTests : IDisposable
{
    private const string kGoodAnswer = """
        {"code":0,"money":3500,"nickname":"游客","headimgurl":"","token":"tok-1","uuid":"dev-9","luckTime":5,"userId":42,
         "todayCollect":0,"usableNum":30,"collectStatus":0,"shareUrl":"https://velquin.example/invite/42"}
        """;

    private readonly GameWorld _world = new();
    private readonly List<string> _tips = [];

    /// <summary>
    /// Each dialog is kept as its kind, a colon and its text, so a test can pick out the tips by
    /// their prefix.
    /// </summary>
    public LoginViewTests() =>
        MessageManager.instance.RegisterActionByMsgType(MsgType.NoticeMsg.ShowWindowDialog,
            objs => _tips.Add((WindowDialog)objs[1] + ":" + ((ConfirmStruct)objs[0]).content));

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The three answers fail at different stages: one is not JSON, one has a money value just
    /// above the largest int, 2147483647, and one is well formed but carries an error code.
    /// </summary>
    [Theory]
    [InlineData("<html>busy</html>")]
    [InlineData("{\"code\":0,\"money\":2147483648}")]
    [InlineData("{\"code\":3,\"errorMsg\":\"登录失败\"}")]
    public void A_WeChat_login_answer_that_cannot_be_used_shows_one_tip_and_keeps_the_login_scene(string answer)
    {
        var view = new GameObject("LoginView").AddComponent<LoginView>();

        view.WechatOpenIdLoginResultHander("", answer, new ProtocolBase());
        // Thirty frames give a wrongly started scene load time to show itself before the scene
        // name is checked.
        _world.Step(30);

        Assert.Single(_tips, t => t.StartsWith(nameof(WindowDialog.WindowTips) + ":"));
        Assert.Equal("", UserInfoManager.instance.uuid);
        Assert.Equal(Config.kStartSceneName, SceneManager.activeSceneName);
    }

    [Fact]
    public void A_usable_WeChat_login_answer_stores_the_device_account_and_loads_the_game()
    {
        var view = new GameObject("LoginView").AddComponent<LoginView>();

        view.WechatOpenIdLoginResultHander("", kGoodAnswer, new ProtocolBase());
        _world.StepUntil(() => SceneManager.activeSceneName == Config.kGameSceneName);

        Assert.Empty(_tips);
        Assert.Equal("dev-9", UserInfoManager.instance.uuid);
    }

    [Fact]
    public void The_agreement_tick_is_kept_for_the_next_login_screen_and_cleared_when_the_player_clears_it()
    {
        var check = new GameObject("Check");
        // Each login screen is built anew, as a forced return to login does, over the tick as the layout has it.
        LoginView Build(bool tickInLayout)
        {
            // The icon is shared by all the screens and is reset first, so its state after Build
            // comes from the remembered choice and not from the previous screen.
            check.SetActive(tickInLayout);
            var root = new GameObject("LoginView");
            // Kept inactive until m_CheckIcon is assigned, so the view wakes with its icon in
            // place.
            root.SetActive(false);
            var view = root.AddComponent<LoginView>();
            view.m_CheckIcon = check;
            root.SetActive(true);
            return view;
        }

        Build(false).OnClickReadAgreementBtn();
        Assert.True(check.activeSelf);
        var again = Build(false);
        Assert.True(check.activeSelf);
        again.OnClickReadAgreementBtn();
        // The layout now starts ticked, so a cleared icon proves that a remembered "no" is applied
        // as well as a remembered "yes".
        Build(true);
        Assert.False(check.activeSelf);
    }
}
