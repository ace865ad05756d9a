namespace Velquin.Game;

/// <summary>
/// Blocks input while the game waits and tells the player things, by dispatching notice messages. Its only state
/// is the count of lock holds, so nested waits keep the lock screen up until the last one ends.
/// </summary>
public sealed class ScreenManager : Singleton<ScreenManager>
{
    private int m_lockRef;

    /// <summary>Lock holds not yet released.</summary>
    public int lockCount => m_lockRef;

    public void Lock(bool isShowCircle)
    {
        MessageManager.Dispatch(MsgType.NoticeMsg.ShowLockScreen, [isShowCircle]);
        m_lockRef++;
    }

    /// <summary>As <see cref="Lock(bool)"/>, with the line that says what is awaited shown under the ring.</summary>
    public void Lock(bool isShowCircle, string waitLine)
    {
        MessageManager.Dispatch(MsgType.NoticeMsg.ShowLockScreen, [isShowCircle, waitLine]);
        m_lockRef++;
    }

    public void UnLock()
    {
        m_lockRef--;
        if (m_lockRef > 0)
        {
            return;
        }
        m_lockRef = 0;
        MessageManager.Dispatch(MsgType.NoticeMsg.HideLockScreen, []);
    }

    public void UnLockAll()
    {
        m_lockRef = 0;
        MessageManager.Dispatch(MsgType.NoticeMsg.HideLockScreen, []);
    }

    public ConfirmStruct GetConfirmStruct(string msg) => new(msg, null, null, false, false);

    public void ShowTip(string msg, bool isRemain, bool playSound) =>
        MessageManager.Dispatch(MsgType.NoticeMsg.ShowWindowDialog,
            [GetConfirmStruct(msg) with { playSound = playSound }, WindowDialog.WindowTips, isRemain]);

    public void ShowDialog(string msg, Action? sureCallBack, Action? cancelCallback) =>
        ShowDialog(GetConfirmStruct(msg), sureCallBack, cancelCallback);

    public void ShowDialog(ConfirmStruct confirmStruct, Action? sureCallBack, Action? cancelCallback) =>
        MessageManager.Dispatch(MsgType.NoticeMsg.ShowWindowDialog,
            [confirmStruct, WindowDialog.WindowBox, sureCallBack!, cancelCallback!]);

    public void ShowConfirm(string msg, Action? sureCallBack, bool isForce) => ShowConfirm(GetConfirmStruct(msg), sureCallBack, isForce);

    /// <summary>A one-button box; the struct's yes text, when given, names the button.</summary>
    public void ShowConfirm(ConfirmStruct confirmStruct, Action? sureCallBack, bool isForce) =>
        MessageManager.Dispatch(MsgType.NoticeMsg.ShowWindowDialog,
            [confirmStruct, WindowDialog.WindowOnlySureBox, sureCallBack!, isForce]);

    public void ShowOnlySureBoxs(string msg, Action? sureCallBack) => ShowConfirm(msg, sureCallBack, false);

    public void ShowVideoEnterBox(string defaultId, Action<string>? sureCallBack) =>
        MessageManager.Dispatch(MsgType.NoticeMsg.ShowWindowDialog,
            [GetConfirmStruct(""), WindowDialog.WindowVideoEnterBox, defaultId, sureCallBack!]);
}
