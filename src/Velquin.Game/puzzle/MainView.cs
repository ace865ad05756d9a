using System.Collections;
using System.Globalization;
using Orlix.Ui;

namespace Velquin.Game;

/// <summary>
/// The play view, under every other view for the whole game scene. Its start face holds the start button, the
/// balance and the advert edition's side buttons; its playing area the level title, the board, the tray of
/// candidates and the time bar. A level lasts 30 seconds of play; the clock waits while an advert or another view
/// is on screen.
/// </summary>
public sealed partial class MainView : ViewBase
{
    public const float kTime = 30.0f;
    public const float kRange = 3.0f;
    public const int kMaxTempCount = 25;
    public const int kMaxRow = 4;
    public const int kMaxColumn = 5;
    public const float kCellWidth = 105.0f;
    public const float kCellHeight = 105.0f;
    private const int kLevelNameTipId = 5;
    private const int kLeaveLevelTipId = 51;

    public GameObject? m_LevelRoot;
    public Text? m_LevelName;
    public GameObject? m_BackBtn;
    public Transform? m_ImageRoot;
    public Transform[] m_SelectedRoots = [];
    public Slider? m_TimeSlider;
    public Transform? m_StartPosTran;
    public GameObject? m_StartRoot;
    public GameObject? m_StartBtn;
    public GameObject? m_TurntableBtn;
    public GameObject? m_ShareBtn;
    public GameObject? m_BankBtn;
    public GameObject? m_ShieldRoot;
    public GameObject? m_MoneyBtn;
    public Text? m_MoneyText;
    public Transform? m_TempRoot;
    public IncrementText? m_MoneyRoll;
    public GameObject? m_SettingsBtn;
    public SettingsPanel? m_SettingsPanel;
    public Text? m_NextLevelText;

    [NotInLayout] public int m_CurLevel;
    [NotInLayout] public int m_CurTplId;
    [NotInLayout] public List<PhraseCharData> m_PhraseCharDatas = [];
    [NotInLayout] public float m_TimeCounter;
    [NotInLayout] public bool m_CanKeepTime;
    [NotInLayout] public List<GameObject> m_TempList = [];
    [NotInLayout] public List<GameObject> m_KuanObjs = [];

    // Set when the clock ran out, until the level is revived, restarted or left: only such a level can be revived.
    private bool _timedOut;
    // The player is being asked whether to give up the level: the clock waits for the answer.
    private bool _askingToLeave;
    // A level was solved and its result screens are still being closed: their last button starts the next level.
    private bool _nextLevelWaits;
    // Coins arrived while a popup covered the balance: the label rolls up once it is seen.
    private bool _rollWaits;
    // The solved board is celebrating, input held, before the success screen.
    private bool _celebrating;
    private Coroutine? _keepTimeLoop;
    private Coroutine? _fullVideoLoop;
    private int _shownMoney;

    public override ViewType viewType => ViewType.MainView;

    protected override void Start()
    {
        OnClick(m_StartBtn, OnClickStartBtn);
        OnClick(m_TurntableBtn, OnClickTurntableBtn);
        OnClick(m_MoneyBtn, OnClickMoneyBtn);
        OnClick(m_BackBtn, OnClickBackStartBtn);
        OnClick(m_BankBtn, OnClickBankBtn);
        OnClick(m_ShareBtn, OnClickShareBtn);
        OnClick(m_SettingsBtn, (go, data) => m_SettingsPanel?.Open());

        var bus = MessageManager.instance;
        bus.RegisterActionByMsgType(MsgType.MainViewMsg.kReviveLevel, ReviveLevel);
        bus.RegisterActionByMsgType(MsgType.MainViewMsg.kRestartLevel, StartLevel);
        bus.RegisterActionByMsgType(MsgType.GlobalMsg.kUpdateMoneyMsg, OnUpdateMoneyMsg);
        bus.RegisterActionByMsgType(MsgType.MainViewMsg.kStartNextLevel, StartNextLevel);

        _keepTimeLoop = StartCoroutine(StartKeepTime());
        _fullVideoLoop = StartCoroutine(PlayFullVideo());

        AudioMgr.instance?.PlayGameMusic(UiConfig.sBgViewSoundPath);
    }

