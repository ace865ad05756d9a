/*
 * Drives the prize wheel from the click on the draw button to the reward screen, with prepared
 * server answers and a controllable advert. A draw runs in a fixed order: the luckyDraw request,
 * the reward video, the videoComplete request that brings the prize, the spin, a short rest and
 * then the reward view. ShowWheel sets the number of draws and the first answer, and the tests
 * advance time themselves to look at the stages between. Other tests cover failed adverts, refused
 * draws, the prize labels and the greyed button.
 */
using System.Numerics;

namespace Velquin.Game.Tests.rewards;

public class TurntableViewTests : IDisposable
{
    private readonly BankTurntableWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The count is set before the view is shown, since the view writes it into its label. The
    /// answer carries one draw fewer, so ShowWheel(3) leads to a label of 2; with 0 draws the
    /// answer goes unused because no request is sent.
    /// </summary>
    private TurntableView ShowWheel(int draws)
    {
        _w.user.turntableNum = draws;
        _w.answers["luckyDraw"] = $"{{\"code\":0,\"videoKey\":\"vk\",\"videoKey2\":\"945209999\",\"luckTime\":{draws - 1}}}";
        return _w.game.Show<TurntableView>(ViewType.TurntableView);
    }

    /// <summary>
    /// Where the pointer's tip points on screen, in degrees counter-clockwise from straight up, worked out from
    /// where the drawn pointer actually is rather than from its rotation value.
    /// </summary>
    private static float PointedAngle(TurntableView view)
    {
        var pointer = (RectTransform)view.m_PointerTran!;
        var wheel = (RectTransform)pointer.parent!;
        // The centre is the wheel's own origin rather than the pointer's, so a pointer placed off
        // the middle of the wheel would change the measured angle.
        var centre = Vector3.Transform(Vector3.Zero, wheel.localToWorldMatrix);
        var tip = Vector3.Transform(new Vector3(0, pointer.rect.height / 2, 0), pointer.localToWorldMatrix);
        // Swapping the usual arguments and negating x puts zero at straight up and makes angles
        // grow to the left. A tip directly left of the centre gives 90; one directly right gives
        // -90, which the next line turns into 270.
        float degrees = MathF.Atan2(-(tip.X - centre.X), tip.Y - centre.Y) * 180f / MathF.PI;
        return (degrees + 360f) % 360f;
    }

    // The wheel's painted sectors, counter-clockwise from straight up.
    private static string PaintedPrize(float angle) => angle switch
    {
        >= 34f and < 97.5f => "middle",
        >= 97.5f and < 235f => "small",
        _ => "large",
    };

    /// <summary>
    /// The rows sit on both sides of the size limits: 500 is the last small prize, 501 the first
    /// middle one, 1999 the last middle one and 2000 the first large one. The range 270 to 390
    /// crosses straight up, so 390 means 30 degrees, still within the large sector.
    /// </summary>
    [Theory]
    [InlineData(300, 100f, 200f, "small")]
    [InlineData(500, 100f, 200f, "small")]
    [InlineData(501, 38f, 95f, "middle")]
    [InlineData(1000, 38f, 95f, "middle")]
    [InlineData(1999, 38f, 95f, "middle")]
    [InlineData(2000, 270f, 390f, "large")]
    [InlineData(5000, 270f, 390f, "large")]
    public void A_draw_spins_the_full_way_to_the_prize_s_sector_and_then_shows_the_prize(int prize, float from, float to, string painted)
    {
        _w.answers["videoComplete"] = $"{{\"code\":0,\"money\":9000,\"addMoney\":{prize},\"usableNum\":70,\"addSavingPotMoney\":15}}";
        var view = ShowWheel(3);
        _w.game.Click(view.m_RewardBtn!);
        _w.StepUntil(() => _w.game.sdk.loads.Count == 1);
        _w.game.sdk.End(AdvertEvent.VideoComplete, AdvertEvent.Closed);
        _w.StepUntil(() => view.m_Turntabling);

        // Prize, balance and counts are taken from the answer as the spin begins, before the
        // pointer has come to rest.
        Assert.Equal(prize, view.m_AddMoney);
        Assert.Equal(9000, _w.user.money);
        Assert.Equal(70, _w.user.usableNum);
        Assert.Equal(["获得储钱罐金币: 15"], _w.game.tips);
        // Neither button answers while the pointer turns.
        _w.game.Click(view.m_BackBtn!);
        // That both clicks were ignored shows further down: the request list still has two entries
        // and the view is still active.
        _w.game.Click(view.m_RewardBtn!);
        _w.Seconds(TurntableView.kSpinDelaySeconds + TurntableView.kSpinSeconds / 2);
        float midway = view.m_PointerTran!.localRotation;
        // The rotation value keeps counting whole turns instead of wrapping at 360, so it can be
        // compared with the full distance of the spin.
        Assert.InRange(midway, 360f, 3600f + from);
        // This stops 0.3 seconds before the end of the spin. The pointer must still move during
        // the next 0.1 seconds, but by at most 15 degrees, which shows it slowing down.
        _w.Seconds(TurntableView.kSpinSeconds / 2 - 0.3f);
        float nearlyThere = view.m_PointerTran.localRotation;
        _w.Seconds(0.1f);
        Assert.InRange(view.m_PointerTran.localRotation - nearlyThere, 0.01f, 15f);
        Assert.Equal(["luckyDraw", "videoComplete"], _w.Requests());

        // At rest on the prize, the wheel stays a moment before the reward screen covers it.
        _w.Seconds(0.25f);
        float rest = view.m_PointerTran.localRotation - TurntableView.kRound * 360f;
        Assert.InRange(rest, from, to);
        Assert.Equal(painted, PaintedPrize(PointedAngle(view)));
        Assert.True(view.gameObject.activeSelf && view.m_Turntabling);
        Assert.False(_w.IsShown(ViewType.RewardView));

        _w.Seconds(TurntableView.kSettleSeconds);
        Assert.Equal(rest, view.m_PointerTran.localRotation - TurntableView.kRound * 360f);
        Assert.False(view.m_Turntabling);
        Assert.False(view.gameObject.activeSelf);
        Assert.True(_w.IsShown(ViewType.RewardView));
        Assert.Equal(prize.ToString(), ((RewardView)_w.game.views.GetView(ViewType.RewardView)!).m_AddMoneyText!.text);

        // Showing the view again must return the pointer to zero, or the next spin would start
        // from the last prize.
        _w.game.views.ShowView(ViewType.TurntableView, []);
        Assert.Equal(0f, view.m_PointerTran.localRotation);
        Assert.Equal("2", view.m_TurntableNumText!.text);
    }

