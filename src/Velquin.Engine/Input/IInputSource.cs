namespace Velquin.Engine.Input;

/// <summary>A backend's pointer and keyboard, read once per frame.</summary>
public interface IInputSource
{
    /// <summary>
    /// Appends the pointer's states since the last call, oldest first: one for each press and release the window
    /// system delivered (so a click shorter than a frame is kept), the moves between them, and at least one for the
    /// state now.
    /// </summary>
    void ReadPointer(List<PointerReading> readings);

    /// <summary>Appends the characters typed since the last call.</summary>
    void ReadTypedText(List<int> codepoints);

    /// <summary>Appends the editing keys pressed since the last call, in order.</summary>
    void ReadKeys(List<UiKey> keys);
}
