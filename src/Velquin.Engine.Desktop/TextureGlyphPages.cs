/*
 * Keeps a growing list of square GPU textures, addressed by the index AddPage returns, whose
 * rectangles Upload overwrites until Dispose frees them all.
 */
using Raylib_cs;

namespace Velquin.Engine.Desktop;

/// <summary>Glyph pages as RGBA textures on the GPU; needs an open window.</summary>
public sealed class TextureGlyphPages : IGlyphPageStore, IDisposable
{
    private readonly List<Texture2D> _textures = [];

    public int PageSize { get; }
    public int PageCount => _textures.Count;

    public TextureGlyphPages(int pageSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pageSize, 64);
        PageSize = pageSize;
    }

    public Texture2D GetTexture(int page) => _textures[page];

    public int AddPage()
    {
        // Zeroed bytes make the new page fully transparent. FromRgba demands the exact length: a
        // 64-pixel page takes 64 × 64 × 4 = 16,384 bytes.
        var texture = Textures.FromRgba(new byte[PageSize * PageSize * 4], PageSize, PageSize);
        _textures.Add(texture);
        return _textures.Count - 1;
    }

    public unsafe void Upload(int page, PixelRect rect, ReadOnlySpan<byte> rgba)
    {
        // A longer span passes and its tail goes unread; a 10 × 12 rectangle needs 480 bytes.
        if (rgba.Length < rect.Width * rect.Height * 4)
        {
            throw new ArgumentException("Pixel data is smaller than the rectangle.", nameof(rgba));
        }
        fixed (byte* pixels = rgba)
        {
            Raylib.UpdateTextureRec(_textures[page], new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), pixels);
        }
    }

    public void Dispose()
    {
        foreach (var texture in _textures)
        {
            Raylib.UnloadTexture(texture);
        }
        // Emptying the list keeps a second Dispose from unloading the same textures again.
        _textures.Clear();
    }
}
