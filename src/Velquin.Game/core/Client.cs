using Orlix;

namespace Velquin.Game;

/// <summary>
/// The root behaviour: made with the first scene, it survives every scene change, writes the stored defaults,
/// seeds the random generator, brings up the managers and forwards the engine's frame phases to the dispatcher.
/// Plain singletons run their timed steps on it.
/// </summary>
public class Client : Behaviour
{
    public const string kLoadingViewPath = "UI/View/LoadingView/LoadingUIRoot";

    private static Client? s_instance;
    private InitApp? m_InitApp;

    public static Client instance => s_instance ?? throw new InvalidOperationException("the root object Client does not exist");

    /// <summary>The root, or null before it exists.</summary>
    public static Client? current => s_instance;

    protected override void Awake()
    {
        s_instance = this;
        gameObject.SurviveSceneChanges();
        InitGameSetting();
        Init();
    }

    protected override void OnEnable() => GameUiAssets.atlasRequested += RequestAtlas;

    protected override void OnDisable() => GameUiAssets.atlasRequested -= RequestAtlas;

    /// <summary>Answers a layout's request for the atlas of a tag; a missing atlas is passed on as null.</summary>
    public void RequestAtlas(string tag, Action<SpriteAtlas?> callback) => callback(UGUIUtility.LoadAtlas(tag));

    public void InitGameSetting()
    {
        GameRandom.Seed(unchecked((int)TimeManager.instance.GetTimeStamp(TimeManager.instance.GetDateTime())));
        WriteDefault(LocalPrefsConfig.kMusicSwitch, 1);
        WriteDefault(LocalPrefsConfig.kSoundSwitch, 1);
        WriteDefault(LocalPrefsConfig.kCurLevel, 1);
        WriteDefault(LocalPrefsConfig.kCurTplId, 0);
        WriteDefault(LocalPrefsConfig.kWechatOpenId, "");
        WriteDefault(LocalPrefsConfig.kUuid, "");
    }

    public virtual void Init()
    {
        m_InitApp ??= new InitApp();
        InitManager();
    }

    public void InitManager()
    {
        UResources.Init();
        ProtocolManager.instance.Init();
        TimeManager.instance.Init();
        CreateLink<AudioMgr>();
        CreateLink<PangleAdManager>();
    }

    protected override void Start()
    {
        var loading = UResources.InstantiateFromAB<GameObject>(kLoadingViewPath);
        if (loading is not null)
        {
            loading.transform.position = new System.Numerics.Vector3(-10000, 0, 0);
        }
        m_InitApp!.Play();
    }

    /// <summary>Runs the start-up sequence again from its first step.</summary>
    public void StartApp() => m_InitApp!.Play();

    /// <summary>The component T on the root or one of its children; made on a new child named after T when absent.</summary>
    public T CreateLink<T>() where T : Component, new()
    {
        var found = GetComponentInChildren<T>(true);
        if (found is not null)
        {
            return found;
        }
        var child = new GameObject(typeof(T).Name);
        child.transform.SetParent(transform, false);
        return child.AddComponent<T>();
    }

    public void ExitGame() => EngineHost.Current?.RequestQuit();

    public void OnEnterForeground()
    {
    }

    public void OnEnterBackground()
    {
    }

    protected override void Update() => UpdateMgr.instance.Update();

    protected override void FixedUpdate() => UpdateMgr.instance.FixedUpdate();

    protected override void LateUpdate() => UpdateMgr.instance.LateUpdate();

    protected override void OnDestroy()
    {
        ProtocolManager.instance.Dispose();
        if (ReferenceEquals(s_instance, this))
        {
            s_instance = null;
        }
    }

    private static void WriteDefault(string key, int value)
    {
        if (!Prefs.HasKey(key))
        {
            Prefs.SetInt(key, value);
        }
    }

    private static void WriteDefault(string key, string value)
    {
        if (!Prefs.HasKey(key))
        {
            Prefs.SetString(key, value);
        }
    }
}
