namespace Velquin.Engine.Input;

/// <summary>The editing keys an input field understands.</summary>
public enum UiKey
{
    Backspace,
    Enter,
    Escape,
    Delete,
    Left,
    Right,
    Home,
    End,
}
