/*
 * Runs a scene change as a chain of steps. Load marks the manager busy, a coroutine on Client
 * waits and swaps in the bridge scene, and a second one frees unused assets and starts the
 * asynchronous load. Update then polls the operation until LoadSceneRet reports progress, runs the
 * caller's callback and starts the next queued load. Progress reaches the loading panel as
 * messages. A caller that passes a callback must add the rest of the progress itself, or the panel
 * stays up.
 */
using System.Collections;
using Orlix;

namespace Velquin.Game;

/// <summary>
/// Changes scenes through the empty bridge scene: the old scene goes, idle resources are released, then the target
/// loads asynchronously while the loading screen shows the progress. One load at a time.
/// </summary>
public sealed class SceneLoadManager : Singleton<SceneLoadManager>
{
    public const float kOnePoint = 0.1f;
    public const float kTwoPoint = 0.2f;
    public const float kFivePoint = 0.5f;
    public const float kFullPoint = 1.0f;
    private const float kBridgeDelaySeconds = 0.3f;

    private AsyncOperation? m_asyncLoadOperation;
    private Action? m_loadSceneCallback;
    private float m_curLoadProcess;
    /// <summary>
    /// Target of the load in hand, set as soon as Load starts it, so GetCurSceneName gives it
    /// before that scene is on screen.
    /// </summary>
    private string m_curSceneName = "";
    private bool m_isLoadingScene;
    private readonly Queue<(string sceneName, Action? callBack)> _pendingLoads = new();

    /// <summary>Loads asked for while another ran; each starts when the one before it has finished.</summary>
    public int pendingLoadCount => _pendingLoads.Count;

    public void Load(string sceneName, Action? callBack)
    {
        if (m_isLoadingScene)
        {
            // Dropping it would strand its caller: a return to login would leave the request queue paused for good.
            Log.Error(string.Format("load scene:{0}, but scene:{1} is runing ", sceneName, m_curSceneName));
            _pendingLoads.Enqueue((sceneName, callBack));
            return;
        }
        m_isLoadingScene = true;
        AudioMgr.instance?.StopGameMusic();
        m_loadSceneCallback = callBack;
        m_curLoadProcess = 0;
        m_curSceneName = sceneName;
        MessageManager.Dispatch(MsgType.LoadingMsg.StarLoading, []);
        SceneManager.backgroundLoadingPriority = LoadingPriority.High;
        Client.instance.StartCoroutine(WaitThenLoadBridgeScene());
    }

    public void AddLoadProcess(float point)
    {
        // Points accumulate over one load, from the 0 set in Load. At 1 or more EndLoading goes
        // out in place of UpdateProcess.
        m_curLoadProcess += point;
        if (m_curLoadProcess >= 1)
        {
            m_curLoadProcess = 1;
            MessageManager.Dispatch(MsgType.LoadingMsg.EndLoading, []);
            return;
        }
        MessageManager.Dispatch(MsgType.LoadingMsg.UpdateProcess, [m_curLoadProcess]);
    }

    public string GetCurSceneName() => m_curSceneName;

    private IEnumerator WaitThenLoadBridgeScene()
    {
        yield return new WaitForSeconds(kBridgeDelaySeconds);
        LoadBridgeScene();
    }

    private void LoadBridgeScene()
    {
        SceneManager.LoadScene(Config.kBridgeSceneName);
        ClearResources();
        Client.instance.StartCoroutine(StartLoadScene());
    }

    private static void ClearResources()
    {
        AudioMgr.instance?.ClearAuidoClip();
        UResources.ClearUnUsedAsset();
    }

    private IEnumerator StartLoadScene()
    {
        yield return new WaitForEndOfFrame();
        yield return SceneManager.UnloadUnusedAssets();
        // Polling begins before the operation exists; the pattern in Update does not match null,
        // so an early call does nothing.
        UpdateMgr.instance.RegisterUpdateAction(Update, false);
        m_asyncLoadOperation = SceneManager.LoadSceneAsync(m_curSceneName);
    }

    private void Update()
    {
        if (m_asyncLoadOperation is { isDone: true })
        {
            LoadSceneRet();
        }
    }

    private void LoadSceneRet()
    {
        // Cleared first, so Update cannot take the same finished load twice.
        m_asyncLoadOperation = null;
        SceneManager.backgroundLoadingPriority = LoadingPriority.Normal;
        UpdateMgr.instance.RemoveUpdateAction(Update);
        if (m_loadSceneCallback is { } callback)
        {
            AddLoadProcess(kTwoPoint);
            callback();
        }
        else
        {
            AddLoadProcess(kFullPoint);
        }
        // Released only after the callback: a Load made inside it is queued and takes its turn
        // below, instead of starting halfway through this method.
        m_isLoadingScene = false;
        if (_pendingLoads.TryDequeue(out var next))
        {
            Load(next.sceneName, next.callBack);
        }
    }
}
