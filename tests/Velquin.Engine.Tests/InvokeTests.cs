/*
 * Checks calls scheduled by method name on a behaviour: single, repeating, cancelled, unknown and
 * paused with game time. Each test schedules on one caller and steps frames of 0.1 seconds, and
 * the caller records the frame number of each call. Expected lists are thus frame numbers, counted
 * from the host made for that test.
 */
using Velquin.Engine.Diagnostics;
using Velquin.Engine.Frame;
using Velquin.Engine.Objects;

namespace Velquin.Engine.Tests;

public class InvokeTests : IDisposable
{
    private readonly EngineHost _host = new();
    private readonly Caller _caller;

    public InvokeTests()
    {
        _caller = new GameObject("caller").AddComponent<Caller>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Returns the caller's own list, not a copy, so it also holds calls recorded by earlier steps
    /// of the same test.
    /// </summary>
    private List<int> CallFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _host.Step(0.1f);
        }
        return _caller.frames;
    }

    [Fact]
    public void Invoke_calls_once_after_the_delay()
    {
        _caller.Invoke("Ping", 0.25f);
        Assert.True(_caller.IsInvoking("Ping"));

        // After two frames 0.2 seconds have passed, short of 0.25; the third frame reaches 0.3 and
        // makes the call.
        Assert.Equal(new[] { 3 }, CallFrames(6));
        Assert.False(_caller.IsInvoking("Ping"));
    }

    [Fact]
    public void Invoke_repeating_calls_at_the_delay_then_at_each_period_catching_up_on_long_frames()
    {
        _caller.InvokeRepeating("Ping", 0.2f, 0.2f);
        Assert.Equal(new[] { 2, 4, 6 }, CallFrames(6));

        _host.Step(0.6f);
        // The long seventh frame runs from 0.6 to 1.2 seconds, so the calls due at 0.8, 1.0 and
        // 1.2 all happen in it.
        Assert.Equal(new[] { 2, 4, 6, 7, 7, 7 }, _caller.frames);
    }

    [Theory]
    [InlineData("by name")]
    [InlineData("all")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void Pending_calls_are_cancelled(string how)
    {
        // Both calls are due at 0.15 seconds, in the second frame, so the cancelling below comes
        // before either has run.
        _caller.InvokeRepeating("Ping", 0.15f, 0.1f);
        _caller.Invoke("Pong", 0.15f);
        switch (how)
        {
            case "by name": _caller.CancelInvoke("Ping"); break;
            case "all": _caller.CancelInvoke(); break;
            case "deactivate": _caller.gameObject.SetActive(false); break;
            default: EngineObject.Destroy(_caller.gameObject); break;
        }
        Assert.Empty(CallFrames(3));
        Assert.False(_caller.IsInvoking("Ping"));
        // Cancelling by name leaves the other method's call alone, so Pong still runs once.
        Assert.Equal(how == "by name" ? 1 : 0, _caller.pongs);
    }

    [Fact]
    public void A_missing_method_is_logged()
    {
        using var capture = Log.Capture();
        _caller.Invoke("Nothing", 0);
        // The error appears during Invoke itself, before any frame, and nothing is left pending.
        Assert.Equal(new[] { "Invoke: Caller has no method Nothing without parameters" }, capture.sink.MessagesAt(LogLevel.Error));
        Assert.False(_caller.IsInvoking());
    }

    [Fact]
    public void Invokes_run_on_game_time()
    {
        Time.timeScale = 0;
        _caller.Invoke("Ping", 0.1f);
        Assert.Empty(CallFrames(5));
        Time.timeScale = 1;
        // The frozen frames added nothing to the delay, so one full frame of 0.1 seconds is what
        // completes it.
        Assert.Single(CallFrames(1));
    }

    public sealed class Caller : Behaviour
    {
        public readonly List<int> frames = new();
        public int pongs;

        /// <summary>
        /// Called only by name, so renaming it breaks the tests without a compile error.
        /// </summary>
        private void Ping() => frames.Add(Time.frameCount);

        private void Pong() => pongs++;
    }
}
