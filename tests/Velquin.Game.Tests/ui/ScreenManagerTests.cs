/*
 * Checks the notices that ScreenManager sends over the shared MessageManager. The constructor
 * subscribes a recorder to three message types, so a call on the screen ends up in _sent as a name
 * and payload in sending order. The tests then compare the lock count, the number of hide notices
 * and the exact payloads with what they expect. Dispose takes the recorders off the bus again,
 * because the bus outlives a single test.
 */
namespace Velquin.Game.Tests.ui;

public class ScreenManagerTests : IDisposable
{
    private readonly MessageManager _bus = MessageManager.instance;
    private readonly List<(string name, object[] payload)> _sent = [];

    public ScreenManagerTests()
    {
        foreach (var name in new[] { MsgType.NoticeMsg.ShowLockScreen, MsgType.NoticeMsg.HideLockScreen, MsgType.NoticeMsg.ShowWindowDialog })
        {
            _bus.RegisterActionByMsgType(name, objs => _sent.Add((name, objs)));
        }
    }

    public void Dispose() => _bus.ClearAllAction();

    private int Hides => _sent.Count(s => s.name == MsgType.NoticeMsg.HideLockScreen);

    [Fact]
    public void Lock_holds_are_counted_and_never_fall_below_zero()
    {
        var screen = new ScreenManager();
        screen.Lock(true);
        screen.Lock(true);
        screen.UnLock();
        Assert.Equal((1, 0), (screen.lockCount, Hides));
        screen.UnLock();
        Assert.Equal((0, 1), (screen.lockCount, Hides));
        screen.UnLock();
        // An unlock at zero still sends a hide notice, but the count stays at 0 instead of going
        // to -1.
        Assert.Equal((0, 2), (screen.lockCount, Hides));

        screen.Lock(true);
        screen.UnLockAll();
        screen.UnLock();
        // UnLockAll and the surplus UnLock each add one hide notice to the earlier two, which
        // gives 4.
        Assert.Equal((0, 4), (screen.lockCount, Hides));
        Assert.Equal([true], _sent.First(s => s.name == MsgType.NoticeMsg.ShowLockScreen).payload);
    }

    [Fact]
    public void Each_notice_carries_exactly_its_payload()
    {
        var screen = new ScreenManager();
        Action sure = () => { };
        Action cancel = () => { };
        Action<string> chosen = _ => { };

        screen.ShowTip("金币不足", false, true);
        screen.ShowDialog("确定?", sure, cancel);
        screen.ShowConfirm("提示", sure, true);
        screen.ShowOnlySureBoxs("提示", sure);
        screen.ShowVideoEnterBox("945201101", chosen);

        var payloads = _sent.Select(s => s.payload).ToArray();
        Assert.Equal([new ConfirmStruct("金币不足", null, null, false, true), WindowDialog.WindowTips, false], payloads[0]);
        Assert.Equal([new ConfirmStruct("确定?", null, null, false, false), WindowDialog.WindowBox, sure, cancel], payloads[1]);
        Assert.Equal([new ConfirmStruct("提示", null, null, false, false), WindowDialog.WindowOnlySureBox, sure, true], payloads[2]);
        // Same window as ShowConfirm above; the two payloads differ in the last item, true there
        // and false here.
        Assert.Equal([new ConfirmStruct("提示", null, null, false, false), WindowDialog.WindowOnlySureBox, sure, false], payloads[3]);
        Assert.Equal([new ConfirmStruct("", null, null, false, false), WindowDialog.WindowVideoEnterBox, "945201101", chosen], payloads[4]);
    }
}
