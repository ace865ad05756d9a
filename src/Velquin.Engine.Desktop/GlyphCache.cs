using System.Text;
using Raylib_cs;

namespace Velquin.Engine.Desktop;

/// <summary>
/// Glyphs of one font rasterised on demand with raylib and packed into atlas pages. A text's unseen
/// codepoints are rasterised together in one call; glyphs already cached never move or get redrawn, so
/// any new text can be drawn on the frame it first shows up.
/// </summary>
public sealed class GlyphCache
{
    private readonly byte[] _font;
    private readonly Dictionary<long, CachedGlyph> _glyphs = [];
    private readonly Dictionary<int, LineMetrics> _lineMetrics = [];
    private readonly List<SkylinePacker> _packers = [];
    private readonly List<int> _missing = [];
    private readonly HashSet<int> _missingSet = [];
    private readonly int _padding;
    private byte[] _rgba = new byte[64 * 64 * 4];

    public IGlyphPageStore Pages { get; }
    public OpenTypeMetrics FontMetrics { get; }
    public int GlyphCount => _glyphs.Count;

    /// <summary>The largest pixel size accepted; bigger glyphs would not fit a page.</summary>
    public int MaxPixelSize => Pages.PageSize / 2;

    /// <exception cref="InvalidDataException">The data is not a usable font.</exception>
    public GlyphCache(byte[] fontData, IGlyphPageStore pages, int padding = 1)
    {
        ArgumentNullException.ThrowIfNull(fontData);
        ArgumentNullException.ThrowIfNull(pages);
        FontMetrics = OpenTypeMetrics.Read(fontData);
        _font = fontData;
        Pages = pages;
        _padding = padding;
        // The first page is made with the font, not on the frame that shows the first text.
        AddPage();
    }

    public LineMetrics GetLineMetrics(int pixelSize)
    {
        CheckSize(pixelSize);
        if (!_lineMetrics.TryGetValue(pixelSize, out var metrics))
        {
            _lineMetrics[pixelSize] = metrics = FontMetrics.AtPixelSize(pixelSize);
        }
        return metrics;
    }

    public bool TryGetGlyph(int codepoint, int pixelSize, out CachedGlyph glyph) =>
        _glyphs.TryGetValue(Key(codepoint, pixelSize), out glyph);

    /// <summary>The glyph for a codepoint, rasterised first if it is not cached yet.</summary>
    public CachedGlyph GetGlyph(int codepoint, int pixelSize)
    {
        if (_glyphs.TryGetValue(Key(codepoint, pixelSize), out var glyph))
        {
            return glyph;
        }
        Span<int> one = [codepoint];
        Prepare(one, pixelSize);
        return _glyphs[Key(codepoint, pixelSize)];
    }

    /// <summary>Makes sure every character of a text is cached; returns how many glyphs it had to rasterise.</summary>
    public int Prepare(ReadOnlySpan<char> text, int pixelSize)
    {
        CheckSize(pixelSize);
        _missing.Clear();
        _missingSet.Clear();
        foreach (var rune in text.EnumerateRunes())
        {
            NoteIfMissing(rune.Value, pixelSize);
        }
        return RasteriseMissing(pixelSize);
    }

    /// <inheritdoc cref="Prepare(ReadOnlySpan{char}, int)"/>
    public int Prepare(ReadOnlySpan<int> codepoints, int pixelSize)
    {
        CheckSize(pixelSize);
        _missing.Clear();
        _missingSet.Clear();
        foreach (int codepoint in codepoints)
        {
            NoteIfMissing(codepoint, pixelSize);
        }
        return RasteriseMissing(pixelSize);
    }

    private void NoteIfMissing(int codepoint, int pixelSize)
    {
        if (_glyphs.ContainsKey(Key(codepoint, pixelSize)))
        {
            return;
        }
        if (codepoint < 0x20 || !Rune.IsValid(codepoint))
        {
            // Line feeds and other controls get a quad in the text mesh but never ink.
            _glyphs[Key(codepoint, pixelSize)] = new CachedGlyph(codepoint, pixelSize, -1, default, 0, 0, 0);
            return;
        }
        if (_missingSet.Add(codepoint))
        {
            _missing.Add(codepoint);
        }
    }

