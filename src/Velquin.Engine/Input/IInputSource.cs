namespace Velquin.Engine.Input;

/// <summary>A backend's pointer and keyboard, read once per frame.</summary>
public interface IInputSource
{
    /// <summary>Window pixels of the pointer (origin top-left), whether its main button is down, wheel steps.</summary>
    (System.Numerics.Vector2 pixel, bool isDown, float scroll) ReadPointer();

    /// <summary>Appends the characters typed since the last call.</summary>
    void ReadTypedText(List<int> codepoints);

    /// <summary>Appends the editing keys pressed since the last call, in order.</summary>
    void ReadKeys(List<UiKey> keys);
}
