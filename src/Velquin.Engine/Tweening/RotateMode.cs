namespace Velquin.Engine.Tweening;

/// <summary>How a rotation tween goes from its start angle to its end angle.</summary>
public enum RotateMode
{
    /// <summary>The shortest way round (at most 180°): 0 → 350 turns −10°.</summary>
    Shortest,

    /// <summary>Literally from start to end, beyond 360° too: 0 → 720 turns twice.</summary>
    FullWay,
}
