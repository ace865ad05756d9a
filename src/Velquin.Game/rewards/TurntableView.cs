using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Velquin.Protocol;

namespace Velquin.Game;

/// <summary>
/// The lucky turntable: a draw is a rewarded video whose prize the server decides; the pointer then spins to the
/// part of the wheel painted for that size of prize and the reward screen shows it.
/// </summary>
public sealed class TurntableView : ViewBase
{
    public const int kRound = 10;
    public const int kNoDrawsTipRow = 10;
    public const float kSpinDelaySeconds = 0.5f;
    public const float kSpinSeconds = 3.0f;
    /// <summary>The pointer rests this long on the prize before the reward screen covers the wheel.</summary>
    public const float kSettleSeconds = 0.5f;
    public const int kSmallPrizeMost = 500;
    public const int kLargePrizeLeast = 2000;

    public GameObject? m_BackBtn;
    public GameObject? m_RewardBtn;
    public Transform? m_PointerTran;
    public Text? m_TurntableNumText;
    public int m_AddMoney;
    public bool m_Turntabling;
    public Text[] m_SmallPrizeTexts = [];
    public Text[] m_MiddlePrizeTexts = [];
    public Text[] m_LargePrizeTexts = [];

    private RewardVideoExchange? _exchange;

    public override ViewType viewType => ViewType.TurntableView;

    protected override void Awake()
    {
        _exchange = new RewardVideoExchange(RewardVideoExchange.kLuckyDrawPath, tipTransportError: false, showSavingPotTip: true,
            onStartAnswer: OnDrawOpened, onCompleted: OnDrawCompleted)
        {
            announcesMoneyItself = true,
        };
        ResultScreen.OnClick(m_BackBtn, OnClickBackBtn, nameof(TurntableView));
        ResultScreen.OnClick(m_RewardBtn, OnClickRewardBtn, nameof(TurntableView));
    }

    public override void BeginShow(object[] args) => InitView();

    public void InitView()
    {
        if (m_PointerTran is not null)
        {
            m_PointerTran.localRotation = 0;
        }
        ShowDrawsLeft();
        ShowPrizes();
    }

    /// <summary>
    /// Writes the server's prizes on the sectors painted for their size: one prize a sector while they go round,
    /// a range "a~b" on a sector when a size has more prizes than sectors.
    /// </summary>
    public void ShowPrizes()
    {
        var prizes = UserInfoManager.instance.turntablePrizes;
        ShowBand(m_SmallPrizeTexts, prizes.Where(p => p <= kSmallPrizeMost).ToList());
        ShowBand(m_MiddlePrizeTexts, prizes.Where(p => p > kSmallPrizeMost && p < kLargePrizeLeast).ToList());
        ShowBand(m_LargePrizeTexts, prizes.Where(p => p >= kLargePrizeLeast).ToList());
    }

    private static void ShowBand(Text[] sectors, List<int> prizes)
    {
        for (int i = 0; i < sectors.Length; i++)
        {
            string text = "";
            if (prizes.Count > 0 && prizes.Count <= sectors.Length)
            {
                text = prizes[i % prizes.Count].ToString(CultureInfo.InvariantCulture);
            }
            else if (prizes.Count > sectors.Length)
            {
                int from = i * prizes.Count / sectors.Length, to = (i + 1) * prizes.Count / sectors.Length - 1;
                text = from == to
                    ? prizes[from].ToString(CultureInfo.InvariantCulture)
                    : string.Format(CultureInfo.InvariantCulture, "{0}~{1}", prizes[from], prizes[to]);
            }
            sectors[i].text = text;
        }
    }

    public void OnClickBackBtn()
    {
        if (m_Turntabling)
        {
            return;
        }
        HideView();
    }

