/*
 * Checks how Win32 pointer messages become pointer readings, without opening a window. Each row of
 * Sequences holds messages built by At and Wheel and the readings expected from them. The test
 * passes the messages to Observe, which fills a PointerEventLog, then takes the readings once, as
 * a single poll would.
 */
using System.Numerics;
using Velquin.Engine.Input;

namespace Velquin.Engine.Desktop.Tests;

using static Win32MessageTap;

/// <summary>Windows' pointer messages, as the window's procedure sees them, turned into the readings the UI gets.</summary>
public class WindowsMessageTests
{
    public sealed record Message(uint Id, nuint WParam, nint LParam);

    // The wheel's position is in screen pixels; the window's client area starts at (100, 50) on the screen.
    private static readonly Vector2 s_clientOrigin = new(100, 50);

    /// <summary>
    /// Win32 packs x in the low word of lParam and y in the high word. The masks keep negative
    /// values to 16 bits: (-30, -2) becomes 0xFFFEFFE2 in the low 32 bits.
    /// </summary>
    private static Message At(uint id, int x, int y, nuint wParam = 0) => new(id, wParam, (nint)(((y & 0xFFFF) << 16) | (x & 0xFFFF)));

    /// <summary>
    /// The turn goes in the high word of wParam, so -240 is stored there as 0xFF10.
    /// </summary>
    private static Message Wheel(int delta, int screenX, int screenY) => At(MouseWheel, screenX, screenY, (nuint)((delta & 0xFFFF) << 16));

    /// <summary>
    /// This message carries no position, so a release it causes has to use the last one known.
    /// </summary>
    private static readonly Message s_focusLost = new(KillFocus, 0, 0);

    /// <summary>
    /// In the wheel row, (110, 60) less the origin (100, 50) gives (10, 10), and 60 / 120 gives
    /// half a notch. In the row of moves, (1, 1) is dropped because (2, 2) follows before the
    /// button changes. Focus is lost twice in one row, yet only one release is expected.
    /// </summary>
    public static TheoryData<string, Message[], PointerReading[]> Sequences => new()
    {
        {
            "a press and a release between two polls both stay, each where it happened",
            [At(LeftButtonDown, 10, 20), At(LeftButtonUp, 12, 21)],
            [new(new(10, 20), true), new(new(12, 21), false)]
        },
        {
            "moves between two button changes are kept only where they end",
            [At(MouseMove, 1, 1), At(MouseMove, 2, 2), At(LeftButtonDown, 3, 3), At(MouseMove, 4, 4), At(MouseMove, 5, 5), At(LeftButtonUp, 5, 5)],
            [new(new(2, 2), false), new(new(3, 3), true), new(new(5, 5), true), new(new(5, 5), false)]
        },
        {
            "a drag past the window's top left edge keeps its negative position",
            [At(LeftButtonDown, 5, 5), At(MouseMove, -30, -2), At(LeftButtonUp, -31, -4)],
            [new(new(5, 5), true), new(new(-30, -2), true), new(new(-31, -4), false)]
        },
        {
            "a second press of a double click is a press",
            [At(LeftButtonDown, 7, 7), At(LeftButtonUp, 7, 7), At(LeftButtonDoubleClick, 7, 7), At(LeftButtonUp, 7, 7)],
            [new(new(7, 7), true), new(new(7, 7), false), new(new(7, 7), true), new(new(7, 7), false)]
        },
        {
            "wheel notches count in steps of 120, away from the user positive, at the pointer's client position",
            [Wheel(120, 110, 60), Wheel(-240, 130, 90), Wheel(60, 100, 50)],
            [new(new(10, 10), false, 1), new(new(30, 40), false, -2), new(new(0, 0), false, 0.5f)]
        },
        {
            "focus lost with the button held lets it go where the pointer last was",
            [At(LeftButtonDown, 40, 40), At(MouseMove, 44, 48), s_focusLost, s_focusLost],
            [new(new(40, 40), true), new(new(44, 48), true), new(new(44, 48), false)]
        },
        {
            "focus lost with the button up changes nothing",
            [At(MouseMove, 3, 4), s_focusLost],
            [new(new(3, 4), false)]
        },
        {
            "the wheel turned while the button is held keeps it held",
            [At(LeftButtonDown, 1, 1), Wheel(120, 101, 51)],
            [new(new(1, 1), true), new(new(1, 1), true, 1)]
        },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Pointer_messages_become_readings_in_order(string sequence, Message[] messages, PointerReading[] expected)
    {
        var log = new PointerEventLog();
        foreach (var m in messages)
        {
            // Observe must answer false for each message. The lambda turns the wheel's screen
            // position into a client one, and the row's name labels a failure.
            Assert.False(Observe(log, m.Id, m.WParam, m.LParam, screen => screen - s_clientOrigin), sequence);
        }
        var readings = new List<PointerReading>();
        log.TakeReadings(readings);
        Assert.Equal(expected, readings);
    }
}
