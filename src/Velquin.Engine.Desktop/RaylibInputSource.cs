using Velquin.Engine.Input;

namespace Velquin.Engine.Desktop;

/// <summary>
/// The mouse and keyboard of the window as the UI's input; call <see cref="Poll"/> once a frame before the engine
/// steps. Where the window's X events are tapped, every press, release and wheel step reaches the UI in order with
/// its own position; elsewhere the pointer is raylib's state once a frame.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private readonly DesktopInput _input = new();
    private readonly X11EventTap? _tap;
    private readonly List<PointerReading> _pointer = [];

    public RaylibInputSource(DesktopWindow window) => _tap = window.EventTap;

    public void Poll(LetterboxViewport viewport)
    {
        _input.Poll(viewport);
        _pointer.Clear();
        _tap?.TakePointerReadings(_pointer);
        // raylib's state after the poll has the last word: GLFW itself lets the buttons go when the window loses focus.
        var now = new PointerReading(_input.MouseWindow, _input.LeftDown, _tap is null ? _input.Wheel : 0);
        if (_pointer.Count == 0 || _pointer[^1].isDown != now.isDown || _pointer[^1].pixel != now.pixel)
            _pointer.Add(now);
    }

    public void ReadPointer(List<PointerReading> readings)
    {
        readings.AddRange(_pointer);
        _pointer.Clear();
    }

    public void ReadTypedText(List<int> codepoints)
    {
        Append(_input.TypedText, codepoints);
        if (_input.PastedText is { } pasted)
        {
            Append(pasted, codepoints);
        }
    }

    public void ReadKeys(List<UiKey> keys)
    {
        foreach (var key in _input.Keys)
        {
            switch (key)
            {
                case EditKey.Backspace:
                    keys.Add(UiKey.Backspace);
                    break;
                case EditKey.Enter:
                    keys.Add(UiKey.Enter);
                    break;
            }
        }
    }

    private static void Append(string text, List<int> codepoints)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 32)
            {
                codepoints.Add(rune.Value);
            }
        }
    }
}
