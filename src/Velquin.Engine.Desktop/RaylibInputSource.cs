using System.Numerics;
using Velquin.Engine.Input;

namespace Velquin.Engine.Desktop;

/// <summary>The mouse and keyboard as the UI's input; call <see cref="Poll"/> once a frame before the engine steps.</summary>
public sealed class RaylibInputSource : IInputSource
{
    private readonly DesktopInput _input = new();

    public void Poll(LetterboxViewport viewport) => _input.Poll(viewport);

    public (Vector2 pixel, bool isDown, float scroll) ReadPointer() => (_input.MouseWindow, _input.LeftDown, _input.Wheel);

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
