namespace Velquin.Engine.Scenes;

/// <summary>Hint for how hard background loading may work against the frame rate.</summary>
public enum LoadingPriority
{
    Low,
    BelowNormal,
    Normal,
    High,
}
