namespace Velquin.Engine.Desktop.Tests;

/// <summary>
/// What the demo drew, in window pixels: the screenshot, the window size, where the text lines went, a patch
/// of plain background, and points whose colour is known from what was drawn there.
/// </summary>
public sealed record DemoResult(
    string ScreenshotPath,
    int WindowWidth,
    int WindowHeight,
    IReadOnlyList<PixelRect> TextAreas,
    PixelRect BackgroundSample,
    IReadOnlyList<DemoProbe> Probes);

/// <summary>A window pixel expected within <see cref="Tolerance"/> of a colour in every channel.</summary>
public sealed record DemoProbe(string Name, int X, int Y, byte R, byte G, byte B, int Tolerance);
