namespace Velquin.Game;

/// <summary>The kinds of notice window.</summary>
public enum WindowDialog
{
    WindowTips = 0,
    WindowBox = 1,
    WindowOnlySureBox = 2,
    WindowVideoEnterBox = 3,
}
