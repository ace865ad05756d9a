/*
 * Pins down when coroutines resume, what they can wait for and what stops them. Each test starts
 * routines on a recorder behaviour, steps the host by hand and compares the shared journal, to
 * which the recorder's callbacks and the routines both write. The order of journal entries
 * therefore shows the order of work within a frame. Tests clear the journal after set-up or after
 * a stop, so that only later entries count, and filter out those starting with "r." where the
 * recorder's own callbacks do not matter.
 */
using System.Collections;
using Velquin.Engine.Diagnostics;
using Velquin.Engine.Frame;
using Velquin.Engine.Objects;
using Velquin.Engine.Tests.Support;
using Velquin.Engine.TimedSteps;

namespace Velquin.Engine.Tests;

public class CoroutineTests : IDisposable
{
    private readonly EngineHost _host = new();
    private readonly List<string> _journal = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Steps one frame and then clears the journal, so entries from the recorder's creation and
    /// first frame do not mix with those a test expects.
    /// </summary>
    private Recorder MakeRecorder(string label = "r")
    {
        var recorder = new GameObject(label).AddRecorder(_journal, label);
        _host.Step(0.001f);
        _journal.Clear();
        return recorder;
    }

    /// <summary>
    /// As an iterator it writes nothing until the coroutine first advances it; the second entry
    /// then proves that the wait has ended.
    /// </summary>
    private IEnumerator Mark(string before, object? wait, string after)
    {
        _journal.Add(before);
        yield return wait;
        _journal.Add(after);
    }

    /// <summary>
    /// The wait is 0.1 seconds in each row. One frame of 0.05 leaves it pending and two reach it. A
    /// time scale of 0 holds back only the game wait, and a real delta of 0 holds back only the
    /// real one.
    /// </summary>
    public static TheoryData<string, float, float, float, int, bool> TimedWaits => new()
    {
        // wait kind, time scale, frame delta, real delta, frames, resumed
        { "game", 1f, 0.05f, 0.05f, 1, false },
        { "game", 1f, 0.05f, 0.05f, 2, true },
        { "game", 0f, 0.05f, 0.05f, 10, false },
        { "game", 1f, 0.05f, 0f, 2, true },
        { "real", 0f, 0.05f, 0.05f, 2, true },
        { "real", 1f, 0.05f, 0f, 10, false },
        { "real", 1f, 0.05f, 0.05f, 1, false },
    };

    [Theory]
    [MemberData(nameof(TimedWaits))]
    public void Timed_waits_follow_game_time_or_real_time(string kind, float timeScale, float delta, float realDelta, int frames, bool resumed)
    {
        // This is the recorder that runs the coroutine, not the engine host in _host that steps
        // the frames.
        var host = MakeRecorder();
        Time.timeScale = timeScale;
        object wait = kind == "game" ? new WaitForSeconds(0.1f) : new WaitForSecondsRealtime(0.1f);
        host.StartCoroutine(Mark("begin", wait, "end"));
        for (int i = 0; i < frames; i++)
        {
            _host.Step(delta, realDelta);
        }
        Assert.Equal(resumed, _journal.Contains("end"));
    }

    [Fact]
    public void Yield_null_resumes_next_frame_after_update_and_end_of_frame_after_drawing()
    {
        var recorder = MakeRecorder();
        _host.DrawHook = () => _journal.Add("draw");
        recorder.onUpdate = r =>
        {
            // The callback removes itself first; otherwise the second frame's Update would start
            // another routine.
            r.onUpdate = null;
            r.StartCoroutine(Frames());
        };

        _host.Step(0.001f);
        _host.Step(0.001f);

        // The first five entries are frame one: the routine starts inside Update and resumes after
        // drawing. Its null yield then waits for frame two, where it resumes between Update and
        // LateUpdate.
        Assert.Equal(
            new[] { "r.Update", "started", "r.LateUpdate", "draw", "end of frame", "r.Update", "next frame", "r.LateUpdate", "draw" },
            _journal);

        IEnumerator Frames()
        {
            _journal.Add("started");
            yield return new WaitForEndOfFrame();
            _journal.Add("end of frame");
            yield return null;
            _journal.Add("next frame");
        }
    }

    [Fact]
    public void Yield_null_in_the_update_that_started_it_resumes_on_the_next_frame()
    {
        var recorder = MakeRecorder();
        recorder.onUpdate = r =>
        {
            r.onUpdate = null;
            r.StartCoroutine(Mark("started", null, "next frame"));
        };

        // The null yield happens during this frame's Update, so the resume point that follows
        // Update in the same frame must pass the routine over. Only the second step may write
        // "next frame".
        _host.Step(0.001f);
        Assert.Equal(new[] { "r.Update", "started", "r.LateUpdate" }, _journal);

        _host.Step(0.001f);
        Assert.Equal(new[] { "r.Update", "started", "r.LateUpdate", "r.Update", "next frame", "r.LateUpdate" }, _journal);
    }

