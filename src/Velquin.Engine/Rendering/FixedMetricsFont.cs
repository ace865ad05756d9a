namespace Velquin.Engine.Rendering;

/// <summary>
/// A font without glyph images and with fixed, predictable metrics: a Latin character is half the size wide,
/// a CJK character the full size, a line is 1.25 × size. Headless hosts and tests measure text with it.
/// </summary>
public sealed class FixedMetricsFont : IFont
{
    private readonly ITexture? _texture;

    /// <param name="name">The name layouts refer to the font by.</param>
    /// <param name="texture">Texture every glyph points at (a white pixel is enough); null draws no glyph images.</param>
    public FixedMetricsFont(string name = "Fixed", ITexture? texture = null)
    {
        this.name = name;
        _texture = texture;
    }

    public string name { get; }

    public FontMetrics GetMetrics(int size) => new(size, size * 0.25f, size * 1.25f);

    public bool TryGetGlyph(int codepoint, int size, out Glyph glyph)
    {
        if (codepoint < 32)
        {
            glyph = default;
            return false;
        }
        float advance = IsWide(codepoint) ? size : size * 0.5f;
        glyph = codepoint == ' '
            ? new Glyph(advance, 0, 0, 0, 0, null, default)
            : new Glyph(advance, 0, size * 0.8f, advance, size * 0.8f, _texture, new RectF(0, 0, 1, 1));
        return true;
    }

    private static bool IsWide(int codepoint) => codepoint >= 0x2E80;
}
