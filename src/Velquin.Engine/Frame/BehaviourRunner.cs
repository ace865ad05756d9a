using Velquin.Engine.Objects;

namespace Velquin.Engine.Frame;

/// <summary>Keeps the per-phase lists and the behaviours waiting for Start.</summary>
internal sealed class BehaviourRunner
{
    private readonly List<Behaviour> _pendingStarts = new();

    public PhaseList Updates { get; } = new(BehaviourPhases.Update);

    public PhaseList LateUpdates { get; } = new(BehaviourPhases.LateUpdate);

    public PhaseList FixedUpdates { get; } = new(BehaviourPhases.FixedUpdate);

    public bool hasPendingStarts => _pendingStarts.Count > 0;

    public void OnEnabled(Behaviour behaviour)
    {
        var phases = behaviour.phases;
        if ((phases & BehaviourPhases.Update) != 0)
        {
            Updates.Add(behaviour);
        }
        if ((phases & BehaviourPhases.LateUpdate) != 0)
        {
            LateUpdates.Add(behaviour);
        }
        if ((phases & BehaviourPhases.FixedUpdate) != 0)
        {
            FixedUpdates.Add(behaviour);
        }
        if (!behaviour.started && !behaviour.inPendingStart)
        {
            behaviour.inPendingStart = true;
            _pendingStarts.Add(behaviour);
        }
    }

    public void OnDisabled(Behaviour behaviour)
    {
        Updates.Remove(behaviour);
        LateUpdates.Remove(behaviour);
        FixedUpdates.Remove(behaviour);
    }

    /// <summary>Starts every behaviour waiting for it, including those enabled by a Start in this pass.</summary>
    public void RunPendingStarts()
    {
        for (int i = 0; i < _pendingStarts.Count; i++)
        {
            var behaviour = _pendingStarts[i];
            behaviour.inPendingStart = false;
            // A behaviour disabled before its Start waits until it is enabled again.
            if (behaviour.started || !behaviour.enableCalled)
            {
                continue;
            }
            behaviour.started = true;
            behaviour.RunStart();
        }
        _pendingStarts.Clear();
    }
}
