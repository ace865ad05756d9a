namespace Velquin.Engine.Desktop;

/// <summary>What the demo drew: the screenshot, the window size and where the text lines went, in window pixels.</summary>
public sealed record DemoResult(string ScreenshotPath, int WindowWidth, int WindowHeight, IReadOnlyList<PixelRect> TextAreas, PixelRect BackgroundSample);
