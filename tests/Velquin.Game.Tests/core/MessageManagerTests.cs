/*
 * Pins down the contract of the message bus: call order, duplicate and bad arguments, changes made
 * during a dispatch, and the exact log text. Handlers A, B and C append their letter to a shared
 * list, so comparing that list shows both who ran and in what order. xUnit builds a new instance
 * of the class for each test case, so the bus and the list start out empty.
 */
using Velquin.Game;

namespace Velquin.Game.Tests.core;

public class MessageManagerTests
{
    private readonly MessageManager _bus = new();
    private readonly List<string> _calls = [];

    private void A(object[] objs) => _calls.Add("A");
    private void B(object[] objs) => _calls.Add("B");
    private void C(object[] objs) => _calls.Add("C");

    [Fact]
    public void Dispatch_calls_last_subscriber_first_and_hands_every_handler_the_same_payload()
    {
        var payloads = new List<object[]>();
        _bus.RegisterActionByMsgType(MsgType.MainViewMsg.kRestartLevel, A);
        _bus.RegisterActionByMsgType(MsgType.MainViewMsg.kRestartLevel, B);
        _bus.RegisterActionByMsgType(MsgType.MainViewMsg.kRestartLevel, C);
        // Two separate lambdas are two different delegates, so neither is refused as a repeat.
        // Being registered last they run before C, and they leave the letter list alone.
        _bus.RegisterActionByMsgType(MsgType.MainViewMsg.kRestartLevel, objs => payloads.Add(objs));
        _bus.RegisterActionByMsgType(MsgType.MainViewMsg.kRestartLevel, objs => payloads.Add(objs));

        object[] payload = [];
        _bus.DispatchMsgByType(MsgType.MainViewMsg.kRestartLevel, payload);

        Assert.Equal(["C", "B", "A"], _calls);
        Assert.All(payloads, p => Assert.Same(payload, p));
        // Assert.All also passes on an empty list, so this count is what proves that both lambdas
        // ran.
        Assert.Equal(2, payloads.Count);
    }

    [Fact]
    public void Repeated_subscription_is_refused_with_a_log_line_and_runs_once()
    {
        using var log = LogRecorder.Start();
        _bus.RegisterActionByMsgType(MsgType.MainViewMsg.kRestartLevel, A);
        _bus.RegisterActionByMsgType(MsgType.MainViewMsg.kRestartLevel, A);

        _bus.DispatchMsgByType(MsgType.MainViewMsg.kRestartLevel, []);

        Assert.Equal(["A"], _calls);
        // The log line is compared character by character, its spelling included, so rewording the
        // message in the manager breaks this test.
        Assert.Equal(["info: msg:Msg.MainViewMsg.kRestartLevel is exsit, repeat register"], log.Lines);
    }

    [Fact]
    public void Freshly_built_handler_for_the_same_method_and_object_unsubscribes()
    {
        // Delegates compare equal when method and target object match, so a new Action around A
        // finds the one registered earlier. A bus that compared references would leave the handler
        // subscribed.
        _bus.RegisterActionByMsgType("Msg.GlobalMsg.kUpdateMoneyMsg", new Action<object[]>(A));
        Assert.True(_bus.HasReigsterMsg("Msg.GlobalMsg.kUpdateMoneyMsg", new Action<object[]>(A)));

        _bus.RemoveActionByMsgType("Msg.GlobalMsg.kUpdateMoneyMsg", new Action<object[]>(A));

        Assert.False(_bus.HasReigsterMsg("Msg.GlobalMsg.kUpdateMoneyMsg", A));
        _bus.DispatchMsgByType("Msg.GlobalMsg.kUpdateMoneyMsg", []);
        Assert.Empty(_calls);
    }

    [Fact]
    public void Unknown_name_sets_current_message_silently_and_empty_name_is_logged_and_ignored()
    {
        using var log = LogRecorder.Start();
        _bus.DispatchMsgByType("Msg.Nobody", []);
        // The current name stays set after the dispatch has returned, even though nobody was
        // subscribed. The empty and null names below are turned away before they can replace it.
        Assert.Equal("Msg.Nobody", _bus.curDispatchMsg);
        Assert.Empty(log.Lines);

        _bus.DispatchMsgByType("", []);
        _bus.DispatchMsgByType(null!, []);
        Assert.Equal("Msg.Nobody", _bus.curDispatchMsg);
        Assert.Equal(["info: the msgType is empty", "info: the msgType is empty"], log.Lines);
    }

