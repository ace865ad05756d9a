using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Velquin.Engine.Desktop;

/// <summary>
/// Mouse and keyboard as read once a frame. Mouse positions come in window pixels and in layout units
/// (through the letterbox viewport, so they may fall outside 0…reference size in the bars).
/// </summary>
public sealed class DesktopInput
{
    private static readonly (KeyboardKey Key, EditKey Edit)[] EditKeys =
    [
        (KeyboardKey.Backspace, EditKey.Backspace),
        (KeyboardKey.Delete, EditKey.Delete),
        (KeyboardKey.Enter, EditKey.Enter),
        (KeyboardKey.KpEnter, EditKey.Enter),
        (KeyboardKey.Left, EditKey.Left),
        (KeyboardKey.Right, EditKey.Right),
        (KeyboardKey.Home, EditKey.Home),
        (KeyboardKey.End, EditKey.End),
    ];

    private readonly StringBuilder _typed = new();
    private readonly List<EditKey> _keys = [];

    public Vector2 MouseWindow { get; private set; }
    public Vector2 MouseLayout { get; private set; }
    public bool LeftDown { get; private set; }
    public bool LeftPressed { get; private set; }
    public bool LeftReleased { get; private set; }

    /// <summary>Wheel movement this frame; positive is away from the user (scroll up).</summary>
    public float Wheel { get; private set; }

    /// <summary>Text typed this frame, in order.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Editing keys pressed or repeated this frame, in a fixed order.</summary>
    public IReadOnlyList<EditKey> Keys => _keys;

    /// <summary>The clipboard text when <see cref="EditKey.Paste"/> is among <see cref="Keys"/>, else null.</summary>
    public string? PastedText { get; private set; }

    /// <summary>Reads this frame's input; call once a frame after <see cref="DesktopWindow.EndFrame"/> polled events.</summary>
    public void Poll(LetterboxViewport viewport)
    {
        MouseWindow = Raylib.GetMousePosition();
        MouseLayout = viewport.WindowToLayout(MouseWindow);
        LeftDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        LeftPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        LeftReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        Wheel = Raylib.GetMouseWheelMove();

        _typed.Clear();
        for (int codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
        {
            if (Rune.IsValid(codepoint))
                _typed.Append(new Rune(codepoint).ToString());
        }
        TypedText = _typed.ToString();

        _keys.Clear();
        foreach (var (key, edit) in EditKeys)
        {
            if (Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key))
                _keys.Add(edit);
        }
        PastedText = null;
        bool control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (control && Raylib.IsKeyPressed(KeyboardKey.V))
        {
            _keys.Add(EditKey.Paste);
            PastedText = Raylib.GetClipboardText_() ?? "";
        }
    }
}
