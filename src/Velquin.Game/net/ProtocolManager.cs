using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Velquin.Protocol;

namespace Velquin.Game;

/// <summary>
/// The one gateway to the game server: a first-in-first-out queue sent strictly one request at a time, a 30-second
/// clock on the request in flight, resends after transport failures, and the screen locked from queueing to answer.
/// </summary>
public sealed class ProtocolManager : Singleton<ProtocolManager>
{
    public enum State
    {
        Invalid = -1,
        Start = 0,
        Runing = 1,
        Error = 2,
        Pause = 3,
        Wait = 4,
        End = 5,
    }

    public const float kRequestTimeoutSeconds = 30.0f;
    public const int kTimeOutTimes = 3;

    private State m_State = State.Invalid;
    private readonly Queue<ProtocolBase> m_ProtocolQueue = new();
    private float m_RespondTime;
    private Coroutine? m_SendHttpReqCoroutine;
    private ProtocolBase? m_CurProtocol;
    private int m_TimeOutTimes;
    private int m_NetworkErrorTimes;
    private HttpFormPost? _transfer;

    /// <summary>Raised when sending has stopped in the error state and only a resend can move it on.</summary>
    public event Action? stalled;

    /// <summary>Raised when an answer came but could not be deciphered; its request's handler is never called.</summary>
    public event Action<ProtocolBase>? answerDropped;

    public State state => m_State;

    public int queueCount => m_ProtocolQueue.Count;

    public void Init() => UpdateMgr.instance.RegisterUpdateAction(Update, false);

    public void Dispose() => UpdateMgr.instance.RemoveUpdateAction(Update);

    public void Send(ProtocolBase? protocol)
    {
        if (m_State == State.Pause)
        {
            protocol?.onFailed?.Invoke();
            return;
        }
        if (protocol is null)
        {
            Log.Error("rotocol can not be null");
            return;
        }
        if (m_ProtocolQueue.Contains(protocol))
        {
            return;
        }
        if (m_State == State.Error)
        {
            protocol.onFailed?.Invoke();
            return;
        }
        m_ProtocolQueue.Enqueue(protocol);
        if (!protocol.background)
        {
            LockScreen();
        }
        RequestUpdate();
    }

    public void Restart() => SetState(State.Start);

    public void Pause() => SetState(State.Pause);

    public void StopSendProtocol()
    {
        m_ProtocolQueue.Clear();
        CancelHttpRequest();
        UnLockScreen();
        SetState(State.Pause);
    }

    public void SendProtocolAgain() => SetState(State.Start);

    public void OnTimeOut() => SetState(State.Error);

    public void OnNetError()
    {
        UnLockScreen();
        SetState(State.Error);
    }

    /// <summary>True for code 0; otherwise logs the code, shows the server's text and returns to login for -6 and 2.</summary>
    public bool ProcessResultCode(JsonObject resultJson, bool showTip)
    {
        int code = resultJson[AnswerMembers.Code]!.GetValue<int>();
        if (code == 0)
        {
            // A granted answer may still carry a word for the player (a video past the daily cap earned nothing).
            if (showTip && TextOf(resultJson[AnswerMembers.ErrorMsg]) is { Length: > 0 } note)
            {
                ScreenManager.instance.ShowTip(note, false, true);
            }
            return true;
        }
        Log.Error("Server ErrorCode : " + code.ToString(CultureInfo.InvariantCulture));
        if (showTip)
        {
            ScreenManager.instance.ShowTip(TextOf(resultJson[AnswerMembers.ErrorMsg]), false, true);
        }
        if (ResultCodes.SendsBackToLogin(code))
        {
            BackToLogin();
        }
        return false;
    }

    public void BackToLogin()
    {
        MessageManager.Dispatch(MsgType.NoticeMsg.CleanPool, []);
        StopSendProtocol();
        EnterLogin();
    }

    public void EnterLogin()
    {
        MessageManager.Dispatch(MsgType.LoadingMsg.StarLoading, []);
        GotoLoginScene();
    }

    public void GotoLoginScene() => SceneLoadManager.instance.Load(Config.kLoginSceneName, LoadLoginSceneCallBack);

    public void LoadLoginSceneCallBack()
    {
        SceneLoadManager.instance.AddLoadProcess(1);
        SetState(State.Start);
    }

    private void Update()
    {
        if (m_State == State.Runing)
        {
            CheckSendState();
        }
        else if (m_State == State.Start)
        {
            StartSend();
        }
    }

    private void CheckSendState()
    {
        m_RespondTime += Time.deltaTime;
        if (m_RespondTime > kRequestTimeoutSeconds)
        {
            TimeOut();
        }
        else if (Time.timeScale > 0)
        {
            // A window with nothing moving waits for input; the time-out must still come on time.
            EngineHost.Current?.RequestStepWithin((kRequestTimeoutSeconds - m_RespondTime) / Time.timeScale);
        }
    }

    private void StartSend()
    {
        if (m_ProtocolQueue.Count == 0)
        {
            return;
        }
        SetState(State.Runing);
        m_RespondTime = 0;
        var head = m_ProtocolQueue.Peek();
        if (head.envelopeUnusable)
        {
            // Fails as a send that reached no server does: resends, then the retry box.
            m_CurProtocol = head;
            Log.Info("protocol:" + head.Url + " error:no usable envelope key code:0");
            ReSendData();
            return;
        }
        m_SendHttpReqCoroutine = Client.instance.StartCoroutine(SendHttpRequest(head));
    }

