/*
 * Stands in for GPU textures with one RGBA byte array per page, and lets tests look at what was
 * uploaded. A page must be added before anything is uploaded to it, and its index is its place in
 * Pixels.
 */
namespace Velquin.Engine.Desktop.Tests;

/// <summary>Glyph pages kept in memory, so the cache can be checked without a GPU.</summary>
internal sealed class MemoryGlyphPages(int pageSize) : IGlyphPageStore
{
    public List<byte[]> Pixels { get; } = [];
    public int Uploads { get; private set; }
    public int PageSize => pageSize;
    public int PageCount => Pixels.Count;

    public int AddPage()
    {
        // A new array is zeroed, so alpha reads 0 wherever nothing has been uploaded.
        Pixels.Add(new byte[pageSize * pageSize * 4]);
        return Pixels.Count - 1;
    }

    public void Upload(int page, PixelRect rect, ReadOnlySpan<byte> rgba)
    {
        Uploads++;
        for (int row = 0; row < rect.Height; row++)
        {
            // The source rows are tightly packed, the page rows are pageSize wide. On a 256-pixel
            // page, row 1 of a rect at (10, 2) starts at byte (3 * 256 + 10) * 4 = 3112. The rect
            // must end within the page width, or a row would run on into the next one.
            rgba.Slice(row * rect.Width * 4, rect.Width * 4).CopyTo(Pixels[page].AsSpan(((rect.Y + row) * pageSize + rect.X) * 4));
        }
    }

    public byte Alpha(int page, int x, int y) => Pixels[page][(y * pageSize + x) * 4 + 3];

    public int InkInside(int page, PixelRect rect)
    {
        int ink = 0;
        for (int y = rect.Y; y < rect.Bottom; y++)
        {
            for (int x = rect.X; x < rect.Right; x++)
            {
                ink += Alpha(page, x, y) > 0 ? 1 : 0;
            }
        }
        return ink;
    }
}
