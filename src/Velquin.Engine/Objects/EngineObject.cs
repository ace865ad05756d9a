using Velquin.Engine.Frame;

namespace Velquin.Engine.Objects;

/// <summary>
/// Base of scene objects and components: a name, a destroyed flag, deferred destruction and
/// lookups over the loaded scenes.
/// </summary>
public abstract class EngineObject
{
    /// <summary>True once the object has been destroyed (at the end of the frame it was asked for).</summary>
    public bool isDestroyed { get; internal set; }

    internal bool destroyQueued;

    /// <summary>The object's name (a component answers with its object's name).</summary>
    public abstract string name { get; set; }

    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool Exists(EngineObject? obj) => obj is not null && !obj.isDestroyed;

    /// <summary>
    /// Destroys a scene object (with its children) or a component at the end of the current frame.
    /// Until then it keeps working; destroying twice is harmless.
    /// </summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.isDestroyed)
        {
            return;
        }
        EngineHost.Require().World.QueueDestroy(obj);
    }

    /// <summary>The first component of type T on an active object in the loaded scenes, or null.</summary>
    public static T? FindObjectOfType<T>() where T : Component => EngineHost.Require().Scenes.FindFirst<T>();

    /// <summary>All components of type T on active objects in the loaded scenes.</summary>
    public static List<T> FindObjectsOfType<T>() where T : Component
    {
        var found = new List<T>();
        EngineHost.Require().Scenes.FindAll(found);
        return found;
    }

    public override string ToString() => name;
}
