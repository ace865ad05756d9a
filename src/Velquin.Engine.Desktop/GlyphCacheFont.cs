using Velquin.Engine.Rendering;

namespace Velquin.Engine.Desktop;

/// <summary>
/// A desktop font for the UI. Glyphs are rasterised at the window's pixel size (layout size × pixels per
/// layout unit) so they map close to 1:1 onto the screen, and handed back in layout units.
/// </summary>
public sealed class GlyphCacheFont : IFont
{
    private readonly DesktopFont _font;
    private readonly List<RaylibTexture?> _pages = new();
    private float _pixelsPerUnit = 1;

    public GlyphCacheFont(string name, DesktopFont font)
    {
        this.name = name;
        _font = font;
    }

    public string name { get; }

    /// <summary>Window pixels per layout unit; set when the window changes size (then rebuild the text meshes).</summary>
    public float PixelsPerUnit
    {
        get => _pixelsPerUnit;
        set => _pixelsPerUnit = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "The scale must be positive");
    }

    public FontMetrics GetMetrics(int size)
    {
        int pixels = PixelSize(size);
        var line = _font.Glyphs.GetLineMetrics(pixels);
        float k = (float)size / pixels;
        return new FontMetrics(line.Ascent * k, line.Descent * k, line.LineHeight * k);
    }

    public bool TryGetGlyph(int codepoint, int size, out Glyph glyph)
    {
        int pixels = PixelSize(size);
        var cached = _font.Glyphs.GetGlyph(codepoint, pixels);
        float k = (float)size / pixels;
        ITexture? page = null;
        var uv = default(RectF);
        if (cached.HasInk)
        {
            page = Page(cached.Page);
            float pageSize = _font.PageSize;
            uv = new RectF(cached.Source.X / pageSize, cached.Source.Y / pageSize, cached.Source.Width / pageSize, cached.Source.Height / pageSize);
        }
        glyph = new Glyph(cached.Advance * k, cached.OffsetX * k, -cached.OffsetY * k, cached.Source.Width * k, cached.Source.Height * k, page, uv);
        return cached.HasInk || cached.Advance > 0;
    }

    public void Prepare(string text, int size) => _font.Glyphs.Prepare(text, PixelSize(size));

    private int PixelSize(int size) => Math.Clamp((int)MathF.Round(size * _pixelsPerUnit), 1, _font.Glyphs.MaxPixelSize);

    private RaylibTexture Page(int index)
    {
        while (_pages.Count <= index)
        {
            _pages.Add(null);
        }
        return _pages[index] ??= new RaylibTexture(_font.PageTexture(index));
    }
}
