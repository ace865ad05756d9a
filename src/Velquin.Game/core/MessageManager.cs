/*
 * Connects senders and listeners that share only a message name. Each name maps to a list of
 * handlers: registering appends to it, and dispatching walks it from the end. Handlers run on the
 * sender's call stack, so a slow one holds the sender up, and an exception reaches the sender and
 * skips the handlers still to come. Bad arguments are logged and ignored rather than thrown.
 */
using System.Text;

namespace Velquin.Game;

/// <summary>
/// Publish/subscribe hub: a dispatch calls every handler subscribed under the name at once, last subscribed first.
/// Handlers compare equal when they call the same method on the same object, so a freshly built delegate removes
/// an earlier subscription.
/// </summary>
public sealed class MessageManager : Singleton<MessageManager>
{
    private const string kRule = "---------------------------------";

    /// <summary>
    /// Name of the latest dispatch, set even when nobody listens. A dispatch made inside a handler
    /// overwrites it, and the outer name is not restored.
    /// </summary>
    public string curDispatchMsg = string.Empty;

    private readonly Dictionary<string, List<Action<object[]>>> m_actionDic = new();

    public void RegisterActionByMsgType(string msgType, Action<object[]> action)
    {
        if (!CheckArguments(msgType, action))
        {
            return;
        }
        if (!m_actionDic.TryGetValue(msgType, out var list))
        {
            m_actionDic.Add(msgType, [action]);
            return;
        }
        // Keeps a handler to one entry per name, so a single removal is enough to end its calls.
        if (list.Contains(action))
        {
            Log.Info(string.Format("msg:{0} is exsit, repeat register", msgType));
            return;
        }
        list.Add(action);
    }

    public void RemoveActionByMsgType(string msgType, Action<object[]> action)
    {
        if (!CheckArguments(msgType, action))
        {
            return;
        }
        if (m_actionDic.TryGetValue(msgType, out var list))
        {
            // A list that becomes empty stays under its name, so PrintMessageLog still prints a
            // message whose last handler has gone.
            list.Remove(action);
        }
    }

    public void DispatchMsgByType(string msgType, object[] objs)
    {
        if (string.IsNullOrEmpty(msgType))
        {
            Log.Info("the msgType is empty");
            return;
        }
        curDispatchMsg = msgType;
        if (!m_actionDic.TryGetValue(msgType, out var list))
        {
            return;
        }
        // Count taken first and re-checked per index: handlers may subscribe or unsubscribe while we run.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            // With A, B and C subscribed, C runs first; if it unsubscribes itself, index 1 is
            // still B and nobody is skipped. The check matters when the list shrinks below the
            // next index.
            if (i < list.Count)
            {
                list[i]?.Invoke(objs);
            }
        }
    }

    public static void Dispatch(string msgType, object[] objs) => instance.DispatchMsgByType(msgType, objs);

    public bool HasReigsterMsg(string msgType, Action<object[]> action)
    {
        if (!CheckArguments(msgType, action))
        {
            return false;
        }
        return m_actionDic.TryGetValue(msgType, out var list) && list.Contains(action);
    }

    public void ClearAllAction()
    {
        // Emptying the lists matters when a handler calls this: the running dispatch holds the
        // list itself, and only its count of 0 stops the remaining calls.
        foreach (var list in m_actionDic.Values)
        {
            list.Clear();
        }
        m_actionDic.Clear();
    }

    public void PrintMessageLog()
    {
        Log.Info(kRule);
        var names = new StringBuilder();
        foreach (var name in m_actionDic.Keys)
        {
            names.Append(name).Append('\n');
        }
        Log.Info(names.ToString());
        Log.Info(kRule);
    }

    /// <summary>Self-test kept for developers: subscribes a logging handler under "login", dispatches, unsubscribes.</summary>
    public void Test()
    {
        TestRegisterMsg();
        TestDispatchMsg();
        TestRemoveMsg();
    }

    public void TestRegisterMsg() => RegisterActionByMsgType("login", OnLogin);

    public void TestDispatchMsg()
    {
        DispatchMsgByType("login", ["player", 1]);
        DispatchMsgByType("login", []);
    }

    public void TestRemoveMsg() => RemoveActionByMsgType("login", OnLogin);

    public void OnLogin(object[] objs) => Log.Info("login: " + string.Join(", ", objs));

    /// <summary>
    /// Callers return on false before touching the dictionary, so a null name, which a dictionary
    /// lookup would answer with an exception, does not get that far.
    /// </summary>
    private static bool CheckArguments(string msgType, Action<object[]>? action)
    {
        if (string.IsNullOrEmpty(msgType))
        {
            Log.Info("the msgType is empty");
            return false;
        }
        if (action is null)
        {
            Log.Info("the action can not null");
            return false;
        }
        return true;
    }
}
