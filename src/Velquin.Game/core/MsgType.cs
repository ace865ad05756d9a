/*
 * Supplies the strings under which MessageManager files handlers, so a sender and a listener meet
 * only if their strings match exactly. The group prefix keeps equal names in different groups
 * apart. The values are compile-time constants, copied into the assemblies that use them, so a
 * changed string reaches those only when they are rebuilt.
 */
namespace Velquin.Game;

/// <summary>
/// Names of every message on the bus: a group's prefix and a name. The loading group's prefix starts with a lower-case
/// "msg", and its <see cref="LoadingMsg.StarLoading"/> reads "StartLoading"; senders and listeners rely on both.
/// </summary>
public static class MsgType
{
    public static class GlobalMsg
    {
        private const string head = "Msg.GlobalMsg.";
        public const string ChangeLanguage = head + "ChangeLanguage";
        public const string kSdkLoginCallBackMsg = head + "kSdkLoginCallBackMsg";
        public const string kUpdateMoneyMsg = head + "kUpdateMoneyMsg";
    }

    public static class LoadingMsg
    {
        private const string head = "msg.LoadingMsg.";
        /// <summary>
        /// LoadingUIRoot resets its bar on this message, so a repeat within one load starts the bar
        /// over.
        /// </summary>
        public const string StarLoading = head + "StartLoading";
        /// <summary>
        /// Carries one boxed float, the total progress so far; SceneLoadManager sends it only below
        /// 1 and reports the end with EndLoading.
        /// </summary>
        public const string UpdateProcess = head + "UpdateProcess";
        public const string EndLoading = head + "EndLoading";
        /// <summary>
        /// LoadingUIRoot remembers its state on this message and goes back to it on the unlock,
        /// unless a start or an end came in between.
        /// </summary>
        public const string LockAutoUpdate = head + "LockAutoUpdate";
        public const string UnLockAutoUpdate = head + "UnLockAutoUpdate";
    }

    public static class NoticeMsg
    {
        private const string kHeader = "Msg.NoticeMsg.";
        public const string ShowWindowDialog = kHeader + "ShowWindowDialog";
        public const string ShowLockScreen = kHeader + "ShowLockScreen";
        public const string HideLockScreen = kHeader + "HideLockScreen";
        public const string CleanPool = kHeader + "CleanPool";
    }

    public static class CashViewMsg
    {
        private const string kHeader = "Msg.CashViewMsg.";
        public const string ClickCashItem = kHeader + "ClickCashItem";
    }

    public static class PangleAdMsg
    {
        private const string kHeader = "Msg.PangleAdMsg.";
        public const string kPangleAdShowEndMsg = kHeader + "kPangleAdShowEndMsg";
        public const string kPangleFullAdShowEndMsg = kHeader + "kPangleFullAdShowEndMsg";
    }

    public static class MainViewMsg
    {
        private const string kHeader = "Msg.MainViewMsg.";
        public const string kRestartLevel = kHeader + "kRestartLevel";
        public const string kReviveLevel = kHeader + "kReviveLevel";
        public const string kStartNextLevel = kHeader + "kStartNextLevel";
    }
}