    [Fact]
    public void The_draw_answer_sets_the_count_before_the_advert_and_a_failed_advert_ends_the_draw()
    {
        var view = ShowWheel(3);
        Assert.Equal("3", view.m_TurntableNumText!.text);

        _w.game.Click(view.m_RewardBtn!);
        _w.StepUntil(() => _w.game.sdk.loads.Count == 1);

        Assert.Equal("2", view.m_TurntableNumText.text);
        Assert.Equal(2, _w.user.turntableNum);
        // The advert is loaded with the answer's videoKey2 as its code id, not with videoKey.
        Assert.Equal((AdvertKind.RewardVideo, "945209999"), (_w.game.sdk.loads[0].kind, _w.game.sdk.loads[0].codeId));
        _w.game.sdk.End(AdvertEvent.ShowFailed);
        _w.Seconds(0.5f);

        Assert.Equal(["luckyDraw"], _w.Requests());
        Assert.False(view.m_Turntabling);
        Assert.Equal("2", view.m_TurntableNumText.text);
        // The lock count has to be back at zero after the failure, and the click on back then
        // closes the view. The draw itself stays spent, so the label remains 2.
        Assert.Equal(0, ScreenManager.instance.lockCount);
        _w.game.Click(view.m_BackBtn!);
        Assert.False(view.gameObject.activeSelf);
    }

    [Fact]
    public void Without_draws_left_a_tip_shows_and_a_refused_draw_keeps_the_count()
    {
        var view = ShowWheel(0);
        _w.game.Click(view.m_RewardBtn!);
        _w.Seconds(0.3f);

        Assert.Empty(_w.Requests());
        Assert.Equal(["今日抽奖次数已用完，明天再来吧"], _w.game.tips);

        view = ShowWheel(4);
        // Set after ShowWheel, because that helper writes a successful answer under the same key.
        _w.answers["luckyDraw"] = "{\"code\":5,\"errorMsg\":\"今日抽奖次数已用完\"}";
        _w.game.Click(view.m_RewardBtn!);
        _w.StepUntil(() => _w.game.tips.Count == 2);

        Assert.Equal("今日抽奖次数已用完", _w.game.tips[1]);
        Assert.Equal("4", view.m_TurntableNumText!.text);
        Assert.Empty(_w.game.sdk.loads);
    }

    /// <summary>
    /// Small and large sectors have three labels, filled by repeating the prizes from the start:
    /// 2000 and 5000 become 2000, 5000, 2000. The middle sector has one label with the lowest and
    /// highest value, so 600, 700 and 900 become 600~900, and a single prize stands alone. Sizes
    /// without a prize leave their labels empty.
    /// </summary>
    [Theory]
    [InlineData(new[] { 200, 300, 500, 800, 1500, 2000, 5000 }, new[] { "200", "300", "500" }, new[] { "800~1500" }, new[] { "2000", "5000", "2000" })]
    [InlineData(new[] { 100, 600, 700, 900, 3000 }, new[] { "100", "100", "100" }, new[] { "600~900" }, new[] { "3000", "3000", "3000" })]
    [InlineData(new[] { 1000 }, new[] { "", "", "" }, new[] { "1000" }, new[] { "", "", "" })]
    public void Each_sector_shows_the_server_s_prizes_of_its_size(int[] prizes, string[] small, string[] middle, string[] large)
    {
        _w.user.turntablePrizes = [.. prizes];
        var view = ShowWheel(1);

        Assert.Equal(small, view.m_SmallPrizeTexts.Select(t => t.text));
        Assert.Equal(middle, view.m_MiddlePrizeTexts.Select(t => t.text));
        Assert.Equal(large, view.m_LargePrizeTexts.Select(t => t.text));
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    public void The_draw_button_is_greyed_with_no_draws_left(int draws, bool greyed)
    {
        var view = ShowWheel(draws);
        var button = view.m_RewardBtn!.GetComponent<Image>()!;
        // Grey is a matter of looks only: with no draws left the button still takes a click and
        // answers with a tip.
        Assert.Equal(greyed ? Velquin.Engine.Rendering.UiMaterial.Grey : Velquin.Engine.Rendering.UiMaterial.Default, button.material);
    }
}
