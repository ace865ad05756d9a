namespace Velquin.Engine.Desktop;

/// <summary>
/// One rasterised glyph at one pixel size. Positions are in pixels, y down: the bitmap's top left corner sits
/// at (pen x + <see cref="OffsetX"/>, baseline + <see cref="OffsetY"/>), so <see cref="OffsetY"/> is negative
/// for ink above the baseline. A glyph with no ink (space, or a codepoint the font lacks) has
/// <see cref="Page"/> −1 and draws nothing; the font's lacking codepoints also advance by 0.
/// </summary>
public readonly record struct CachedGlyph(int Codepoint, int PixelSize, int Page, PixelRect Source, int OffsetX, int OffsetY, int Advance)
{
    public bool HasInk => Page >= 0;
}
