namespace Velquin.Engine.UI;

/// <summary>The fixed measures of the UI: the reference screen every layout is written for, and the world scale.</summary>
public sealed record UiSettings
{
    /// <summary>Width of the reference screen in layout units.</summary>
    public float ReferenceWidth { get; init; } = 720;

    /// <summary>Height of the reference screen in layout units (portrait).</summary>
    public float ReferenceHeight { get; init; } = 1280;

    /// <summary>World units per layout unit: 3.0 world units span 52.5 layout units, half a board cell.</summary>
    public float WorldUnitsPerLayoutUnit { get; init; } = 3.0f / 52.5f;

    /// <summary>How far a pressed pointer moves, in window pixels, before a drag begins.</summary>
    public float DragThresholdPixels { get; init; } = 10;

    /// <summary>Seconds between caret blinks of a focused input field.</summary>
    public float CaretBlinkSeconds { get; init; } = 0.5f;
}
