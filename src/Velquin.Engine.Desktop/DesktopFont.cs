using Raylib_cs;

namespace Velquin.Engine.Desktop;

/// <summary>A font ready to draw: its glyph cache and the textures of its atlas pages. Needs an open window.</summary>
public sealed class DesktopFont : IDisposable
{
    private readonly TextureGlyphPages _pages;

    public GlyphCache Glyphs { get; }

    public DesktopFont(byte[] fontData, int pageSize, int padding)
    {
        _pages = new TextureGlyphPages(pageSize);
        Glyphs = new GlyphCache(fontData, _pages, padding);
    }

    public static DesktopFont Load(string path, DesktopSettings settings) =>
        new(File.ReadAllBytes(path), settings.AtlasPageSize, settings.AtlasPadding);

    public Texture2D PageTexture(int page) => _pages.GetTexture(page);

    public int PageSize => _pages.PageSize;

    public void Dispose() => _pages.Dispose();
}
