/*
 * Runs one phase's callback over a list in which each behaviour carries its own index, in a slot
 * field chosen by the phase, so adding and removing need no search. BehaviourRunner adds and
 * removes behaviours as they are enabled and disabled, and EngineHost calls Run at the phase's
 * place in the frame. A slot must match the behaviour's position, or be negative when it is
 * absent; Add, Remove and Compact keep the two in step.
 */
using Velquin.Engine.Objects;

namespace Velquin.Engine.Frame;

/// <summary>
/// The behaviours of one per-frame phase, in the order they were enabled. Removal leaves a hole that is
/// compacted after the pass, so behaviours can be enabled, disabled or destroyed while a pass runs.
/// </summary>
internal sealed class PhaseList
{
    private readonly BehaviourPhases _phase;
    private readonly List<Behaviour?> _items = new();
    private int _holes;
    /// <summary>
    /// Above zero while Run is looping, which holds off compaction so that the loop's indexes stay
    /// valid.
    /// </summary>
    private int _passDepth;

    public PhaseList(BehaviourPhases phase) => _phase = phase;

    public int Count => _items.Count - _holes;

    public void Add(Behaviour behaviour)
    {
        ref int slot = ref SlotOf(behaviour);
        if (slot >= 0)
        {
            return;
        }
        slot = _items.Count;
        _items.Add(behaviour);
    }

    public void Remove(Behaviour behaviour)
    {
        ref int slot = ref SlotOf(behaviour);
        if (slot < 0)
        {
            return;
        }
        _items[slot] = null;
        slot = -1;
        _holes++;
    }

    /// <summary>Calls the phase on every started behaviour present when the pass began.</summary>
    public void Run()
    {
        Compact();
        _passDepth++;
        try
        {
            // Fixed before the loop, so a behaviour added during the pass, even one removed and
            // added again, lands past this end and waits.
            int count = _items.Count;
            for (int i = 0; i < count; i++)
            {
                var behaviour = _items[i];
                if (behaviour is null || !behaviour.started)
                {
                    continue;
                }
                switch (_phase)
                {
                    case BehaviourPhases.Update:
                        behaviour.RunUpdate();
                        break;
                    case BehaviourPhases.LateUpdate:
                        behaviour.RunLateUpdate();
                        break;
                    default:
                        behaviour.RunFixedUpdate();
                        break;
                }
            }
        }
        finally
        {
            _passDepth--;
        }
        Compact();
    }

    private void Compact()
    {
        if (_holes == 0 || _passDepth > 0)
        {
            return;
        }
        // Slides survivors down in order and rewrites their slots: [A, hole, C] gives C slot 1,
        // and the tail from index 2 is cut.
        int write = 0;
        for (int read = 0; read < _items.Count; read++)
        {
            var behaviour = _items[read];
            if (behaviour is null)
            {
                continue;
            }
            SlotOf(behaviour) = write;
            _items[write++] = behaviour;
        }
        _items.RemoveRange(write, _items.Count - write);
        _holes = 0;
    }

    private ref int SlotOf(Behaviour behaviour)
    {
        switch (_phase)
        {
            case BehaviourPhases.Update:
                return ref behaviour.updateSlot;
            case BehaviourPhases.LateUpdate:
                return ref behaviour.lateUpdateSlot;
            default:
                return ref behaviour.fixedUpdateSlot;
        }
    }
}
