/*
 * Turns loading messages into a slider animation. UpdateProcess only records the wanted progress
 * in m_CurProcess; Update compares it with m_TargetValue, where the latest glide is heading, and
 * UpdateProcessDisplay starts a new glide when they differ. EndLoading starts the last glide
 * itself, with RecoverLoadingUI as its completion, because Update does nothing in the End state.
 * StartLoading resets both values for the next round.
 */
using System.Collections;

namespace Velquin.Game;

/// <summary>
/// The full-screen loading panel shown over every scene change. Driven by the loading messages only: the bar glides
/// to each new progress over one second, and after the end it runs to full before the panel hides.
/// </summary>
public sealed class LoadingUIRoot : Behaviour
{
    public enum State
    {
        Invalid = -1,
        Start = 0,
        Lock = 1,
        End = 2,
    }

    public const float kDefaultValue = 0.1f;
    public const float kWaitTime = 5.0f;
    private const float kGlideSeconds = 1.0f;

    public Text? m_TipText;
    public Slider? m_LoadingProcesser;
    public GameObject? m_InfoObj;
    private float m_TargetValue;
    private float m_CurProcess;
    private State m_State = State.Invalid;
    private State m_PreState = State.Invalid;
    private Tween? m_StartLoadingTweener;
    public List<string> m_LoadTextList = [];
    private static int sShowTextIndex;

    public State state => m_State;

    /// <summary>
    /// The panel has to outlive the scene change it covers. OnDestroy must mirror this list of
    /// subscriptions, or the hub would go on calling a destroyed panel.
    /// </summary>
    protected override void Awake()
    {
        gameObject.SurviveSceneChanges();
        var messages = MessageManager.instance;
        messages.RegisterActionByMsgType(MsgType.GlobalMsg.ChangeLanguage, ChangeLanguage);
        messages.RegisterActionByMsgType(MsgType.LoadingMsg.StarLoading, StartLoading);
        messages.RegisterActionByMsgType(MsgType.LoadingMsg.EndLoading, EndLoading);
        messages.RegisterActionByMsgType(MsgType.LoadingMsg.UpdateProcess, UpdateProcess);
        messages.RegisterActionByMsgType(MsgType.LoadingMsg.LockAutoUpdate, LockAutoUpdate);
        messages.RegisterActionByMsgType(MsgType.LoadingMsg.UnLockAutoUpdate, UnLockAutoUpdate);
    }

    protected override void OnDestroy()
    {
        var messages = MessageManager.instance;
        messages.RemoveActionByMsgType(MsgType.GlobalMsg.ChangeLanguage, ChangeLanguage);
        messages.RemoveActionByMsgType(MsgType.LoadingMsg.StarLoading, StartLoading);
        messages.RemoveActionByMsgType(MsgType.LoadingMsg.EndLoading, EndLoading);
        messages.RemoveActionByMsgType(MsgType.LoadingMsg.UpdateProcess, UpdateProcess);
        messages.RemoveActionByMsgType(MsgType.LoadingMsg.LockAutoUpdate, LockAutoUpdate);
        messages.RemoveActionByMsgType(MsgType.LoadingMsg.UnLockAutoUpdate, UnLockAutoUpdate);
    }

    protected override void Update()
    {
        // A locked panel still glides to new progress; only Invalid and End leave the bar alone.
        if (m_State is State.Start or State.Lock)
        {
            UpdateProcessDisplay(null);
        }
    }

    public void ChangeLanguage(object[] obj)
    {
    }

    public void StartLoading(object[] objs)
    {
        // A glide still running would finish after this start: the final one would hide the panel over the new load.
        // The new load's progress starts from nothing, or an end in the same frame would find no glide to run.
        if (m_StartLoadingTweener is { isActive: true })
        {
            m_StartLoadingTweener.Kill();
        }
        m_StartLoadingTweener = null;
        m_CurProcess = m_TargetValue = 0;
        m_InfoObj?.SetActive(true);
        SetBar(kDefaultValue);
        // Also ends a lock: a later UnLockAutoUpdate finds another state and changes nothing.
        m_State = State.Start;
    }