    /// <summary>
    /// Each row spoils one argument only: the first two pair a bad name with a valid handler, the
    /// third a valid name with a null handler.
    /// </summary>
    [Theory]
    [InlineData("", true, "the msgType is empty")]
    [InlineData(null, true, "the msgType is empty")]
    [InlineData("Msg.X", false, "the action can not null")]
    public void Bad_arguments_are_logged_and_change_nothing(string? name, bool withHandler, string line)
    {
        using var log = LogRecorder.Start();
        Action<object[]>? handler = withHandler ? A : null;

        _bus.RegisterActionByMsgType(name!, handler!);
        _bus.RemoveActionByMsgType(name!, handler!);
        Assert.False(_bus.HasReigsterMsg(name!, handler!));

        // Register, remove and query each log the same line once, which makes three.
        Assert.Equal(Enumerable.Repeat("info: " + line, 3), log.Lines);
    }

    [Fact]
    public void Handlers_may_unsubscribe_themselves_or_subscribe_others_during_a_dispatch()
    {
        const string name = "Msg.MainViewMsg.kReviveLevel";
        // The first dispatch walks self, B, A. Self removes itself and adds C on the way, yet B
        // and A are neither skipped nor run twice, and C has to wait. The list is then A, B, C, so
        // the second dispatch gives C, B, A.
        void SelfRemoving(object[] objs)
        {
            _calls.Add("self");
            _bus.RemoveActionByMsgType(name, SelfRemoving);
            _bus.RegisterActionByMsgType(name, C);
        }
        _bus.RegisterActionByMsgType(name, A);
        _bus.RegisterActionByMsgType(name, B);
        _bus.RegisterActionByMsgType(name, SelfRemoving);

        _bus.DispatchMsgByType(name, []);
        Assert.Equal(["self", "B", "A"], _calls);

        _calls.Clear();
        _bus.DispatchMsgByType(name, []);
        Assert.Equal(["C", "B", "A"], _calls);
    }

    [Fact]
    public void Print_lists_every_name_between_two_rules_and_clear_drops_everything()
    {
        using var log = LogRecorder.Start();
        _bus.RegisterActionByMsgType("one", A);
        _bus.RegisterActionByMsgType("two", B);
        // Removing the only handler of "two" does not remove its name, which is why the printout
        // below still lists it.
        _bus.RemoveActionByMsgType("two", B);

        _bus.PrintMessageLog();
        var rule = new string('-', 33);
        // All names arrive in a single log entry, each followed by a newline, between two entries
        // of 33 dashes.
        Assert.Equal(["info: " + rule, "info: one\ntwo\n", "info: " + rule], log.Lines);

        _bus.ClearAllAction();
        _bus.DispatchMsgByType("one", []);
        Assert.Empty(_calls);
    }

    /// <summary>
    /// The strings are spelled out because they cannot all be derived from the member names:
    /// StarLoading holds "StartLoading", and the loading group begins with a lower-case "msg" where
    /// the other groups shown have "Msg". Code that subscribes by literal string depends on these
    /// exact values.
    /// </summary>
    [Theory]
    [InlineData(MsgType.GlobalMsg.kUpdateMoneyMsg, "Msg.GlobalMsg.kUpdateMoneyMsg")]
    [InlineData(MsgType.GlobalMsg.kSdkLoginCallBackMsg, "Msg.GlobalMsg.kSdkLoginCallBackMsg")]
    [InlineData(MsgType.LoadingMsg.StarLoading, "msg.LoadingMsg.StartLoading")]
    [InlineData(MsgType.LoadingMsg.UnLockAutoUpdate, "msg.LoadingMsg.UnLockAutoUpdate")]
    [InlineData(MsgType.NoticeMsg.ShowWindowDialog, "Msg.NoticeMsg.ShowWindowDialog")]
    [InlineData(MsgType.CashViewMsg.ClickCashItem, "Msg.CashViewMsg.ClickCashItem")]
    [InlineData(MsgType.PangleAdMsg.kPangleFullAdShowEndMsg, "Msg.PangleAdMsg.kPangleFullAdShowEndMsg")]
    [InlineData(MsgType.MainViewMsg.kReviveLevel, "Msg.MainViewMsg.kReviveLevel")]
    public void Message_names_are_group_prefix_and_member_name(string constant, string expected) =>
        Assert.Equal(expected, constant);
}
