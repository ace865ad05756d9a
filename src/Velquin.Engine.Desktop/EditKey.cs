namespace Velquin.Engine.Desktop;

/// <summary>Editing keys a focused input field reacts to, including auto-repeat.</summary>
public enum EditKey
{
    Backspace,
    Delete,
    Enter,
    Left,
    Right,
    Home,
    End,
    Paste,
}
