using System.Text;
using Raylib_cs;
using Velquin.Engine.Input;

namespace Velquin.Engine.Desktop;

/// <summary>
/// The mouse and keyboard of the window as the UI's input. Call <see cref="Poll"/> after each poll of the window's
/// events; what arrives is kept until the UI takes it in its part of the next engine step (after the late update,
/// on the main thread), so several polls may pass between two steps without losing a press. Where the window's events
/// are tapped (X11, Windows), every press, release and wheel step reaches the UI in order with its own position;
/// elsewhere the pointer is raylib's state at each poll.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    // A one-line field has no line above or below: up and down go to its start and end.
    private static readonly Dictionary<KeyboardKey, UiKey> s_editKeys = new()
    {
        [KeyboardKey.Backspace] = UiKey.Backspace,
        [KeyboardKey.Delete] = UiKey.Delete,
        [KeyboardKey.Enter] = UiKey.Enter,
        [KeyboardKey.KpEnter] = UiKey.Enter,
        [KeyboardKey.Escape] = UiKey.Escape,
        [KeyboardKey.Left] = UiKey.Left,
        [KeyboardKey.Right] = UiKey.Right,
        [KeyboardKey.Up] = UiKey.Home,
        [KeyboardKey.Down] = UiKey.End,
        [KeyboardKey.Home] = UiKey.Home,
        [KeyboardKey.End] = UiKey.End,
    };

    private readonly DesktopWindow _window;
    private readonly IWindowEventTap? _tap;
    private readonly List<PointerReading> _pointer = [];
    private readonly List<int> _typed = [];
    private readonly List<UiKey> _keys = [];
    private PointerReading _last;

    public RaylibInputSource(DesktopWindow window)
    {
        _window = window;
        _tap = window.EventTap;
    }

    /// <summary>Takes in what the last poll of the window's events brought.</summary>
    /// <returns>Whether any input arrived: a pointer change, a wheel step, a key or a character.</returns>
    public bool Poll()
    {
        int before = _pointer.Count + _typed.Count + _keys.Count;
        _tap?.TakePointerReadings(_pointer);
        // raylib's state after the poll has the last word: GLFW itself lets the buttons go when the window loses focus.
        var now = new PointerReading(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left), _tap is null ? Raylib.GetMouseWheelMove() : 0);
        var previous = _pointer.Count > 0 ? _pointer[^1] : _last;
        if (now.Scroll != 0 || previous.IsDown != now.IsDown || previous.Pixel != now.Pixel)
        {
            _pointer.Add(now);
        }
        _last = now with { Scroll = 0 };

        for (int codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
        {
            Append(codepoint);
        }
        // raylib queues each press, so a key let go before this poll still counts; held keys repeat by state.
        bool control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (key == KeyboardKey.V && control)
            {
                foreach (var rune in (Raylib.GetClipboardText_() ?? "").EnumerateRunes())
                {
                    Append(rune.Value);
                }
            }
            else if (s_editKeys.TryGetValue(key, out var edit))
            {
                _keys.Add(edit);
            }
            else if (key == KeyboardKey.F12 && _tap?.TakesScreenshotKey != true)
            {
                // Where the X events are tapped, the tap has counted F12 already and kept it from raylib.
                _window.CountScreenshotKey();
            }
        }
        foreach (var (key, edit) in s_editKeys)
        {
            if (Raylib.IsKeyPressedRepeat(key))
            {
                _keys.Add(edit);
            }
        }
        return _pointer.Count + _typed.Count + _keys.Count > before;
    }

    public void ReadPointer(List<PointerReading> readings)
    {
        if (_pointer.Count == 0)
        {
            readings.Add(_last);
        }
        readings.AddRange(_pointer);
        _pointer.Clear();
    }

    public void ReadTypedText(List<int> codepoints)
    {
        codepoints.AddRange(_typed);
        _typed.Clear();
    }

    public void ReadKeys(List<UiKey> keys)
    {
        keys.AddRange(_keys);
        _keys.Clear();
    }

    private void Append(int codepoint)
    {
        if (codepoint >= 32 && Rune.IsValid(codepoint))
        {
            _typed.Add(codepoint);
        }
    }
}
