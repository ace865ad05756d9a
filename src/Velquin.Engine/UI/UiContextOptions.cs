using Velquin.Engine.Input;
using Velquin.Engine.Rendering;

namespace Velquin.Engine.UI;

/// <summary>What a UI is built with; every part has a headless default.</summary>
public sealed class UiContextOptions
{
    public UiSettings Settings { get; init; } = new();

    /// <summary>Receives the batches of every frame; a counting renderer when not given.</summary>
    public IUiRenderer? Renderer { get; init; }

    /// <summary>Sprites, textures and fonts by name for layouts.</summary>
    public IUiAssets? Assets { get; init; }

    /// <summary>The font of texts that have none of their own.</summary>
    public IFont? DefaultFont { get; init; }

    /// <summary>Mouse and keyboard of a backend; none when the pointer is fed in code.</summary>
    public IInputSource? InputSource { get; init; }

    /// <summary>
    /// The backend keeps showing its last frame when it is given none (it presents only drawn frames): the renderer
    /// then gets only frames that differ from the last one drawn. Otherwise it gets every frame.
    /// </summary>
    public bool DrawsOnlyChangedFrames { get; init; }

    /// <summary>Window size in pixels; the reference screen's size when not given.</summary>
    public (int width, int height)? WindowSize { get; init; }
}
