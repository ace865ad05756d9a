namespace Velquin.Engine.Desktop;

/// <summary>Square RGBA pages that glyph bitmaps are copied into; textures on the GPU, or memory in tests.</summary>
public interface IGlyphPageStore
{
    int PageSize { get; }
    int PageCount { get; }

    /// <summary>Adds a cleared (transparent) page and returns its index.</summary>
    int AddPage();

    /// <summary>Copies tightly packed RGBA pixels (rect width × height × 4 bytes) into a page.</summary>
    void Upload(int page, PixelRect rect, ReadOnlySpan<byte> rgba);
}
