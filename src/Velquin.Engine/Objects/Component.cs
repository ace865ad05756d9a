namespace Velquin.Engine.Objects;

/// <summary>A part attached to one <see cref="GameObject"/>. Create with <see cref="GameObject.AddComponent{T}()"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    /// <summary>The object this component is attached to.</summary>
    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException(GetType().Name + " is not attached to an object");

    /// <summary>The transform of the object.</summary>
    public Transform transform => gameObject.transform;

    public override string name
    {
        get => gameObject.name;
        set => gameObject.name = value;
    }

    internal bool isAttached => _gameObject is not null;

    internal void AttachTo(GameObject owner) => _gameObject = owner;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Called by the engine just before the component is marked destroyed; plain components have nothing to do.</summary>
    internal virtual void BeginDestroy()
    {
    }

    /// <summary>Runs the component's destroy callback, if it has one, once the object is going away.</summary>
    internal virtual void RunDestroyCallback()
    {
    }
}
