/*
 * Turns four notice messages into windows over the game: Start loads the templates and registers
 * the handlers, OnDestroy takes them off again, and ShowWindowDialog picks the window kind from
 * its arguments. Tips, two-button, one-button and video boxes each have a list of showing
 * components and a pool of closed objects. TakeOrMake puts a window into the showing list, and the
 * close callback set on that window moves it back to the pool. The lock screen is instead a single
 * instance, switched on and off, whose circle is brought in by a coroutine.
 */
using System.Collections;
using Orlix;

namespace Velquin.Game;

/// <summary>
/// Draws everything above the views: floating tips, two-button and one-button boxes, the video id box and the lock
/// screen with its late spinning circle. Driven only by notice messages; every window kind is pooled.
/// </summary>
public sealed class NoticeMessage : Behaviour
{
    public const string kTipPath = "UI/View/NoticeView/WindowsTips";
    public const string kBoxPath = "UI/View/NoticeView/WindowsBoxs";
    public const string kOnlySureBoxPath = "UI/View/NoticeView/WindowsOnlySureBoxs";
    public const string kLockScreenPath = "UI/View/NoticeView/LockScreen";
    public const string kVideoEnterBox = "UI/View/NoticeView/WindowsEnterBoxs";
    private const string kCircleName = "Circle";
    private const float kCircleDelaySeconds = 0.5f;
    private const string kWaitLabelName = "Label";
    /// <summary>The line under the ring when the lock names no wait of its own.</summary>
    public const int kConnectingTipRow = 59;

    private LayoutAsset? m_TipTemplet;
    private LayoutAsset? m_BoxTemplet;
    private LayoutAsset? m_SureBoxTemplet;
    private GameObject? m_LockScreen;
    private LayoutAsset? m_VideoEnterTemplet;
    private bool m_OnlySureBoxForce = true;
    /// <summary>
    /// Parent for the boxes; while it is null they go under this transform, where tips go in either
    /// case.
    /// </summary>
    public Transform? m_BoxRoot;
    private readonly List<WindowTips> m_WindowTipsList = [];
    private readonly List<GameObject> m_RemainTipsList = [];
    private readonly List<WindowBoxs> m_WindowBoxsList = [];
    private readonly List<GameObject> m_RemainBoxsList = [];
    private readonly List<WindowOnlySureBoxs> m_WindowSureBoxsList = [];
    private readonly List<GameObject> m_RemainSureBoxsList = [];
    private readonly List<VideoEnterBox> m_VideoEnterBoxsList = [];
    private readonly List<GameObject> m_RemainVideoBoxsList = [];
    /// <summary>
    /// Carries the latest request's action from ShowWindowDialog to the box being opened. The box
    /// gets its own reference, so a request with other content leaves the buttons of open boxes
    /// alone.
    /// </summary>
    private Action? m_WindowBoxSureAction;
    private Action? m_WindowBoxCancelAction;
    private Coroutine? m_CircleEnumerator;
    private GameObject? m_circleObj;

    public IReadOnlyList<WindowTips> showingTips => m_WindowTipsList;
    public IReadOnlyList<GameObject> pooledTips => m_RemainTipsList;
    public IReadOnlyList<WindowBoxs> showingBoxes => m_WindowBoxsList;
    public IReadOnlyList<WindowOnlySureBoxs> showingSureBoxes => m_WindowSureBoxsList;
    public GameObject? lockScreen => m_LockScreen;

    protected override void Awake() => gameObject.SurviveSceneChanges();

    protected override void Start()
    {
        m_TipTemplet = UResources.LoadFromAB<LayoutAsset>(kTipPath);
        m_BoxTemplet = UResources.LoadFromAB<LayoutAsset>(kBoxPath);
        m_SureBoxTemplet = UResources.LoadFromAB<LayoutAsset>(kOnlySureBoxPath);
        m_VideoEnterTemplet = UResources.LoadFromAB<LayoutAsset>(kVideoEnterBox);
        m_LockScreen = UResources.InstantiateFromAB<GameObject>(kLockScreenPath, transform, false);
        if (m_LockScreen is not null)
        {
            m_LockScreen.name = m_LockScreen.name.Replace("(Clone)", "");
            // Siblings are drawn in order, so as first child the lock screen lies beneath the tips
            // and boxes under this transform. FindByName also reaches its circle before anything
            // in those windows.
            m_LockScreen.transform.SetAsFirstSibling();
        }
        // Registered after the templates are loaded, so a message that arrives finds them in
        // place. Each registration needs its counterpart in OnDestroy, or the shared manager would
        // go on calling a destroyed object.
        var messages = MessageManager.instance;
        messages.RegisterActionByMsgType(MsgType.NoticeMsg.ShowWindowDialog, ShowWindowDialog);
        messages.RegisterActionByMsgType(MsgType.NoticeMsg.ShowLockScreen, ShowLockScreen);
        messages.RegisterActionByMsgType(MsgType.NoticeMsg.HideLockScreen, HideLockScreen);
        messages.RegisterActionByMsgType(MsgType.NoticeMsg.CleanPool, CleanPool);
    }

