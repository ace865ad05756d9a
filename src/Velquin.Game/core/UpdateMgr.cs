/*
 * Runs registered callbacks from three entry points, Update, FixedUpdate and LateUpdate, which a
 * caller must invoke because nothing here schedules them. Registering adds to a live list at once,
 * while removing only queues the action in the pending list paired with it. RunPass joins the two:
 * it calls the live actions, then applies the queued removals. While paused no pass runs, so
 * queued removals wait as well.
 */
namespace Velquin.Game;

/// <summary>
/// Per-frame, fixed-step and late-frame actions for plain objects. Each list runs in registration order; removals
/// wait until the end of the list's pass, so an action may remove itself or another while the pass runs.
/// </summary>
public sealed class UpdateMgr : Singleton<UpdateMgr>
{
    private bool m_pause;
    private int m_timeScale = 1;
    private readonly List<Action> m_timeUpdateActionList = [];
    private readonly List<Action> m_updateActionList = [];
    private readonly List<Action> m_fixedUpdateActionList = [];
    private readonly List<Action> m_lateUpdateActionList = [];
    private readonly List<Action> m_timeRemoveUpdateList = [];
    private readonly List<Action> m_removeUpdateList = [];
    private readonly List<Action> m_removeFixedUpdateList = [];
    private readonly List<Action> m_removeLateUpdateList = [];

    public bool pauseState
    {
        get => m_pause;
        set => m_pause = value;
    }

    /// <summary>Stored for callers; the passes do not scale anything by it.</summary>
    public int timeScale
    {
        get => m_timeScale;
        set => m_timeScale = value;
    }

    public void Update()
    {
        // Checked only on entry, so an action that sets the pause still lets both passes of this
        // call finish.
        if (m_pause)
        {
            return;
        }
        RunPass(m_updateActionList, m_removeUpdateList);
        RunPass(m_timeUpdateActionList, m_timeRemoveUpdateList);
    }

    public void FixedUpdate()
    {
        if (m_pause)
        {
            return;
        }
        RunPass(m_fixedUpdateActionList, m_removeFixedUpdateList);
    }

    public void LateUpdate()
    {
        if (m_pause)
        {
            return;
        }
        RunPass(m_lateUpdateActionList, m_removeLateUpdateList);
    }

    public void RegisterUpdateAction(Action updateAction, bool isTimeScale)
    {
        // The flag only picks the list, and the time-scaled one runs second. Duplicates are
        // checked per list, so one action can sit in both and run twice per Update.
        var list = isTimeScale ? m_timeUpdateActionList : m_updateActionList;
        AddOnce(list, updateAction, "UpdateAction:{0} is pushed in list");
    }

    public void RemoveUpdateAction(Action updateAction)
    {
        // Delegates match by target and method, so a method passed afresh finds its earlier
        // registration. An action queued between passes still runs in the next one, as removals
        // follow the calls.
        if (m_updateActionList.Contains(updateAction))
        {
            m_removeUpdateList.Add(updateAction);
        }
        if (m_timeUpdateActionList.Contains(updateAction))
        {
            m_timeRemoveUpdateList.Add(updateAction);
        }
    }

    public void RegisterFixedUpdateAction(Action updateAction) =>
        AddOnce(m_fixedUpdateActionList, updateAction, "FixedUpdateAction:{0} is pushed in list");

    public void RemoveFixedUpdateAction(Action updateAction)
    {
        if (m_fixedUpdateActionList.Contains(updateAction))
        {
            m_removeFixedUpdateList.Add(updateAction);
        }
    }

    public void RegisterLateUpdateAction(Action updateAction) =>
        AddOnce(m_lateUpdateActionList, updateAction, "UpdateAction:{0} is pushed in list");

    public void RemoveLateUpdateAction(Action updateAction)
    {
        if (m_lateUpdateActionList.Contains(updateAction))
        {
            m_removeLateUpdateList.Add(updateAction);
        }
    }

    /// <summary>
    /// Empties the list at once, even mid-pass, and leaves time-scaled actions registered.
    /// </summary>
    public void ClearUpdateAction() => m_updateActionList.Clear();

    public void ClearFixedUpdateAction() => m_fixedUpdateActionList.Clear();

    public void ClearLateUpdateAction() => m_lateUpdateActionList.Clear();

    private static void AddOnce(List<Action> list, Action action, string warning)
    {
        // An action queued for removal still counts as present until its pass ends.
        if (list.Contains(action))
        {
            Log.Warning(string.Format(warning, Describe(action)));
            return;
        }
        list.Add(action);
    }

    private static void RunPass(List<Action> list, List<Action> pendingRemovals)
    {
        int count = list.Count;
        // Re-read the list at each index: an action may clear it, and additions wait for the next pass.
        for (int i = 0; i < count && i < list.Count; i++)
        {
            list[i]();
        }
        // Not reached if an action throws; the queue then stays for a later pass. For an action
        // queued twice, the second Remove finds nothing and does no harm.
        foreach (var action in pendingRemovals)
        {
            list.Remove(action);
        }
        pendingRemovals.Clear();
    }

    private static string Describe(Action action) =>
        action.Method.DeclaringType is { } type ? $"{type.Name}.{action.Method.Name}" : action.Method.Name;
}
