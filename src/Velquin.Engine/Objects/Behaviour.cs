using Velquin.Engine.Diagnostics;

namespace Velquin.Engine.Objects;

/// <summary>
/// A component with a lifecycle. Override the callbacks you need; the engine calls only overridden
/// per-frame callbacks (Update, LateUpdate, FixedUpdate), found once per type.
/// <list type="bullet">
/// <item>Awake: once, when the object is first active in the hierarchy (also when the behaviour is disabled).</item>
/// <item>OnEnable / OnDisable: each time the behaviour becomes (or stops being) enabled on an active object.</item>
/// <item>Start: once, before the first Update, when first enabled.</item>
/// <item>OnDestroy: once, when destroyed, if Awake ran.</item>
/// </list>
/// </summary>
public abstract partial class Behaviour : Component
{
    private bool _enabled = true;

    internal bool awoken;
    internal bool started;
    internal bool enableCalled;
    internal bool inPendingStart;
    internal bool destroying;
    internal int updateSlot = -1;
    internal int lateUpdateSlot = -1;
    internal int fixedUpdateSlot = -1;
    internal readonly BehaviourPhases phases;

    protected Behaviour()
    {
        phases = BehaviourTypeInfo.PhasesOf(GetType());
    }

    /// <summary>Enabled behaviours on active objects receive the per-frame callbacks.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            if (isAttached && !isDestroyed)
            {
                Reconcile();
            }
        }
    }

    /// <summary>True while the behaviour is enabled on an object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enableCalled;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>Brings the callbacks in line with the object's state: Awake when first active, then enable or disable.</summary>
    internal void Reconcile()
    {
        var owner = gameObject;
        var world = owner.host.World;
        if (!awoken && !destroying && owner.activeInHierarchy && !world.isAwakeSuspended)
        {
            awoken = true;
            Guard(Awake);
        }
        bool shouldBeEnabled = awoken && _enabled && !destroying && !isDestroyed && owner.activeInHierarchy;
        if (shouldBeEnabled && !enableCalled)
        {
            enableCalled = true;
            world.Runner.OnEnabled(this);
            Guard(OnEnable);
        }
        else if (!shouldBeEnabled && enableCalled)
        {
            enableCalled = false;
            world.Runner.OnDisabled(this);
            Guard(OnDisable);
        }
    }

    internal void RunStart()
    {
        try
        {
            Start();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    internal void RunUpdate()
    {
        try
        {
            Update();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    internal void RunLateUpdate()
    {
        try
        {
            LateUpdate();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    internal void RunFixedUpdate()
    {
        try
        {
            FixedUpdate();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    internal override void BeginDestroy()
    {
        destroying = true;
        Reconcile();
        StopTimedSteps();
    }

    internal override void RunDestroyCallback()
    {
        if (awoken)
        {
            Guard(OnDestroy);
        }
    }

    /// <summary>Called when the object leaves the active hierarchy: its coroutines and pending invokes stop.</summary>
    internal void OnDeactivated() => StopTimedSteps();

    /// <summary>Runs a lifecycle callback; an exception is logged and the frame goes on.</summary>
    private static void Guard(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