    public void UpdateProcess(object[] objs)
    {
        // The sender must box a float: unboxing an int or a double here throws
        // InvalidCastException.
        m_CurProcess = (float)objs[0];
        // The glide starts from the next update, which a still screen would otherwise put off.
        EngineHost.Current?.RequestStepWithin(0);
    }

    public void EndLoading(object[] objs)
    {
        StopAllCoroutines();
        m_State = State.End;
        if (m_StartLoadingTweener is { isActive: true })
        {
            // The running glide may already head for 1. A target of 0 differs from the 1 assigned
            // below; otherwise UpdateProcessDisplay could return early and RecoverLoadingUI would
            // not be called.
            m_TargetValue = 0;
            m_StartLoadingTweener.Kill();
            m_StartLoadingTweener = null;
        }
        // A full bar has nothing left to glide, so the panel hides at once. Without a slider Bar()
        // gives 0, and the glide still runs for the sake of its callback.
        if (Bar() >= 1)
        {
            RecoverLoadingUI();
            return;
        }
        m_CurProcess = 1;
        UpdateProcessDisplay(RecoverLoadingUI);
    }

    public void LockAutoUpdate(object[] objs)
    {
        StopAllCoroutines();
        m_PreState = m_State;
        m_State = State.Lock;
    }

    public void UnLockAutoUpdate(object[] objs)
    {
        if (m_State == State.Lock)
        {
            m_State = m_PreState;
        }
    }

    public void UpdateProcessDisplay(Action? callback)
    {
        if (m_TargetValue == m_CurProcess)
        {
            return;
        }
        if (m_StartLoadingTweener is { isActive: true })
        {
            m_StartLoadingTweener.Kill();
        }
        m_TargetValue = m_CurProcess;
        // Both fields are raised together: a progress of 0.05 becomes 0.1 in each. Raising only
        // the target would leave them unequal, and each update would kill the glide and start it
        // again.
        if (m_TargetValue < kDefaultValue)
        {
            m_TargetValue = m_CurProcess = kDefaultValue;
        }
        var glide = Tweens.To(Bar, SetBar, m_TargetValue, kGlideSeconds).SetTarget(this);
        if (callback is not null)
        {
            glide.OnComplete(callback);
        }
        m_StartLoadingTweener = glide;
    }

    public void RecoverLoadingUI()
    {
        if (m_InfoObj is not { activeSelf: true })
        {
            return;
        }
        // After EndLoading m_TargetValue is still 1, yet no glide follows, since the End state
        // keeps Update from comparing the two.
        m_CurProcess = 0;
        SetBar(kDefaultValue);
        m_InfoObj.SetActive(false);
    }

    /// <summary>
    /// Moves the bar directly, with no glide and without touching the recorded progress; values
    /// below 0.1 show as 0.1.
    /// </summary>
    public void AddLoadProcess(float process) => SetBar(MathF.Max(process, kDefaultValue));

    public void ShowLoadingTips() => StartCoroutine(RotateTips());

    public void ShowTipsInfo()
    {
    }

    private IEnumerator RotateTips()
    {
        while (m_LoadTextList.Count > 0)
        {
            if (m_TipText is not null)
            {
                // The index is static and keeps counting, so a later showing goes on where this
                // one stopped. With 3 texts, index 4 shows the second.
                m_TipText.text = m_LoadTextList[sShowTextIndex % m_LoadTextList.Count];
            }
            sShowTextIndex++;
            yield return new WaitForSeconds(kWaitTime);
        }
    }

    private float Bar() => m_LoadingProcesser?.value ?? 0;

    private void SetBar(float value)
    {
        if (m_LoadingProcesser is not null)
        {
            m_LoadingProcesser.value = value;
        }
    }
}