    private void SetState(State state)
    {
        if (state == m_State)
        {
            return;
        }
        m_State = state;
        if (state == State.Start)
        {
            RequestUpdate();
        }
        else if (state == State.Error)
        {
            CancelHttpRequest();
        }
        else if (state == State.End)
        {
            PlaySendRet();
        }
    }

    private IEnumerator SendHttpRequest(ProtocolBase pb)
    {
        m_CurProtocol = pb;
        pb.SendTime = Time.realtimeSinceStartup;
        var transfer = HttpFormPost.Post(pb.Url, pb.wwwForm);
        _transfer = transfer;
        yield return transfer;
        _transfer = null;
        m_SendHttpReqCoroutine = null;
        OnHttpRequestResult(transfer);
        m_TimeOutTimes = 0;
    }

    private void OnHttpRequestResult(HttpFormPost request)
    {
        if (m_State == State.Pause)
        {
            return;
        }
        if (string.IsNullOrEmpty(request.error) && request.responseCode == 200)
        {
            OnProcessNetContent(request);
            return;
        }
        Log.Info("protocol:" + request.url + " error:" + request.error + " code:" + request.responseCode.ToString(CultureInfo.InvariantCulture));
        ReSendData();
    }

    private void ReSendData()
    {
        SetState(State.Error);
        m_NetworkErrorTimes++;
        if (m_NetworkErrorTimes >= 3 && headIsBackground)
        {
            DropBackgroundHead("three sends failed");
            return;
        }
        if (m_NetworkErrorTimes >= 3)
        {
            CancelHttpRequest();
            stalled?.Invoke();
            return;
        }
        SetState(State.Start);
    }

    private void OnProcessNetContent(HttpFormPost request)
    {
        SetState(State.Wait);
        string text = request.text;
        if (string.IsNullOrEmpty(text))
        {
            ReSendData();
            return;
        }
        // Cleared only for an answer with a body: an empty one counts as a failed send, three in a row stop.
        m_NetworkErrorTimes = 0;
        SetState(State.End);
        var protocol = m_CurProtocol!;
        if (protocol.encryptDES)
        {
            try
            {
                text = DesProtect.ToDESDecrypt(text, UserInfoManager.instance.encryptKey);
            }
            catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException or ArgumentException)
            {
                Log.Error("answer of " + protocol.Url + " could not be deciphered: " + e.Message);
                answerDropped?.Invoke(protocol);
                return;
            }
        }
        try
        {
            protocol.PlayResult("", text, protocol);
        }
        catch (Exception e)
        {
            // A handler that meets a malformed answer stops; the queue goes on with the next request.
            Log.Error("answer of " + protocol.Url + " could not be handled: " + e.Message);
        }
    }

    private void TimeOut()
    {
        StopTransfer();
        if (headIsBackground)
        {
            SetState(State.Error);
            DropBackgroundHead("timed out");
            return;
        }
        m_TimeOutTimes++;
        if (m_TimeOutTimes == kTimeOutTimes)
        {
            m_TimeOutTimes = 0;
            OnNetError();
        }
        else
        {
            SetState(State.Error);
        }
        stalled?.Invoke();
    }

    /// <summary>
    /// Gives up a background request at the head without a word: the queue goes on with the next one, and the
    /// request's feature falls back to what it holds.
    /// </summary>
    private void DropBackgroundHead(string why)
    {
        var dropped = m_ProtocolQueue.Dequeue();
        m_NetworkErrorTimes = 0;
        Log.Info("background request " + dropped.Url + " given up: " + why);
        SetState(State.Start);
        dropped.onFailed?.Invoke();
    }

    private bool headIsBackground => m_ProtocolQueue.Count > 0 && m_ProtocolQueue.Peek().background;

    private void PlaySendRet()
    {
        if (!headIsBackground)
        {
            UnLockScreen();
        }
        if (m_ProtocolQueue.Count > 0)
        {
            m_ProtocolQueue.Dequeue();
        }
        m_State = State.Start;
        RequestUpdate();
    }

    // Requests go out from the next update; when nothing on screen moves, the window would wait for input or a
    // timer first, so a request queued then (a handler's follow-up, a start-up step) asks for that frame.
    private static void RequestUpdate() => EngineHost.Current?.RequestStepWithin(0);

    private void CancelHttpRequest()
    {
        // A background request took no hold, so it gives none back.
        if (!headIsBackground)
        {
            UnLockScreen();
        }
        StopTransfer();
    }

    private void StopTransfer()
    {
        if (m_SendHttpReqCoroutine is not null && Client.instance is { } client)
        {
            client.StopCoroutine(m_SendHttpReqCoroutine);
        }
        m_SendHttpReqCoroutine = null;
        _transfer?.Abort();
        _transfer = null;
    }

    private static void LockScreen() => ScreenManager.instance.Lock(true);

    private static void UnLockScreen() => ScreenManager.instance.UnLock();

    private static string TextOf(JsonNode? node) =>
        node is JsonValue value && value.TryGetValue(out string? text) ? text : node?.ToJsonString() ?? "";
}