    protected override void OnDestroy()
    {
        var bus = MessageManager.instance;
        bus.RemoveActionByMsgType(MsgType.MainViewMsg.kReviveLevel, ReviveLevel);
        bus.RemoveActionByMsgType(MsgType.MainViewMsg.kRestartLevel, StartLevel);
        bus.RemoveActionByMsgType(MsgType.GlobalMsg.kUpdateMoneyMsg, OnUpdateMoneyMsg);
        bus.RemoveActionByMsgType(MsgType.MainViewMsg.kStartNextLevel, StartNextLevel);
        StopCoroutine(_keepTimeLoop);
        StopCoroutine(_fullVideoLoop);
    }

    public override void BeginShow(object[] args) => InitView();

    public override void HideView() => base.HideView();

    /// <summary>Puts the view on its start screen.</summary>
    public void InitView()
    {
        ShowStartFace();
        ShowMoney();
        SetupTempList();
        OpenWelcomePacket();
    }

    public void OnClickStartBtn(GameObject go, PointerEventData data) => StartLevel();

    /// <summary>
    /// Back to the start screen. A level still in play is only given up once the player says so: started again,
    /// it is dealt anew with a full clock.
    /// </summary>
    public void OnClickBackStartBtn(GameObject go, PointerEventData data)
    {
        if (!m_CanKeepTime || _askingToLeave)
        {
            LeaveLevel();
            return;
        }
        var question = ConfigUtility.GetTiplangData(kLeaveLevelTipId)?.glValue;
        if (question is null)
        {
            LeaveLevel();
            return;
        }
        _askingToLeave = true;
        ScreenManager.instance.ShowDialog(question, LeaveLevel, () => _askingToLeave = false);
    }

    /// <summary>The button that closes a solved level's screens: the next level starts at once.</summary>
    public void StartNextLevel(object[] obj)
    {
        if (!_nextLevelWaits || m_LevelRoot?.activeSelf == true)
        {
            return;
        }
        StartLevel();
    }

    // A screen opened from the start face: what closes it leads back there, not into a level.
    private void ShowSideView(ViewType type)
    {
        _nextLevelWaits = false;
        ShowOtherView(type);
    }

    private void LeaveLevel()
    {
        _askingToLeave = false;
        m_CanKeepTime = false;
        ShowStartFace();
    }

    public void OnClickMoneyBtn(GameObject go, PointerEventData data) => ShowSideView(ViewType.CashView);

    public void OnClickTurntableBtn(GameObject go, PointerEventData data) => ShowSideView(ViewType.TurntableView);

    public void OnClickBankBtn(GameObject go, PointerEventData data) => ShowSideView(ViewType.BankView);

    public void OnClickShareBtn(GameObject go, PointerEventData data) => ShowSideView(ViewType.SharePopView);

    /// <summary>A revived level goes on with the board as it stands and a full clock.</summary>
    public void ReviveLevel(object[] obj)
    {
        if (!_timedOut)
        {
            Log.Warning("MainView ignores a revive: no level has run out of time");
            return;
        }
        _timedOut = false;
        m_TimeCounter = kTime;
        m_CanKeepTime = true;
        SetTimeBar(1);
    }

    /// <summary>
    /// Coins that arrive roll the label up to the new balance, once no popup covers it (the roll is for the player
    /// to see); a lower balance is shown at once.
    /// </summary>
    public void OnUpdateMoneyMsg(object[] objs)
    {
        int money = UserInfoManager.instance.money;
        if (m_MoneyRoll is null || money <= _shownMoney || !gameObject.activeInHierarchy)
        {
            _rollWaits = false;
            ShowMoney();
            return;
        }
        if (ViewManager.instance?.IsAnyOtherViewShown(ViewType.MainView) == true)
        {
            _rollWaits = true;
            return;
        }
        RollMoneyTo(money);
    }

