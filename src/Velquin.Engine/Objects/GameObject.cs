using Velquin.Engine.Diagnostics;
using Velquin.Engine.Frame;
using Velquin.Engine.Scenes;

namespace Velquin.Engine.Objects;

/// <summary>
/// A scene object: a name, an active flag, one <see cref="Transform"/> (always the first component) and
/// further components. New objects are placed at the root of the scene being built, or of the active scene.
/// </summary>
public class GameObject : EngineObject
{
    private readonly List<Component> _components = new();
    private string _name;
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;

    internal readonly EngineHost host;
    internal Scene? rootScene;
    internal bool pendingAwake;

    /// <summary>Makes an active, empty object at the root of the current scene.</summary>
    public GameObject(string name = "GameObject")
        : this(name, new Transform(), null)
    {
    }

    /// <summary>
    /// Makes an object with the given (fresh) transform, which may be a subclass such as a rect transform,
    /// at the root of <paramref name="scene"/> or of the current scene.
    /// </summary>
    public GameObject(string name, Transform transform, Scene? scene = null)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (transform.isAttached)
        {
            throw new ArgumentException("The transform already belongs to an object", nameof(transform));
        }
        host = EngineHost.Require();
        _name = name;
        this.transform = transform;
        transform.AttachTo(this);
        _components.Add(transform);
        var target = scene ?? host.Scenes.sceneForNewObjects;
        target.AddRoot(this);
        if (host.World.isAwakeSuspended)
        {
            host.World.NoteBuiltWhileSuspended(this);
        }
    }

    public override string name
    {
        get => _name;
        set => _name = value;
    }

    public Transform transform { get; }

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf => _activeSelf;

    /// <summary>True when this object and all its parents are active.</summary>
    public bool activeInHierarchy => _activeInHierarchy;

    /// <summary>The scene holding this object's root.</summary>
    public Scene scene => transform.root.gameObject.rootScene!;

    /// <summary>The components in the order they were added, the transform first.</summary>
    public int componentCount => _components.Count;

    /// <summary>Activates or deactivates the object; children follow in the hierarchy.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || isDestroyed)
        {
            return;
        }
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    /// <summary>Moves this root object into the scene that survives scene changes.</summary>
    public void SurviveSceneChanges()
    {
        if (transform.parent is not null)
        {
            Log.Warning("Only root objects can survive scene changes: \"{0}\" has a parent", _name);
            return;
        }
        var survivors = host.Scenes.survivorScene;
        if (rootScene == survivors)
        {
            return;
        }
        rootScene!.RemoveRoot(this);
        survivors.AddRoot(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException(type.Name + " is not a concrete component type", nameof(type));
        }
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>The first component of type T (a class or an interface), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.isDestroyed)
            {
                return match;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in _components)
        {
            if (type.IsInstanceOfType(component) && !component.isDestroyed)
            {
                return component;
            }
        }
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var found = new List<T>();
        GetComponents(found);
        return found.ToArray();
    }

    /// <summary>Appends the components of type T to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.isDestroyed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>The first T on this object or its descendants, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var found = t.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        GetComponentsInChildren(includeInactive, found);
        return found.ToArray();
    }

    /// <summary>Appends every T on this object and its descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return;
        }
        GetComponents(results);
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            t.GetChild(i).gameObject.GetComponentsInChildren(includeInactive, results);
        }
    }

    /// <summary>The first T on this object or its parents, nearest first.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    internal Component GetComponentAt(int index) => _components[index];

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void RefreshActiveInHierarchy()
    {
        var parent = transform.parent;
        bool now = _activeSelf && (parent is null || parent.gameObject._activeInHierarchy);
        if (now == _activeInHierarchy)
        {
            return;
        }
        var world = host.World;
        var subtree = world.RentList();
        CollectSubtree(subtree);
        foreach (var obj in subtree)
        {
            var objParent = obj.transform.parent;
            obj._activeInHierarchy = obj._activeSelf && (obj == this ? now : objParent!.gameObject._activeInHierarchy);
        }
        foreach (var obj in subtree)
        {
            if (!obj.isDestroyed)
            {
                obj.ReconcileComponents();
            }
        }
        world.ReturnList(subtree);
    }

    /// <summary>Brings each behaviour in line with the current active state.</summary>
    internal void ReconcileComponents()
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is Behaviour behaviour && !behaviour.isDestroyed)
            {
                behaviour.Reconcile();
                if (!_activeInHierarchy)
                {
                    behaviour.OnDeactivated();
                }
            }
        }
    }

    internal void CollectSubtree(List<GameObject> into)
    {
        into.Add(this);
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            t.GetChild(i).gameObject.CollectSubtree(into);
        }
    }

    internal void BeginDestroyComponents()
    {
        for (int i = 0; i < _components.Count; i++)
        {
            _components[i].BeginDestroy();
        }
    }

    internal void RunDestroyCallbacks()
    {
        for (int i = 0; i < _components.Count; i++)
        {
            _components[i].RunDestroyCallback();
        }
    }

    internal void MarkDestroyed()
    {
        isDestroyed = true;
        foreach (var component in _components)
        {
            component.isDestroyed = true;
        }
    }

    private Component Attach(Component component)
    {
        if (isDestroyed)
        {
            throw new InvalidOperationException("Cannot add a component to the destroyed object \"" + _name + "\"");
        }
        if (component is Transform)
        {
            throw new InvalidOperationException("An object has exactly one transform, given when it is made");
        }
        component.AttachTo(this);
        _components.Add(component);
        if (component is Behaviour behaviour)
        {
            if (host.World.isAwakeSuspended)
            {
                host.World.NoteBuiltWhileSuspended(this);
            }
            else
            {
                behaviour.Reconcile();
            }
        }
        return component;
    }
}
