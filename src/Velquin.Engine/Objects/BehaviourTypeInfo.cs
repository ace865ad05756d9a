/*
 * Looks up each phase method by name through reflection, combines the overridden ones into flags,
 * and caches the result by type.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Velquin.Engine.Objects;

/// <summary>Finds, once per type, which per-frame callbacks are overridden, so the frame loop never reflects.</summary>
internal static class BehaviourTypeInfo
{
    private static readonly ConcurrentDictionary<Type, BehaviourPhases> s_phases = new();

    /// <summary>
    /// Racing threads may both run Compute for one type; that is harmless, since it depends on the
    /// type alone.
    /// </summary>
    public static BehaviourPhases PhasesOf(Type type) => s_phases.GetOrAdd(type, Compute);

    private static BehaviourPhases Compute(Type type)
    {
        var phases = BehaviourPhases.None;
        if (Overrides(type, "Update"))
        {
            phases |= BehaviourPhases.Update;
        }
        if (Overrides(type, "LateUpdate"))
        {
            phases |= BehaviourPhases.LateUpdate;
        }
        if (Overrides(type, "FixedUpdate"))
        {
            phases |= BehaviourPhases.FixedUpdate;
        }
        return phases;
    }

    private static bool Overrides(Type type, string methodName)
    {
        var method = type.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // A method hiding the base one with "new" is its own base definition, so it fails the
        // first test; an inherited, never overridden one fails the last.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour);
    }
}
