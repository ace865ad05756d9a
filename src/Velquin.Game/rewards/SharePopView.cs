using Orlix.SdkBridge;

namespace Velquin.Game;

/// <summary>Invites friends: shows the player's share address as a QR code and sends it as a WeChat link message.</summary>
public sealed class SharePopView : ViewBase
{
    /// <summary>The game's display name and the invitation line; the native SDK splits the message at "|".</summary>
    public const string kShareTextHead = "Velquin | 玩游戏,赢红包！|";

    public GameObject? m_BackBtn;
    public GameObject? m_ShareBtn;
    public CreatQR? m_QrImg;

    public override ViewType viewType => ViewType.SharePopView;

    protected override void Awake()
    {
        ResultScreen.OnClick(m_BackBtn, HideView, nameof(SharePopView));
        ResultScreen.OnClick(m_ShareBtn, OnSendWxShareMsg, nameof(SharePopView));
    }

    public override void BeginShow(object[] args) => InitView();

    public void InitView() => m_QrImg?.CreateQr(UserInfoManager.instance.shareUrl);

    public void OnClickBackBtn() => HideView();

    public void OnSendWxShareMsg() => U3dSdkInterface.SendMsg(Orlix.SdkBridge.MsgType.SendUrlWxMsg, kShareTextHead + UserInfoManager.instance.shareUrl);
}
