using Velquin.Engine.Diagnostics;
using Velquin.Engine.Objects;

namespace Velquin.Engine.UI;

/// <summary>Finds the receivers of a pointer event and calls them.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls every enabled receiver of T on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (target is null || target.isDestroyed)
        {
            return false;
        }
        var receivers = new List<T>();
        target.GetComponents(receivers);
        bool any = false;
        foreach (var receiver in receivers)
        {
            if (!IsLive(receiver))
            {
                continue;
            }
            any = true;
            try
            {
                call(receiver, data);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        return any;
    }

    /// <summary>The nearest object from <paramref name="start"/> up its parents that has a live receiver of T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.transform; t is not null; t = t.parent)
        {
            if (HasReceiver<T>(t.gameObject))
            {
                return t.gameObject;
            }
        }
        return null;
    }

    /// <summary>Sends the event to the nearest receiver up the hierarchy; returns the object that got it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? start, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var handler = GetEventHandler<T>(start);
        Execute(handler, data, call);
        return handler;
    }

    private static bool HasReceiver<T>(GameObject obj) where T : class
    {
        if (!obj.activeInHierarchy)
        {
            return false;
        }
        for (int i = 0; i < obj.componentCount; i++)
        {
            var component = obj.GetComponentAt(i);
            if (component is T receiver && IsLive(receiver))
            {
                return true;
            }
        }
        return false;
    }

    private static bool IsLive(object receiver) => receiver switch
    {
        Behaviour behaviour => behaviour.isActiveAndEnabled,
        Component component => !component.isDestroyed,
        _ => true,
    };
}
