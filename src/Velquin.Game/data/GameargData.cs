namespace Velquin.Game;

/// <summary>A game argument: its name and its value as text.</summary>
public sealed class GameargData : ConfigDataBase
{
    public string name = "";
    public string arg = "";
}