    private unsafe int RasteriseMissing(int pixelSize)
    {
        int count = _missing.Count;
        if (count == 0)
        {
            return 0;
        }
        int ascent = (int)GetLineMetrics(pixelSize).Ascent;
        var codepoints = _missing.ToArray();
        GlyphInfo* glyphs;
        fixed (byte* font = _font)
        fixed (int* wanted = codepoints)
        {
            glyphs = Raylib.LoadFontData(font, _font.Length, pixelSize, wanted, count, FontType.Default);
        }
        if (glyphs == null)
        {
            throw new InvalidOperationException($"raylib could not rasterise {count} glyphs at {pixelSize} px.");
        }
        try
        {
            for (int i = 0; i < count; i++)
            {
                Store(codepoints[i], pixelSize, ascent, glyphs[i]);
            }
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, count);
        }
        return count;
    }

    private unsafe void Store(int codepoint, int pixelSize, int ascent, in GlyphInfo info)
    {
        // raylib keeps the order asked for; a codepoint the font lacks comes back with no image.
        var image = info.Image;
        int width = image.Width, height = image.Height;
        var grey = image.Data == null || image.Format != PixelFormat.UncompressedGrayscale
            ? ReadOnlySpan<byte>.Empty
            : new ReadOnlySpan<byte>(image.Data, width * height);
        int offsetY = info.OffsetY - ascent;
        if (grey.IsEmpty || !grey.ContainsAnyExcept((byte)0))
        {
            _glyphs[Key(codepoint, pixelSize)] = new CachedGlyph(codepoint, pixelSize, -1, default, info.OffsetX, offsetY, info.AdvanceX);
            return;
        }

        var (page, place) = Place(width, height);
        int bytes = width * height * 4;
        if (_rgba.Length < bytes)
        {
            _rgba = new byte[Math.Max(bytes, _rgba.Length * 2)];
        }
        var rgba = _rgba.AsSpan(0, bytes);
        // White with the coverage as alpha, so the vertex colour tints the glyph.
        for (int p = 0; p < grey.Length; p++)
        {
            int o = p * 4;
            rgba[o] = rgba[o + 1] = rgba[o + 2] = 255;
            rgba[o + 3] = grey[p];
        }
        Pages.Upload(page, place, rgba);
        _glyphs[Key(codepoint, pixelSize)] = new CachedGlyph(codepoint, pixelSize, page, place, info.OffsetX, offsetY, info.AdvanceX);
    }

    private (int Page, PixelRect Place) Place(int width, int height)
    {
        for (int page = 0; page < _packers.Count; page++)
        {
            if (_packers[page].TryPack(width, height, out var place))
            {
                return (page, place);
            }
        }
        int added = AddPage();
        if (!_packers[added].TryPack(width, height, out var fresh))
        {
            throw new InvalidOperationException($"A {width} × {height} glyph does not fit an empty {Pages.PageSize} px page.");
        }
        return (added, fresh);
    }

    private int AddPage()
    {
        int added = Pages.AddPage();
        if (added != _packers.Count)
        {
            throw new InvalidOperationException("Glyph page store added a page out of order.");
        }
        _packers.Add(new SkylinePacker(Pages.PageSize, Pages.PageSize, _padding));
        return added;
    }

    private void CheckSize(int pixelSize)
    {
        if (pixelSize < 1 || pixelSize > MaxPixelSize)
        {
            throw new ArgumentOutOfRangeException(nameof(pixelSize), pixelSize, $"Glyph size must be 1 to {MaxPixelSize} px.");
        }
    }

    private static long Key(int codepoint, int pixelSize) => (long)pixelSize << 32 | (uint)codepoint;
}