    public void OnClickRewardBtn()
    {
        if (m_Turntabling)
        {
            return;
        }
        if (UserInfoManager.instance.turntableNum > 0)
        {
            RequestLuckDraw();
            return;
        }
        var tip = ConfigUtility.GetTiplangData(kNoDrawsTipRow);
        if (tip is not null)
        {
            ScreenManager.instance.ShowTip(tip.glValue, false, true);
        }
    }

    public void RequestLuckDraw() => _exchange!.RequestPlayAd();

    public void RequestLuckDrawResultHander(string error, string result, ProtocolBase protocol) =>
        _exchange!.RequestPlayAdResultHander(error, result, protocol);

    public void OnAdShowCallBack(AdCompleteType curType, string message) => _exchange!.OnAdShowCallBack(curType, message);

    public void RequestCloseAd(string clientAdId, string clientTime) => _exchange!.RequestCloseAd(clientAdId, clientTime);

    public void RequestCloseAdResultHander(string error, string result, ProtocolBase protocol) =>
        _exchange!.RequestCloseAdResultHander(error, result, protocol);

    public void ShowSavingPotMoneyTips(int addSavingMoney) => _exchange!.ShowSavingPotMoneyTips(addSavingMoney);

    /// <summary>
    /// Where the pointer may stop for a prize, in degrees counter-clockwise from pointing up: the wheel's art
    /// paints each size of prize over its range (large prizes run past a full turn, to 30°).
    /// </summary>
    public static (float from, float to) StopAngleRange(int prize) => prize switch
    {
        <= kSmallPrizeMost => (100f, 200f),
        < kLargePrizeLeast => (38f, 95f),
        _ => (270f, 390f),
    };

    /// <summary>
    /// Spins the pointer the full way, <see cref="kRound"/> turns and then to <paramref name="angle"/>, slowing
    /// gently to a stop, and shows the prize once it has rested there a moment.
    /// </summary>
    public void RotPointer(float angle, float time)
    {
        if (m_PointerTran is null)
        {
            Log.Error("TurntableView has no pointer in its layout");
            return;
        }
        m_Turntabling = true;
        m_PointerTran.DOLocalRotate(angle + kRound * 360f, time, RotateMode.FullWay)
            .SetDelay(kSpinDelaySeconds)
            .SetEase(Ease.OutCubic)
            .OnComplete(() => StartCoroutine(SettleThenShowPrize()));
    }

    private void OnDrawOpened(JsonObject answer)
    {
        UserInfoManager.instance.turntableNum = AnswerReader.Int(answer, AnswerMembers.LuckTime);
        ShowDrawsLeft();
    }

    private void OnDrawCompleted(JsonObject answer)
    {
        m_AddMoney = AnswerReader.Int(answer, AnswerMembers.AddMoney);
        var (from, to) = StopAngleRange(m_AddMoney);
        RotPointer(GameRandom.Range(from, to), kSpinSeconds);
    }

    private IEnumerator SettleThenShowPrize()
    {
        yield return new WaitForSeconds(kSettleSeconds);
        OnSpinEnded();
    }

    private void OnSpinEnded()
    {
        m_Turntabling = false;
        // The prize reaches the balance on screen when the wheel has shown it.
        MessageManager.Dispatch(MsgType.GlobalMsg.kUpdateMoneyMsg, []);
        HideView();
        ViewManager.instance?.ShowView(ViewType.RewardView, [m_AddMoney]);
    }

    /// <summary>The count of draws left; with none left the draw button is greyed (pressing it still says why).</summary>
    private void ShowDrawsLeft()
    {
        int left = UserInfoManager.instance.turntableNum;
        if (m_TurntableNumText is not null)
        {
            m_TurntableNumText.text = left.ToString(CultureInfo.InvariantCulture);
        }
        if (m_RewardBtn is null)
        {
            return;
        }
        if (left > 0)
        {
            Utility.ResetGrayChilds(m_RewardBtn);
        }
        else
        {
            Utility.SetGrayChilds(m_RewardBtn, null);
        }
    }
}