    protected override void OnDestroy()
    {
        var messages = MessageManager.instance;
        messages.RemoveActionByMsgType(MsgType.NoticeMsg.ShowWindowDialog, ShowWindowDialog);
        messages.RemoveActionByMsgType(MsgType.NoticeMsg.ShowLockScreen, ShowLockScreen);
        messages.RemoveActionByMsgType(MsgType.NoticeMsg.HideLockScreen, HideLockScreen);
        messages.RemoveActionByMsgType(MsgType.NoticeMsg.CleanPool, CleanPool);
    }

    /// <summary>
    /// Takes the ConfirmStruct in objs[0] and the window kind in objs[1]; the rest depends on the
    /// kind. A tip accepts an optional bool, a two-button box up to two optional actions, a
    /// one-button box needs an action and a bool, and a video box needs a default id and a
    /// callback.
    /// </summary>
    public void ShowWindowDialog(object[] objs)
    {
        var record = (ConfirmStruct)objs[0];
        switch ((WindowDialog)objs[1])
        {
            case WindowDialog.WindowTips:
                ShowTips(record, objs.Length >= 3 && (bool)objs[2]);
                break;
            case WindowDialog.WindowBox:
                // A missing action is stored as null, so the box does not inherit the one from an
                // earlier request.
                m_WindowBoxSureAction = objs.Length > 2 ? objs[2] as Action : null;
                m_WindowBoxCancelAction = objs.Length > 3 ? objs[3] as Action : null;
                ShowBox(record);
                break;
            case WindowDialog.WindowOnlySureBox:
                // Checked before the shared fields are written, so a rejected request leaves them
                // unchanged.
                if (objs.Length < 4)
                {
                    Log.Error("notic error param!");
                    return;
                }
                m_WindowBoxSureAction = objs[2] as Action;
                m_OnlySureBoxForce = (bool)objs[3];
                ShowSureBox(record);
                break;
            case WindowDialog.WindowVideoEnterBox:
                ShowVideoEnterBox((string)objs[2], objs[3] as Action<string>);
                break;
        }
    }

    private void ShowTips(ConfirmStruct record, bool isRemain)
    {
        WindowTips? tip;
        // A plain tip takes over the first showing tip, so three in a row share one window; with
        // isRemain set, each gets its own window and the showing ones stay.
        if (isRemain || m_WindowTipsList.Count == 0)
        {
            tip = TakeOrMake(m_RemainTipsList, m_TipTemplet, transform, m_WindowTipsList);
        }
        else
        {
            tip = m_WindowTipsList[0];
            tip.CancelCurrentTips();
            tip.transform.SetAsLastSibling();
        }
        if (tip is null)
        {
            return;
        }
        tip.gameObject.SetActive(true);
        tip.ShowWindowTips(record);
        // Assigned rather than added: a reused tip may still carry this handler, and running it
        // twice would put the same object in the pool twice.
        tip.onShowTipsEnd = OnTipsEnd;
    }

    private void OnTipsEnd(WindowTips tip)
    {
        tip.gameObject.SetActive(false);
        m_WindowTipsList.Remove(tip);
        m_RemainTipsList.Add(tip.gameObject);
    }

    private void ShowBox(ConfirmStruct record)
    {
        // Only showing boxes are searched. A request with the same content raises the open box and
        // gives it the new record and actions instead of stacking a second copy; once that box is
        // closed, the same content opens a pooled or new one.
        var box = m_WindowBoxsList.Find(b => b.content == record.content);
        if (box is not null)
        {
            box.transform.SetAsLastSibling();
        }
        else
        {
            box = TakeOrMake(m_RemainBoxsList, m_BoxTemplet, m_BoxRoot ?? transform, m_WindowBoxsList);
        }
        if (box is null)
        {
            return;
        }
        box.gameObject.SetActive(true);
        box.ShowBoxContent(record);
        box.sureAction = m_WindowBoxSureAction;
        box.cancelAction = m_WindowBoxCancelAction;
        box.onBoxClose = OnBoxClose;
    }

    private void OnBoxClose(WindowBoxs box)
    {
        box.gameObject.SetActive(false);
        m_WindowBoxsList.Remove(box);
        m_RemainBoxsList.Add(box.gameObject);
    }

    private void ShowSureBox(ConfirmStruct record)
    {
        var box = m_WindowSureBoxsList.Find(b => b.content == record.content);
        if (box is not null)
        {
            box.transform.SetAsLastSibling();
        }
        else
        {
            box = TakeOrMake(m_RemainSureBoxsList, m_SureBoxTemplet, m_BoxRoot ?? transform, m_WindowSureBoxsList);
        }
        if (box is null)
        {
            return;
        }
        box.gameObject.SetActive(true);
        box.ShowBoxContent(record.content, m_OnlySureBoxForce, record.yesText);
        box.sureAction = m_WindowBoxSureAction;
        box.onBoxClose = OnSureBoxClose;
    }

    private void OnSureBoxClose(WindowOnlySureBoxs box)
    {
        box.gameObject.SetActive(false);
        m_WindowSureBoxsList.Remove(box);
        m_RemainSureBoxsList.Add(box.gameObject);
    }

