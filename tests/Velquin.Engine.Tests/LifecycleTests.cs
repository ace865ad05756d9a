/*
 * Pins down which callbacks a behaviour gets, and in what order, as its object is created,
 * stepped, switched off and on, and destroyed. Recorders write each callback to _journal, and the
 * tests drive frames by hand with _host.Step and compare the whole journal, so an extra or missing
 * callback fails as well as a wrong order. Several tests step once and clear the journal first, to
 * get the waking and starting entries out of the way.
 */
using Velquin.Engine.Diagnostics;
using Velquin.Engine.Frame;
using Velquin.Engine.Objects;
using Velquin.Engine.Scenes;
using Velquin.Engine.Tests.Support;

namespace Velquin.Engine.Tests;

public class LifecycleTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets a host and a
    /// journal of its own, and Dispose shuts the host down afterwards.
    /// </summary>
    private readonly EngineHost _host = new();
    private readonly List<string> _journal = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Awake_and_enable_run_at_once_start_before_first_update_and_only_once()
    {
        var obj = new GameObject("a");
        obj.AddRecorder(_journal, "a");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, _journal);

        _host.Step(0.01f);
        _host.Step(0.01f);

        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate" }, _journal);
    }

    [Fact]
    public void Fixed_steps_run_before_update_and_follow_accumulated_game_time()
    {
        // A FixedRecorder is needed here because the plain Recorder does not journal fixed steps.
        // The expected list also shows that Start comes before the first FixedUpdate.
        new GameObject("a").AddRecorder<FixedRecorder>(_journal, "a");
        _host.Step(0.05f); // two fixed steps, 0.01 left over
        _host.Step(0.01f); // 0.02: one more

        Assert.Equal(
            new[] { "a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.FixedUpdate", "a.Update", "a.LateUpdate" },
            _journal);
    }

    [Fact]
    public void Object_made_during_update_wakes_at_once_and_starts_before_its_first_update_next_frame()
    {
        var spawner = new GameObject("spawner").AddRecorder(_journal, "s");
        spawner.onUpdate = r =>
        {
            // Clears the hook so that the second frame does not spawn another child.
            r.onUpdate = null;
            new GameObject("child").AddRecorder(_journal, "c");
        };
        _host.Step(0.01f);
        _host.Step(0.01f);

        Assert.Equal(
            new[]
            {
                "s.Awake", "s.OnEnable", "s.Start", "s.Update", "c.Awake", "c.OnEnable", "s.LateUpdate",
                "c.Start", "s.Update", "c.Update", "s.LateUpdate", "c.LateUpdate",
            },
            _journal);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame()
    {
        var victim = new GameObject("v");
        victim.AddRecorder(_journal, "v");
        var killer = new GameObject("k").AddRecorder(_journal, "k");
        _host.Step(0.01f);
        _journal.Clear();
        // The victim was created first and has had its Update by the time the killer runs. It
        // still gets LateUpdate in the same frame, and OnDisable and OnDestroy follow after the
        // last LateUpdate.
        killer.onUpdate = _ => EngineObject.Destroy(victim);

        _host.Step(0.01f);

        Assert.Equal(new[] { "v.Update", "k.Update", "v.LateUpdate", "k.LateUpdate", "v.OnDisable", "v.OnDestroy" }, _journal);
        Assert.True(victim.isDestroyed);
        Assert.Equal(0, SceneManager.GetActiveScene().GetRootGameObjects().Count(o => o == victim));
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_them_without_a_second_awake()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        child.AddRecorder(_journal, "c");
        _host.Step(0.01f);
        _journal.Clear();

        parent.SetActive(false);
        // The child's own flag stays true; it is inactive because of its parent. That is why
        // reactivating the parent is enough to bring it back.
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        _host.Step(0.01f);
        parent.SetActive(true);
        _host.Step(0.01f);

        // The frame stepped while the parent was inactive adds nothing, and there is neither a
        // second Awake nor a second Start.
        Assert.Equal(new[] { "c.OnDisable", "c.OnEnable", "c.Update", "c.LateUpdate" }, _journal);
    }

    [Fact]
    public void Behaviour_on_an_inactive_parent_wakes_only_when_it_becomes_active()
    {
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        // The child is put under the inactive parent before the recorder is added, since a
        // recorder on an active object would wake at once.
        child.transform.SetParent(parent.transform);
        child.AddRecorder(_journal, "c");
        _host.Step(0.01f);
        Assert.Empty(_journal);

        parent.SetActive(true);
        _host.Step(0.01f);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate" }, _journal);
    }

    [Fact]
    public void Disabled_behaviour_wakes_but_starts_only_once_enabled_and_never_gets_destroy_without_awake()
    {
        // Two cases share this test. The sleeper's object is inactive from the outset, so its
        // recorder never wakes, and destroying it must leave no "never" entry. The other recorder
        // is disabled after it has woken, so it gets OnDisable, and its Start waits until it is
        // enabled again.
        var sleeper = new GameObject("s");
        sleeper.SetActive(false);
        sleeper.AddRecorder(_journal, "never");
        var obj = new GameObject("d");
        var recorder = obj.AddRecorder(_journal, "d");
        recorder.enabled = false;
        _host.Step(0.01f);
        Assert.Equal(new[] { "d.Awake", "d.OnEnable", "d.OnDisable" }, _journal);

        recorder.enabled = true;
        _host.Step(0.01f);
        EngineObject.Destroy(sleeper);
        _host.Step(0.01f);

        Assert.Equal(new[] { "d.Awake", "d.OnEnable", "d.OnDisable", "d.OnEnable", "d.Start", "d.Update", "d.LateUpdate", "d.Update", "d.LateUpdate" }, _journal);
        Assert.True(sleeper.isDestroyed);
    }

    [Fact]
    public void Behaviour_disabled_during_a_pass_by_an_earlier_one_gets_no_update()
    {
        var first = new GameObject("1").AddRecorder(_journal, "1");
        var second = new GameObject("2").AddRecorder(_journal, "2");
        _host.Step(0.01f);
        _journal.Clear();
        // Behaviours update in order of creation here, so the first one switches off the second
        // before its turn. OnDisable runs at once, inside the first one's Update, and the second
        // gets neither Update nor LateUpdate.
        first.onUpdate = _ => second.enabled = false;

        _host.Step(0.01f);

        Assert.Equal(new[] { "1.Update", "2.OnDisable", "1.LateUpdate" }, _journal);
    }

    [Fact]
    public void Destroying_a_component_keeps_the_object()
    {
        var obj = new GameObject("o");
        var recorder = obj.AddRecorder(_journal, "o");
        EngineObject.Destroy(recorder);
        // Destroy takes effect at the end of the frame: until then the component can still be
        // found, and it even goes through its Start and updates first.
        Assert.NotNull(obj.GetComponent<Recorder>());
        _host.Step(0.01f);

        Assert.Null(obj.GetComponent<Recorder>());
        Assert.False(obj.isDestroyed);
        Assert.Equal(new[] { "o.Awake", "o.OnEnable", "o.Start", "o.Update", "o.LateUpdate", "o.OnDisable", "o.OnDestroy" }, _journal);
    }

    [Fact]
    public void Exception_in_a_callback_is_logged_and_the_frame_goes_on()
    {
        using var capture = Log.Capture();
        // The throwing recorder is created first, so a "g.Update" entry means the frame went on
        // past the exception.
        var bad = new GameObject("bad").AddRecorder(_journal, "b");
        bad.onUpdate = _ => throw new InvalidOperationException("boom");
        new GameObject("good").AddRecorder(_journal, "g");

        _host.Step(0.01f);

        Assert.Contains("g.Update", _journal);
        Assert.Contains(capture.sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }
}