    protected override void Update()
    {
        bool covered = ViewManager.instance?.IsAnyOtherViewShown(ViewType.MainView) == true;
        if (_rollWaits && !covered)
        {
            _rollWaits = false;
            OnUpdateMoneyMsg([]);
        }
        RefreshBalanceWhenUncovered(covered);
    }

    private void RollMoneyTo(int money)
    {
        m_MoneyRoll!.minNum = _shownMoney;
        m_MoneyRoll.maxNum = money;
        m_MoneyRoll.PlayIncrement();
        _shownMoney = money;
    }

    /// <summary>
    /// Ticks every second from the view's start; stands still while a level is not played, while an advert is
    /// asked for or on screen, and while another view covers this one.
    /// </summary>
    private IEnumerator StartKeepTime()
    {
        while (true)
        {
            yield return new WaitForSeconds(1);
            if (!m_CanKeepTime || IsClockHeld())
            {
                continue;
            }
            m_TimeCounter -= 1;
            SetTimeBar(m_TimeCounter / kTime);
            if (m_TimeCounter <= 0)
            {
                m_CanKeepTime = false;
                _timedOut = true;
                m_TimeCounter = 0;
                ShowOtherView(ViewType.FailView);
            }
            else if (m_TimeCounter <= kWarnSeconds)
            {
                PlaySound(UiConfig.sWarningSoundPath);
            }
        }
    }

    private bool IsClockHeld() =>
        _askingToLeave
        || UserInfoManager.instance.isPlayAd
        || PangleAdManager.anyAdOnScreen
        || ViewManager.instance?.IsAnyOtherViewShown(ViewType.MainView) == true;

    private void ShowStartFace()
    {
        // Nothing is left on screen to revive.
        _timedOut = false;
        m_LevelRoot?.SetActive(false);
        m_StartRoot?.SetActive(true);
        bool adEdition = UserInfoManager.instance.clientVersion == Config.kAdVerison;
        m_ShieldRoot?.SetActive(adEdition);
        m_BankBtn?.SetActive(adEdition);
        m_TurntableBtn?.SetActive(adEdition);
        m_ShareBtn?.SetActive(adEdition);
        if (m_NextLevelText is not null)
        {
            var pattern = ConfigUtility.GetTiplangData(kLevelNameTipId)?.glValue ?? "{0}";
            m_NextLevelText.text = string.Format(CultureInfo.InvariantCulture, pattern, Prefs.GetInt(LocalPrefsConfig.kCurLevel, 0));
        }
    }

    private void ShowMoney()
    {
        if (_rollWaits)
        {
            // Coins are on their way to the label: it rolls up to them when the popup over it closes.
            return;
        }
        int money = UserInfoManager.instance.money;
        _shownMoney = money;
        if (m_MoneyRoll is not null)
        {
            // A roll under way, or the one the effect plays when it starts, ends on this balance.
            m_MoneyRoll.StopIncrement();
            m_MoneyRoll.minNum = m_MoneyRoll.maxNum = money;
        }
        if (m_MoneyText is not null)
        {
            m_MoneyText.text = money.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void SetTimeBar(float value)
    {
        if (m_TimeSlider is not null)
        {
            m_TimeSlider.value = value;
        }
        ShowTimeLeft();
    }

    private static void ShowOtherView(ViewType type)
    {
        var views = ViewManager.instance;
        if (views is null)
        {
            Log.Error("no view manager to show {0}", type);
            return;
        }
        views.ShowView(type, []);
    }

    private static void OnClick(GameObject? button, UGUIPointClickEventListener.VoidDelegate handler)
    {
        if (button is null)
        {
            Log.Error("MainView has a button missing from its layout");
            return;
        }
        UGUIPointClickEventListener.Get(button).onClick = handler;
    }
}
