/*
 * Checks how long the engine says it can rest and which cause it names. The constructor lets a
 * simple screen settle, then each test adds one reason for a frame, such as a wait, a tween, a
 * request or a blinking caret, and reads SecondsUntilNextStep. Zero means the next frame, infinity
 * means nothing is pending, and StepWantedNow marks the stricter case of a step that should not
 * wait even for the usual pace.
 */
using System.Collections;
using Velquin.Engine.Frame;
using Velquin.Engine.Input;
using Velquin.Engine.Objects;
using Velquin.Engine.Rendering;
using Velquin.Engine.Scenes;
using Velquin.Engine.Tests.Support;
using Velquin.Engine.TimedSteps;
using Velquin.Engine.Tweening;
using Velquin.Engine.UI;

namespace Velquin.Engine.Tests.UI;

/// <summary>When the engine says its next frame is due, so a backend can wait instead of redrawing a still screen.</summary>
public class FramePacingTests : UiFixture
{
    private readonly GameObject _canvas;
    /// <summary>
    /// Carries coroutines and delayed calls on an object outside the canvas, so that they are the
    /// only reason for a frame and nothing drawn changes.
    /// </summary>
    private readonly Ticker _plain;

    public FramePacingTests()
    {
        _canvas = NewCanvas();
        _plain = new GameObject("plain").AddComponent<Ticker>();
        ImageBox(_canvas, "panel", 360, 640, 200, 100);
        // The first step draws the new panel and counts as a change; the second finds nothing
        // different, which leaves every test starting from a still screen.
        Frame();
        Frame();
    }

    [Fact]
    public void A_still_screen_needs_no_frame_until_something_happens()
    {
        Assert.False(host.FrameChanged);
        Assert.Equal(double.PositiveInfinity, host.SecondsUntilNextStep());
    }

    /// <summary>
    /// Yields a single time, so the value given is the one thing the coroutine waits for; null
    /// means the next frame.
    /// </summary>
    private static IEnumerator Wait(object? wait)
    {
        yield return wait;
    }

    /// <summary>
    /// Game waits take their length divided by the time scale: 2 / 0.5 = 4 real seconds, and never
    /// at scale 0. Real waits ignore the scale.
    /// </summary>
    public static TheoryData<string, float, double, string> TimedWaits => new()
    {
        // wait, time scale, real seconds until due, the cause named for it
        { "game seconds", 1f, 2.0, "coroutine" },
        { "game seconds at half speed", 0.5f, 4.0, "coroutine" },
        { "game seconds with time stopped", 0f, double.PositiveInfinity, "nothing" },
        { "real seconds with time stopped", 0f, 2.0, "coroutine" },
        { "invoke", 1f, 2.0, "delayed-call" },
        { "next frame", 1f, 0.0, "coroutine" },
        { "end of frame", 1f, 0.0, "coroutine" },
        { "condition", 1f, 0.0, "coroutine" },
    };

    [Theory]
    [MemberData(nameof(TimedWaits))]
    public void Timed_waits_give_the_real_time_to_the_next_frame_and_name_their_cause(string wait, float timeScale, double expected, string cause)
    {
        Time.timeScale = timeScale;
        switch (wait)
        {
            case "invoke":
                // Found by method name, and reported under a cause of its own rather than as a
                // coroutine.
                _plain.Invoke(nameof(Ticker.Tick), 2f);
                break;
            default:
                // No step follows before the time is read, so the wait has to count from the
                // moment the coroutine starts. Names without an arm of their own fall to null and
                // wait one frame.
                _plain.StartCoroutine(Wait(wait switch
                {
                    "game seconds" or "game seconds at half speed" or "game seconds with time stopped" => new WaitForSeconds(2),
                    "real seconds with time stopped" => new WaitForSecondsRealtime(2),
                    "condition" => new WaitUntil(() => false),
                    "end of frame" => new WaitForEndOfFrame(),
                    _ => null,
                }));
                break;
        }
        Assert.Equal(expected, host.SecondsUntilNextStep(out string named), 3);
        Assert.Equal(cause, named);
        // Holds for the waits that are due in 0 seconds too: they want the next frame at its
        // normal pace, not at once.
        Assert.False(host.StepWantedNow);
    }

    [Fact]
    public void An_operation_for_the_next_frame_is_wanted_at_once_until_it_has_run()
    {
        var unload = SceneManager.UnloadUnusedAssets();
        Assert.True(host.StepWantedNow);
        Assert.Equal(0, host.SecondsUntilNextStep(out string cause));
        Assert.Equal("waiting-operation", cause);

        Frame();
        Assert.True(unload.isDone);
        Assert.False(host.StepWantedNow);
    }

    [Fact]
    public void A_step_asked_for_now_is_wanted_at_once_until_a_step_has_run()
    {
        // A request for later only limits the rest; it does not make a step wanted now.
        host.RequestStepWithin(5);
        Assert.False(host.StepWantedNow);
        Assert.Equal(5, host.SecondsUntilNextStep(out string later), 3);
        Assert.Equal("requested-step", later);

        // The nearer request wins over the 5 seconds asked for above.
        host.RequestStepWithin(0);
        Assert.True(host.StepWantedNow);
        Assert.Equal(0, host.SecondsUntilNextStep(out string now));
        Assert.Equal("requested-step", now);

        Frame();
        Assert.False(host.StepWantedNow);
        // One step clears both requests, so the earlier one for 5 seconds does not come back.
        Assert.Equal(double.PositiveInfinity, host.SecondsUntilNextStep(out string none));
        Assert.Equal("nothing", none);
    }

