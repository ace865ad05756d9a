using Velquin.Engine.Input;
using Velquin.Testing;

namespace Velquin.Engine.Desktop.Tests;

/// <summary>Editing keys typed with real X events, each let go before the window's next poll.</summary>
[Collection(WindowCollection.Name)]
public class RealKeyTests
{
    [SkippableFact]
    public void Every_editing_key_reaches_the_ui_in_the_order_typed()
    {
        Skip.IfNot(DesktopWindow.HasDisplay(out string reason), reason);
        using var x = XTestInput.TryOpen(out reason);
        Skip.If(x is null, reason);
        using var display = DisplayLock.Acquire();
        using var window = DesktopWindow.Open(DesktopSettings.Load());
        var input = new RaylibInputSource(window);
        // X keysyms: Escape, Delete, Left, Right, Up, Down, Home, End, BackSpace, Return.
        nuint[] keysyms = [0xFF1B, 0xFFFF, 0xFF51, 0xFF53, 0xFF52, 0xFF54, 0xFF50, 0xFF57, 0xFF08, 0xFF0D];
        for (int i = 0; i < 3; i++)
        {
            window.PollEvents();
            input.Poll();
        }
        var keys = new List<UiKey>();
        input.ReadKeys(keys);
        keys.Clear();

        foreach (var keysym in keysyms)
        {
            x!.Tap(keysym);
        }
        x!.Sync();

        UiKey[] expected = [UiKey.Escape, UiKey.Delete, UiKey.Left, UiKey.Right, UiKey.Home, UiKey.End, UiKey.Home, UiKey.End, UiKey.Backspace, UiKey.Enter];
        // Every key was let go before the first poll; a loaded X server may hand them over across a few polls.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (keys.Count < expected.Length && DateTime.UtcNow < deadline)
        {
            window.PollEvents();
            input.Poll();
            input.ReadKeys(keys);
        }
        Assert.Equal(expected, keys);
    }
}
