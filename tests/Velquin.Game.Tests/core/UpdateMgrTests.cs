using Velquin.Game;

namespace Velquin.Game.Tests.core;

public class UpdateMgrTests
{
    private readonly UpdateMgr m_mgr = new();
    private readonly List<string> m_calls = [];

    private void A() => m_calls.Add("A");
    private void B() => m_calls.Add("B");
    private void C() => m_calls.Add("C");

    public static TheoryData<string> Phases => new() { "update", "fixed", "late" };

    private void Register(string phase, Action action)
    {
        switch (phase)
        {
            case "update": m_mgr.RegisterUpdateAction(action, false); break;
            case "fixed": m_mgr.RegisterFixedUpdateAction(action); break;
            default: m_mgr.RegisterLateUpdateAction(action); break;
        }
    }

    private void Remove(string phase, Action action)
    {
        switch (phase)
        {
            case "update": m_mgr.RemoveUpdateAction(action); break;
            case "fixed": m_mgr.RemoveFixedUpdateAction(action); break;
            default: m_mgr.RemoveLateUpdateAction(action); break;
        }
    }

    private void Pass(string phase)
    {
        switch (phase)
        {
            case "update": m_mgr.Update(); break;
            case "fixed": m_mgr.FixedUpdate(); break;
            default: m_mgr.LateUpdate(); break;
        }
    }

    [Theory]
    [MemberData(nameof(Phases))]
    public void Self_removal_runs_this_pass_and_registration_waits_for_the_next(string phase)
    {
        void Once()
        {
            m_calls.Add("once");
            Remove(phase, Once);
            Register(phase, C);
        }
        Register(phase, A);
        Register(phase, Once);
        Register(phase, B);

        Pass(phase);
        Assert.Equal(["A", "once", "B"], m_calls);

        m_calls.Clear();
        Pass(phase);
        Assert.Equal(["A", "B", "C"], m_calls);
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

        Assert.Equal(["A"], m_calls);
        Assert.Equal(["warning: " + warning], log.Lines);
    }

    [Fact]
    public void Pause_stops_every_pass_and_holds_pending_removals()
    {
        Register("update", A);
        Register("fixed", B);
        Register("late", C);
        m_mgr.RemoveUpdateAction(A);
        m_mgr.pauseState = true;

        m_mgr.Update();
        m_mgr.FixedUpdate();
        m_mgr.LateUpdate();
        Assert.Empty(m_calls);

        m_mgr.pauseState = false;
        m_mgr.Update();
        Assert.Equal(["A"], m_calls);
        m_calls.Clear();
        m_mgr.Update();
        Assert.Empty(m_calls);
    }

    [Fact]
    public void Time_scaled_list_runs_once_after_the_normal_list_and_removal_clears_both()
    {
        m_mgr.timeScale = 3;
        m_mgr.RegisterUpdateAction(A, true);
        m_mgr.RegisterUpdateAction(A, false);
        m_mgr.RegisterUpdateAction(B, true);
        m_mgr.RegisterUpdateAction(C, false);

        m_mgr.Update();
        Assert.Equal(["A", "C", "A", "B"], m_calls);

        m_mgr.RemoveUpdateAction(new Action(A));
        m_calls.Clear();
        m_mgr.Update();
        Assert.Equal(["A", "C", "A", "B"], m_calls);
        m_calls.Clear();
        m_mgr.Update();
        Assert.Equal(["C", "B"], m_calls);
    }

    [Fact]
    public void Remove_then_register_in_one_frame_leaves_the_action_removed()
    {
        using var log = LogRecorder.Start();
        Register("update", A);
        m_mgr.RemoveUpdateAction(A);
        Register("update", A);

        m_mgr.Update();
        m_calls.Clear();
        m_mgr.Update();

        Assert.Empty(m_calls);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Clearing_during_a_pass_stops_the_pass_at_the_new_end()
    {
        m_mgr.RegisterUpdateAction(A, false);
        m_mgr.RegisterUpdateAction(m_mgr.ClearUpdateAction, false);
        m_mgr.RegisterUpdateAction(B, false);
        m_mgr.RegisterUpdateAction(C, false);

        m_mgr.Update();

        Assert.Equal(["A"], m_calls);
    }

    [Fact]
    public void Unregistered_removal_is_ignored()
    {
        using var log = LogRecorder.Start();
        m_mgr.RemoveUpdateAction(A);
        m_mgr.RemoveFixedUpdateAction(A);
        m_mgr.RemoveLateUpdateAction(A);
        Register("update", A);

        m_mgr.Update();

        Assert.Equal(["A"], m_calls);
        Assert.Empty(log.Lines);
    }
}