    /// <summary>
    /// Gives Invoke a method to find by name; it does nothing, so running it could not change the
    /// screen.
    /// </summary>
    private sealed class Ticker : Behaviour
    {
        public void Tick()
        {
        }
    }

    [Fact]
    public void A_tween_keeps_frames_coming_until_it_ends_and_the_screen_settles()
    {
        var image = _canvas.transform.GetChild(0).GetComponent<Image>()!;
        float alpha = 1;
        // The setter stores the value for the getter as well as recolouring the image, so each
        // step of the tween makes a changed frame.
        Tweens.To(() => alpha, a => image.color = image.color with { a = (byte)((alpha = a) * 255) }, 0f, 0.5f);
        Frame();
        Assert.Equal(0, host.SecondsUntilNextStep(out string cause));
        // The image has just changed and the tween is still running, so either cause is a right
        // answer.
        Assert.Contains(cause, new[] { "changed-frame", "tween" });
        // 20 steps of 1/60 s are about 0.33 s, still inside the 0.5 s tween; the next 20 go past
        // its end and leave time for the screen to settle.
        host.Steps(20, 1 / 60f);
        Assert.True(host.FrameChanged);
        host.Steps(20, 1 / 60f);
        Assert.False(host.FrameChanged);
        Assert.Equal(double.PositiveInfinity, host.SecondsUntilNextStep());
    }

    /// <summary>
    /// A delay in game time stretches with the scale, 1 / 0.5 = 2 s, while one on unscaled time
    /// runs even when the scale is 0.
    /// </summary>
    public static TheoryData<float, bool, double> DelayedTweens => new()
    {
        // time scale, on unscaled time, real seconds until a delay of 1 s ends
        { 1f, false, 1.0 },
        { 0.5f, false, 2.0 },
        { 0f, true, 1.0 },
    };

    [Theory]
    [MemberData(nameof(DelayedTweens))]
    public void A_tween_waiting_out_its_delay_keeps_frames_coming_so_it_starts_on_time(float timeScale, bool unscaled, double startsAt)
    {
        Time.timeScale = timeScale;
        float value = 0;
        Tweens.To(() => value, v => value = v, 1f, 0.5f).SetDelay(1f).SetUpdate(unscaled);
        Frame();

        // As the desktop loop does: wait as long as the engine says it may, at least a frame time, then step.
        double now = 1 / 60.0;
        // The value leaves 0 only once the delay is over, so the loop ends at the step on which
        // the tween starts moving.
        while (value == 0)
        {
            double due = host.SecondsUntilNextStep();
            // A longer rest would sleep through the start; the small margin absorbs floating-point
            // rounding.
            Assert.True(due <= startsAt - now + 1e-6, $"at {now:0.000} s the next frame is due in {due} s, past the tween's start at {startsAt} s");
            double wait = Math.Max(due, 1 / 60.0);
            host.Step((float)wait);
            now += wait;
        }
        // Steps are at least 1/60 s apart, so the start may be seen up to a frame late; the extra
        // half frame allows for rounding.
        Assert.InRange(now, startsAt - 1e-6, startsAt + 1.5 / 60);
    }

    [Fact]
    public void A_focused_input_field_asks_for_the_frame_of_its_next_caret_blink()
    {
        var field = ImageBox(_canvas, "field", 360, 300, 300, 50).gameObject.AddComponent<InputField>();
        field.textComponent = Box(field.gameObject, "text", 150, 25, 300, 50).AddComponent<Text>();
        // The click is only queued here; the step that follows handles it and gives the field
        // focus.
        ui.pointer.Click(360, 300);
        Frame();
        Frame();
        Assert.True(field.isFocused);
        double due = host.SecondsUntilNextStep();
        // The exact time depends on how far the current blink has run, so only its range is
        // checked.
        Assert.InRange(due, 0, ui.settings.CaretBlinkSeconds);
        ui.keyboard.Press(UiKey.Escape);
        // The last blink asked for stays asked for; after it nothing more is.
        host.Steps(40, 1 / 60f);
        Assert.False(field.isFocused);
        Assert.Equal(double.PositiveInfinity, host.SecondsUntilNextStep());
    }

    [Fact]
    public void A_backend_that_keeps_its_last_frame_is_given_only_frames_that_changed()
    {
        var counting = new CountingRenderer();
        ui.Dispose();
        using var keeping = new UiContext(host, new UiContextOptions { Renderer = counting, DrawsOnlyChangedFrames = true, DefaultFont = new FixedMetricsFont() });
        Frame();
        Frame();
        Frame();
        // Three steps but one drawn frame: the second and third had nothing new to show.
        Assert.Equal(1, counting.Frames);
        keeping.RedrawNextFrame();
        Frame();
        // A requested redraw reaches the renderer without counting as a change, so the two are
        // told apart.
        Assert.Equal((2, false), (counting.Frames, host.FrameChanged));
        _canvas.transform.GetChild(0).GetComponent<Image>()!.color = new Color32(10, 20, 30, 255);
        Frame();
        Assert.Equal((3, true), (counting.Frames, host.FrameChanged));
    }
}
