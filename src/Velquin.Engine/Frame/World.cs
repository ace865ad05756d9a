using Velquin.Engine.Diagnostics;
using Velquin.Engine.Objects;

namespace Velquin.Engine.Frame;

/// <summary>
/// The live object state of one host: the behaviour runner, deferred destruction and the suspension
/// of Awake while a scene is being built.
/// </summary>
internal sealed class World
{
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<GameObject> _builtWhileSuspended = new();
    private readonly Stack<List<GameObject>> _scratchLists = new();
    private int _awakeSuspension;

    public BehaviourRunner Runner { get; } = new();

    public bool isAwakeSuspended => _awakeSuspension > 0;

    public void SuspendAwake() => _awakeSuspension++;

    /// <summary>Ends a suspension; the last one wakes every object made or changed meanwhile, in creation order.</summary>
    public void ResumeAwake()
    {
        if (--_awakeSuspension > 0)
        {
            return;
        }
        for (int i = 0; i < _builtWhileSuspended.Count; i++)
        {
            var obj = _builtWhileSuspended[i];
            obj.pendingAwake = false;
            if (!obj.isDestroyed)
            {
                obj.ReconcileComponents();
            }
        }
        _builtWhileSuspended.Clear();
    }

    public void NoteBuiltWhileSuspended(GameObject obj)
    {
        if (!obj.pendingAwake)
        {
            obj.pendingAwake = true;
            _builtWhileSuspended.Add(obj);
        }
    }

    public void QueueDestroy(EngineObject obj)
    {
        if (obj is Transform)
        {
            Log.Error("The transform of \"{0}\" cannot be destroyed; destroy its object instead", obj.name);
            return;
        }
        if (!obj.destroyQueued)
        {
            obj.destroyQueued = true;
            _destroyQueue.Add(obj);
        }
    }

    /// <summary>Runs the deferred destroys; destroys asked for meanwhile run in the same pass.</summary>
    public void ProcessDestroyQueue()
    {
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case GameObject gameObject:
                    DestroyNow(gameObject);
                    break;
                case Component component:
                    DestroyNow(component);
                    break;
            }
        }
        _destroyQueue.Clear();
    }

    /// <summary>Destroys an object and its children at once: disable all, then destroy callbacks, then detach.</summary>
    public void DestroyNow(GameObject root)
    {
        if (root.isDestroyed)
        {
            return;
        }
        var subtree = RentList();
        root.CollectSubtree(subtree);
        foreach (var obj in subtree)
        {
            obj.BeginDestroyComponents();
        }
        foreach (var obj in subtree)
        {
            obj.RunDestroyCallbacks();
        }
        root.transform.DetachForDestroy();
        foreach (var obj in subtree)
        {
            obj.MarkDestroyed();
        }
        ReturnList(subtree);
    }

    public void DestroyNow(Component component)
    {
        if (component.isDestroyed || !component.isAttached)
        {
            return;
        }
        component.BeginDestroy();
        component.RunDestroyCallback();
        component.gameObject.RemoveComponent(component);
        component.isDestroyed = true;
    }

    public List<GameObject> RentList() => _scratchLists.Count > 0 ? _scratchLists.Pop() : new List<GameObject>();

    public void ReturnList(List<GameObject> list)
    {
        list.Clear();
        _scratchLists.Push(list);
    }
}
