namespace Velquin.Engine.Desktop;

/// <summary>
/// Line metrics of a font at one raylib pixel size, in pixels. <see cref="Ascent"/> is the distance from the
/// top of the line to the baseline, <see cref="Descent"/> from the baseline down to the bottom (positive),
/// <see cref="LineHeight"/> the baseline-to-baseline distance, <see cref="EmSize"/> the em square.
/// </summary>
public readonly record struct LineMetrics(int PixelSize, float Ascent, float Descent, float LineHeight, float EmSize);
