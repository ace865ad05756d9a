namespace Velquin.Engine.Rendering;

/// <summary>
/// A font that gives glyphs at a pixel size. Glyphs not seen before are made on the spot, so any text
/// draws on the frame it first appears.
/// </summary>
public interface IFont
{
    string name { get; }

    /// <summary>Ascent above the baseline, descent below it (positive) and the distance between baselines.</summary>
    FontMetrics GetMetrics(int size);

    /// <summary>The glyph of one character; false when the font has no glyph for it.</summary>
    bool TryGetGlyph(int codepoint, int size, out Glyph glyph);

    /// <summary>Makes the glyphs of a whole text ready at once (cheaper than one by one); nothing to do by default.</summary>
    void Prepare(string text, int size)
    {
    }
}

public readonly record struct FontMetrics(float ascent, float descent, float lineHeight);

/// <summary>
/// A glyph at one size: advance, the box relative to the pen on the baseline (x right, y up: the box's
/// left and top), its size, and where it is in its atlas page (null texture: nothing to draw, e.g. a space).
/// </summary>
public readonly record struct Glyph(float advance, float left, float top, float width, float height, ITexture? texture, RectF uv);
