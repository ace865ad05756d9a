/*
 * Calls the update, fixed and late passes of UpdateMgr by hand and compares the letters its
 * actions leave in a shared list. Register, Remove and Pass translate a phase name into the
 * matching method, so one theory can put all three passes through the same steps. The rule behind
 * most expected lists is that removal is deferred: an action removed before a pass still runs in
 * that pass and is gone from the next.
 */
using Velquin.Game;

namespace Velquin.Game.Tests.core;

public class UpdateMgrTests
{
    private readonly UpdateMgr _mgr = new();
    private readonly List<string> _calls = [];

    private void A() => _calls.Add("A");
    private void B() => _calls.Add("B");
    private void C() => _calls.Add("C");

    public static TheoryData<string> Phases => new() { "update", "fixed", "late" };

    private void Register(string phase, Action action)
    {
        switch (phase)
        {
            // The false flag selects the normal list; the time-scaled list has a test of its own.
            case "update": _mgr.RegisterUpdateAction(action, false); break;
            case "fixed": _mgr.RegisterFixedUpdateAction(action); break;
            default: _mgr.RegisterLateUpdateAction(action); break;
        }
    }

    private void Remove(string phase, Action action)
    {
        switch (phase)
        {
            case "update": _mgr.RemoveUpdateAction(action); break;
            case "fixed": _mgr.RemoveFixedUpdateAction(action); break;
            default: _mgr.RemoveLateUpdateAction(action); break;
        }
    }

    private void Pass(string phase)
    {
        switch (phase)
        {
            case "update": _mgr.Update(); break;
            case "fixed": _mgr.FixedUpdate(); break;
            default: _mgr.LateUpdate(); break;
        }
    }

    [Theory]
    [MemberData(nameof(Phases))]
    public void Self_removal_runs_this_pass_and_registration_waits_for_the_next(string phase)
    {
        // Pass one starts with A, Once, B and runs all three, although Once removes itself and
        // adds C midway. Pass two then runs A, B, C, since C was appended at the end.
        void Once()
        {
            _calls.Add("once");
            Remove(phase, Once);
            Register(phase, C);
        }
        Register(phase, A);
        Register(phase, Once);
        Register(phase, B);

        Pass(phase);
        Assert.Equal(["A", "once", "B"], _calls);

        _calls.Clear();
        Pass(phase);
        Assert.Equal(["A", "B", "C"], _calls);
    }

    [Theory]
    [InlineData("update", "UpdateAction:UpdateMgrTests.A is pushed in list")]
    [InlineData("fixed", "FixedUpdateAction:UpdateMgrTests.A is pushed in list")]
    [InlineData("late", "UpdateAction:UpdateMgrTests.A is pushed in list")]
    public void Duplicate_registration_warns_once_and_runs_once(string phase, string warning)
    {
        using var log = LogRecorder.Start();
        Register(phase, A);
        Register(phase, A);

        Pass(phase);

        Assert.Equal(["A"], _calls);
        Assert.Equal(["warning: " + warning], log.Lines);
    }

    [Fact]
    public void Pause_stops_every_pass_and_holds_pending_removals()
    {
        Register("update", A);
        Register("fixed", B);
        Register("late", C);
        // This removal is still pending when the pause begins. Paused passes do not process it, so
        // A runs once more after the pause and only then disappears.
        _mgr.RemoveUpdateAction(A);
        _mgr.pauseState = true;

        _mgr.Update();
        _mgr.FixedUpdate();
        _mgr.LateUpdate();
        Assert.Empty(_calls);

        _mgr.pauseState = false;
        _mgr.Update();
        Assert.Equal(["A"], _calls);
        _calls.Clear();
        _mgr.Update();
        Assert.Empty(_calls);
    }

    [Fact]
    public void Time_scaled_list_runs_once_after_the_normal_list_and_removal_clears_both()
    {
        // A scale of 3 does not repeat the scaled actions. The normal list (A, C) runs first and
        // the scaled list (A, B) once after it; A may stand in both because each list checks for
        // duplicates by itself.
        _mgr.timeScale = 3;
        _mgr.RegisterUpdateAction(A, true);
        _mgr.RegisterUpdateAction(A, false);
        _mgr.RegisterUpdateAction(B, true);
        _mgr.RegisterUpdateAction(C, false);

        _mgr.Update();
        Assert.Equal(["A", "C", "A", "B"], _calls);

        _mgr.RemoveUpdateAction(new Action(A));
        _calls.Clear();
        _mgr.Update();
        // Both copies of A still run in the pass after the removal, and both are missing from the
        // one after that.
        Assert.Equal(["A", "C", "A", "B"], _calls);
        _calls.Clear();
        _mgr.Update();
        Assert.Equal(["C", "B"], _calls);
    }

    [Fact]
    public void Remove_then_register_in_one_frame_leaves_the_action_removed()
    {
        using var log = LogRecorder.Start();
        Register("update", A);
        _mgr.RemoveUpdateAction(A);
        // A is still listed while its removal waits, so this call counts as a duplicate: it logs
        // the single warning and does not cancel the removal.
        Register("update", A);

        _mgr.Update();
        _calls.Clear();
        _mgr.Update();

        Assert.Empty(_calls);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Clearing_during_a_pass_stops_the_pass_at_the_new_end()
    {
        _mgr.RegisterUpdateAction(A, false);
        // The clear runs as the second action and empties the list, so the pass ends there and B
        // and C are not reached.
        _mgr.RegisterUpdateAction(_mgr.ClearUpdateAction, false);
        _mgr.RegisterUpdateAction(B, false);
        _mgr.RegisterUpdateAction(C, false);

        _mgr.Update();

        Assert.Equal(["A"], _calls);
    }

    [Fact]
    public void Unregistered_removal_is_ignored()
    {
        using var log = LogRecorder.Start();
        _mgr.RemoveUpdateAction(A);
        _mgr.RemoveFixedUpdateAction(A);
        _mgr.RemoveLateUpdateAction(A);
        Register("update", A);

        _mgr.Update();

        Assert.Equal(["A"], _calls);
        Assert.Empty(log.Lines);
    }
}