    [Theory]
    [InlineData("deactivate", true)]
    [InlineData("destroy", true)]
    [InlineData("disable", false)]
    public void Coroutines_stop_with_their_object_but_not_with_a_disabled_behaviour(string action, bool stops)
    {
        var recorder = MakeRecorder();
        // Set only by the iterator's finally block. The endless loop never leaves by itself, so a
        // true value shows that stopping the coroutine also disposed its iterator.
        bool finallyRan = false;
        recorder.StartCoroutine(Forever());
        _host.Step(0.01f);
        switch (action)
        {
            case "deactivate": recorder.gameObject.SetActive(false); break;
            case "destroy": EngineObject.Destroy(recorder.gameObject); break;
            default: recorder.enabled = false; break;
        }
        _host.Step(0.01f); // the destroy happens at the end of this frame
        // Dropping the entries of the frame in which the destroy takes effect means that a "tick"
        // found below comes from a routine still running afterwards.
        _journal.Clear();
        _host.Step(0.01f);

        Assert.Equal(stops, !_journal.Contains("tick"));
        Assert.Equal(stops, finallyRan);

        IEnumerator Forever()
        {
            try
            {
                while (true)
                {
                    _journal.Add("tick");
                    yield return null;
                }
            }
            finally
            {
                finallyRan = true;
            }
        }
    }

    [Fact]
    public void Nested_routines_run_in_place_and_a_yielded_coroutine_is_waited_for()
    {
        var recorder = MakeRecorder();
        recorder.StartCoroutine(Outer());
        // The routines yield null three times in all, once in Inner and twice in Child, so five
        // frames are enough to reach "outer done".
        _host.Steps(5, 0.01f);

        Assert.Equal(new[] { "outer", "inner 1", "inner 2", "child 1", "child 2", "child done", "outer done" }, _journal.Where(s => !s.StartsWith("r.")));

        IEnumerator Outer()
        {
            _journal.Add("outer");
            yield return Inner();
            // Yielding the handle holds Outer back until Child has ended, which is why "child
            // done" comes before "outer done". Inner is yielded as a bare iterator and needs no
            // StartCoroutine.
            yield return recorder.StartCoroutine(Child());
            _journal.Add("outer done");
        }

        IEnumerator Inner()
        {
            _journal.Add("inner 1");
            yield return null;
            _journal.Add("inner 2");
        }

        IEnumerator Child()
        {
            _journal.Add("child 1");
            yield return null;
            _journal.Add("child 2");
            yield return null;
            _journal.Add("child done");
        }
    }

    [Fact]
    public void Stop_one_or_all()
    {
        var recorder = MakeRecorder();
        var a = recorder.StartCoroutine(Loop("a"));
        // The iterator is kept because StopCoroutine is given this same object below; calling
        // Loop("b") again would create a different one.
        var bRoutine = Loop("b");
        recorder.StartCoroutine(bRoutine);
        recorder.StartCoroutine(Loop("c"));
        recorder.StopCoroutine(a);
        recorder.StopCoroutine(bRoutine);
        // Removes what the loops wrote before the stops, so the next frame shows just the routine
        // still running.
        _journal.Clear();
        _host.Step(0.01f);
        Assert.Equal(new[] { "c" }, _journal.Where(s => !s.StartsWith("r.")));
        Assert.True(a.isDone);

        recorder.StopAllCoroutines();
        _journal.Clear();
        _host.Step(0.01f);
        Assert.DoesNotContain("c", _journal);

        IEnumerator Loop(string label)
        {
            while (true)
            {
                _journal.Add(label);
                yield return null;
            }
        }
    }

    [Fact]
    public void Wait_until_and_wait_for_an_operation()
    {
        var recorder = MakeRecorder();
        bool flag = false;
        // Shares the three idle frames below with the WaitUntil, so both waits are shown to hold
        // before the flag and the operation release them in a single frame.
        var operation = new ManualOperation();
        recorder.StartCoroutine(Mark("until", new WaitUntil(() => flag), "until done"));
        recorder.StartCoroutine(Mark("op", operation, "op done"));
        _host.Steps(3, 0.01f);
        Assert.DoesNotContain("until done", _journal);
        Assert.DoesNotContain("op done", _journal);

        flag = true;
        operation.Finish();
        _host.Step(0.01f);

        Assert.Contains("until done", _journal);
        Assert.Contains("op done", _journal);
    }

    [Fact]
    public void Starting_on_an_inactive_object_logs_an_error_and_runs_nothing()
    {
        var recorder = MakeRecorder("idle");
        recorder.gameObject.SetActive(false);
        // Clears anything written during deactivation, so the empty journal below speaks only for
        // the refused start.
        _journal.Clear();
        using var capture = Log.Capture();

        var coroutine = recorder.StartCoroutine(Mark("begin", null, "end"));

        // The caller still gets a handle, already done, so code that keeps or checks it needs no
        // null test.
        Assert.True(coroutine.isDone);
        Assert.Empty(_journal);
        Assert.Equal(new[] { "Coroutine not started: the object \"idle\" is inactive" }, capture.sink.MessagesAt(LogLevel.Error));
    }

    /// <summary>
    /// Makes the base class's completion callable from the test, which then decides the frame on
    /// which the wait ends.
    /// </summary>
    private sealed class ManualOperation : AsyncOperation
    {
        public void Finish() => Complete();
    }
}
