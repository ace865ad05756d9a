namespace Velquin.Game;

/// <summary>
/// Base of components that are the single instance of their type. The instance registers itself when it wakes and
/// clears itself when destroyed; a lookup with none registered searches the loaded scenes and never creates one.
/// </summary>
public abstract class MonoSingleton<T> : Behaviour where T : MonoSingleton<T>
{
    private static T? s_instance;

    public static T? instance
    {
        get
        {
            if (s_instance is not null && !Exists(s_instance))
            {
                // Someone destroyed the object without the component's own teardown running; don't hand out a corpse.
                Log.Error(typeof(T).Name + " 没有清理干净！");
                s_instance = null;
            }
            return s_instance ??= FindObjectOfType<T>();
        }
    }

    protected override void Awake()
    {
        s_instance = (T)this;
        OnAwake();
    }

    protected override void Start() => OnStart();

    protected override void OnDestroy()
    {
        OnOnDestroy();
        if (ReferenceEquals(s_instance, this))
        {
            s_instance = null;
        }
    }

    protected virtual void OnAwake()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnOnDestroy()
    {
    }
}
