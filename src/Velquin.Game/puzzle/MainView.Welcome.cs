using System.Globalization;
using System.Numerics;

namespace Velquin.Game;

/// <summary>The welcome red packet of a new account: it opens once, on the start screen, with the server's figure.</summary>
public sealed partial class MainView
{
    public const float kPacketShownSeconds = 2.5f;
    private const float kPacketPop = 1.18f;
    private const float kPacketPopSeconds = 0.18f;
    private const float kBonusRise = 40f;
    private const float kBonusRiseSeconds = 0.6f;

    /// <summary>The red packet drawn on the start screen.</summary>
    public Transform? m_RedPacket;

    /// <summary>"+N" over the packet while it is open.</summary>
    public Text? m_WelcomeBonusText;

    private Vector3 _bonusRest;

    /// <summary>Opens the packet when this run's login credited a welcome bonus; only the first time.</summary>
    private void OpenWelcomePacket()
    {
        var user = UserInfoManager.instance;
        int coins = user.welcomePacketCoins;
        if (coins <= 0 || m_RedPacket is null || m_WelcomeBonusText is null)
        {
            return;
        }
        user.welcomePacketCoins = 0;
        var packet = m_RedPacket;
        Tweens.Kill(packet);
        packet.localScale = Vector3.One;
        packet.DOScale(kPacketPop, kPacketPopSeconds).SetTarget(packet)
            .OnComplete(() => packet.DOScale(1f, kPacketPopSeconds).SetTarget(packet));

        var label = m_WelcomeBonusText.transform;
        if (!m_WelcomeBonusText.gameObject.activeSelf)
        {
            _bonusRest = label.localPosition;
        }
        m_WelcomeBonusText.text = "+" + coins.ToString(CultureInfo.InvariantCulture);
        m_WelcomeBonusText.gameObject.SetActive(true);
        Tweens.Kill(label);
        label.localPosition = _bonusRest;
        label.DOLocalMoveY(_bonusRest.Y + kBonusRise, kBonusRiseSeconds).SetEase(Ease.OutBack).SetTarget(label);
        Invoke(nameof(CloseWelcomePacket), kPacketShownSeconds);
    }

    private void CloseWelcomePacket() => m_WelcomeBonusText?.gameObject.SetActive(false);
}
