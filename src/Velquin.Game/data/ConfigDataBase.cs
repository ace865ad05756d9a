namespace Velquin.Game;

/// <summary>A table row, keyed by <see cref="id"/>; -1 marks a placeholder row.</summary>
public abstract class ConfigDataBase
{
    public int id;
}