    /// <summary>
    /// Opens a separate box for each request, without looking for one already showing, because
    /// these boxes are not matched by content.
    /// </summary>
    private void ShowVideoEnterBox(string defaultId, Action<string>? callBack)
    {
        var box = TakeOrMake(m_RemainVideoBoxsList, m_VideoEnterTemplet, m_BoxRoot ?? transform, m_VideoEnterBoxsList);
        if (box is null)
        {
            return;
        }
        box.gameObject.SetActive(true);
        box.InitData(defaultId, callBack);
        box.onBoxClose = OnVideoBoxClose;
    }

    private void OnVideoBoxClose(VideoEnterBox box)
    {
        box.gameObject.SetActive(false);
        m_VideoEnterBoxsList.Remove(box);
        m_RemainVideoBoxsList.Add(box.gameObject);
    }

    /// <summary>The first pooled window of a kind, or a new one from its template; drawn on top and counted as showing.</summary>
    private static T? TakeOrMake<T>(List<GameObject> pool, LayoutAsset? template, Transform parent, List<T> showing) where T : Component
    {
        GameObject? window;
        // Pools hold game objects rather than components, so the component is looked up again
        // below for reused and new windows alike. Null comes back when the template is missing or
        // the window lacks the component, and callers then show nothing.
        if (pool.Count > 0)
        {
            window = pool[0];
            pool.RemoveAt(0);
        }
        else
        {
            window = template?.Instantiate(parent, false);
            if (window is null)
            {
                return null;
            }
            window.name = window.name.Replace("(Clone)", "");
        }
        window.transform.SetAsLastSibling();
        var component = window.GetComponent<T>();
        if (component is null)
        {
            return null;
        }
        showing.Add(component);
        if (!window.activeInHierarchy)
        {
            window.SetActive(true);
        }
        return component;
    }

    public void ShowLockScreen(object[] objs)
    {
        // Looked up on the first lock and kept afterwards. The circle is switched off at once
        // because an earlier lock may have left it on, and the delay has to start without it.
        m_circleObj ??= FindByName(transform, kCircleName);
        m_circleObj?.SetActive(false);
        // No arguments, or a null array, means the circle is wanted; a first argument of false
        // gives a lock that stays without it.
        bool showCircle = objs is not { Length: > 0 } || (bool)objs[0];
        ShowWaitLine(objs is { Length: > 1 } && objs[1] is string line ? line : null);
        if (m_circleObj is null)
        {
            m_LockScreen?.SetActive(true);
            return;
        }
        // A second lock during the delay restarts the wait: locks at 0 s and 0.3 s bring the
        // circle at about 0.8 s, not 0.5 s.
        if (m_CircleEnumerator is not null)
        {
            StopCoroutine(m_CircleEnumerator);
            m_CircleEnumerator = null;
        }
        if (showCircle)
        {
            m_CircleEnumerator = StartCoroutine(ShowCircleLater());
        }
        m_LockScreen?.SetActive(true);
    }

    /// <summary>
    /// Locks are not counted, so one hide ends the lock however many shows came before. Stopping
    /// the pending coroutine means a lock shorter than the delay never shows its circle.
    /// </summary>
    public void HideLockScreen(object[] objs)
    {
        if (m_CircleEnumerator is not null)
        {
            StopCoroutine(m_CircleEnumerator);
            m_CircleEnumerator = null;
        }
        m_LockScreen?.SetActive(false);
    }

    public void CleanPool(object[] objs)
    {
        // Only closed windows are destroyed; those showing stay and join the emptied pools when
        // they close. Each list must be cleared as well, or TakeOrMake would hand out destroyed
        // objects.
        foreach (var pool in new[] { m_RemainTipsList, m_RemainBoxsList, m_RemainSureBoxsList, m_RemainVideoBoxsList })
        {
            foreach (var window in pool)
            {
                EngineObject.Destroy(window);
            }
            pool.Clear();
        }
    }

    /// <summary>What the ring is waiting for, in words, under it.</summary>
    private void ShowWaitLine(string? line)
    {
        var label = m_circleObj?.transform.Find(kWaitLabelName)?.GetComponent<Text>();
        if (label is not null)
        {
            // Written on each lock, so words from an earlier wait do not linger; without a line or
            // a configured tip the label is emptied.
            label.text = line ?? ConfigUtility.GetTiplangData(kConnectingTipRow)?.glValue ?? "";
        }
    }

    private IEnumerator ShowCircleLater()
    {
        yield return new WaitForSeconds(kCircleDelaySeconds);
        // The wait is over, so the handle is dropped and later calls do not try to stop a finished
        // coroutine.
        m_CircleEnumerator = null;
        m_circleObj?.SetActive(true);
    }

    /// <summary>
    /// Searches depth first and returns the first match: a child's whole subtree is tried before
    /// its next sibling, and the starting transform itself is not tested.
    /// </summary>
    private static GameObject? FindByName(Transform parent, string name)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.gameObject.name == name)
            {
                return child.gameObject;
            }
            if (FindByName(child, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
