/*
 * Checks the easing curves by themselves and then tweens running on a host. The tests start a
 * tween on _t or on local variables, advance time with _host.Step and compare the value with the
 * curve at that moment. Most of them choose linear easing so that the expected value is simply the
 * elapsed share of the way. Delays, rotation modes, killing, destroyed targets and the time scale
 * each have their own test.
 */
using System.Numerics;
using Velquin.Engine.Frame;
using Velquin.Engine.Graphics;
using Velquin.Engine.Objects;
using Velquin.Engine.Tests.Support;
using Velquin.Engine.Tweening;

namespace Velquin.Engine.Tests;

public class TweenTests : IDisposable
{
    private readonly EngineHost _host = new();
    private readonly Transform _t = new GameObject("tweened").transform;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Expected values follow from the usual formulas. OutQuad at 0.5 is 1 - 0.5² = 0.75, InOutQuad
    /// at 0.25 is 2 · 0.25² = 0.125, and OutExpo at 0.5 is 1 - 2^-5 = 0.96875. OutBack goes past 1
    /// on its way, so results above 1 are legitimate.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.Linear, 0.2f, 0.2f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    public void Ease_curves_at_known_points(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        // Taken from the enum, so a newly added curve is tested at both ends without touching this
        // class.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            data.Add(ease);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        // Not a matter of course: the plain OutExpo formula 1 - 2^(-10t) gives about 0.99902 at 1,
        // which would fail at five decimals.
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
    }

    [Fact]
    public void A_move_eases_out_quad_by_default_lands_exactly_and_completes_once()
    {
        int completions = 0;
        var tween = _t.DOLocalMoveY(10f, 1f).OnComplete(() => completions++);

        _host.Step(0.5f);
        // Half the time on the default curve is 0.75 of the way, so 7.5 of 10.
        Assert.Equal(7.5f, _t.localPosition.Y, 4);
        _host.Step(0.6f);
        _host.Step(0.5f);

        // The second step overshoots to 1.1 s, yet the value must be exactly 10, hence no
        // tolerance here.
        Assert.Equal(10f, _t.localPosition.Y);
        Assert.Equal(1, completions);
        Assert.True(tween.isComplete);
        Assert.Equal(0, Tweens.activeCount);
        // Completing a tween that has already finished must not call OnComplete again.
        tween.Kill(complete: true);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void The_start_value_is_read_after_the_delay()
    {
        _t.DOLocalMove(new Vector3(10, 0, 0), 1f).SetDelay(0.5f).SetEase(Ease.Linear);
        _host.Step(0.25f);
        Assert.Equal(Vector3.Zero, _t.localPosition);
        _t.localPosition = new Vector3(6, 0, 0);

        _host.Step(0.75f); // 0.5 s into the move

        // The move starts from the 6 set during the delay: 6 + (10 - 6) · 0.5 = 8. Had the start
        // been read at creation, the result would be 5.
        Assert.Equal(8f, _t.localPosition.X, 4);
    }

    /// <summary>
    /// FullWay turns by the plain difference, so 0 to 720 is two whole turns. Shortest reduces the
    /// difference to less than a whole turn: 0 to 350 becomes -10, and 350 to 10 becomes +20 and
    /// ends at 370. The end angle is not wrapped back into 0 to 360.
    /// </summary>
    [Theory]
    [InlineData(RotateMode.FullWay, 0f, 720f, 360f, 720f)]
    [InlineData(RotateMode.Shortest, 0f, 720f, 0f, 0f)]
    [InlineData(RotateMode.Shortest, 0f, 350f, -5f, -10f)]
    [InlineData(RotateMode.Shortest, 350f, 10f, 360f, 370f)]
    [InlineData(RotateMode.FullWay, 0f, -450f, -225f, -450f)]
    public void Rotations_turn_the_shortest_or_the_full_way(RotateMode mode, float from, float to, float half, float end)
    {
        _t.localRotation = from;
        _t.DOLocalRotate(to, 1f, mode).SetEase(Ease.Linear);

        _host.Step(0.5f);
        Assert.Equal(half, _t.localRotation, 3);
        _host.Step(0.5f);
        Assert.Equal(end, _t.localRotation, 3);
    }

    [Theory]
    [InlineData(false, false, 2.5f, 0)]
    [InlineData(true, false, 10f, 1)]
    [InlineData(false, true, 2.5f, 0)]
    [InlineData(true, true, 10f, 1)]
    public void Kill_stops_with_or_without_completing(bool complete, bool byTarget, float expectedX, int expectedCompletions)
    {
        int completions = 0;
        var tween = _t.DOLocalMoveX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => completions++);
        // Belongs to another target and must survive both ways of killing.
        var other = Tweens.To(() => 0f, _ => { }, 1f, 1f).SetTarget("someone else");
        _host.Step(0.25f);

        if (byTarget)
        {
            // The count of 1 shows that the move has the transform as its target and that the
            // other tween was not touched.
            Assert.Equal(1, Tweens.Kill(_t, complete));
        }
        else
        {
            tween.Kill(complete);
        }
        // Neither more time nor a second kill with completion may move a killed tween or call
        // OnComplete again.
        _host.Step(0.5f);
        tween.Kill(complete: true);

        Assert.Equal(expectedX, _t.localPosition.X, 4);
        Assert.Equal(expectedCompletions, completions);
        Assert.False(tween.isActive);
        Assert.True(other.isActive);
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_stops_itself()
    {
        int completions = 0;
        var tween = _t.DOScale(2f, 1f).OnComplete(() => completions++);
        _host.Step(0.25f);
        var scale = _t.localScale;
        EngineObject.Destroy(_t.gameObject);
        // Destruction waits for the end of the frame, so the tween may still advance by this step:
        // from 0.4375 to about 0.4524 of the way. That is why the scale is compared with a
        // tolerance below.
        _host.Step(0.01f);
        _host.Steps(3, 0.5f);

        Assert.False(tween.isActive);
        Assert.False(tween.isComplete);
        Assert.Equal(0, completions);
        Assert.True(Vector3.Distance(scale, _t.localScale) < 0.05f);
    }

    [Fact]
    public void Tweens_run_on_game_time_unless_told_otherwise()
    {
        float a = 0, b = 0;
        Tweens.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear);
        Tweens.To(() => b, v => b = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(ignoreTimeScale: true);
        // With game time stopped, the first tween stands still while the second, set to ignore the
        // time scale, gets its half second.
        Time.timeScale = 0;

        _host.Step(0.5f);

        Assert.Equal(0f, a);
        Assert.Equal(0.5f, b, 4);
    }

    [Fact]
    public void Colour_and_fade_tweens()
    {
        var colour = Color.white;
        float alpha = 1f;
        var owner = new object();
        Tweens.To(() => colour, c => colour = c, Color.clear, 1f).SetEase(Ease.Linear);
        Tweens.Fade(owner, () => alpha, v => alpha = v, 0f, 1f).SetEase(Ease.Linear);
        _host.Step(0.5f);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), colour);

        // The colour tween has no such target, so just the fade is counted; completing it puts
        // alpha at its end value without another step.
        Assert.Equal(1, Tweens.Kill(owner, complete: true));
        Assert.Equal(0f, alpha);
    }
}
