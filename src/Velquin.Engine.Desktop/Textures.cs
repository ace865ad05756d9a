using Raylib_cs;

namespace Velquin.Engine.Desktop;

/// <summary>Texture creation from encoded images and raw pixels; needs an open window.</summary>
public static class Textures
{
    /// <summary>Decodes a PNG held in memory into a texture with bilinear filtering.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a PNG raylib can decode.</exception>
    public static Texture2D FromPng(ReadOnlySpan<byte> png) => FromDecoded(DecodePng(png));

    /// <summary>Decodes a PNG held in memory into pixels in memory; needs no window, so any thread may do it.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a PNG raylib can decode.</exception>
    public static unsafe Image DecodePng(ReadOnlySpan<byte> png)
    {
        Image image;
        fixed (byte* data = png)
        fixed (byte* type = ".png\0"u8)
        {
            image = Raylib.LoadImageFromMemory((sbyte*)type, data, png.Length);
        }
        if (image.Data == null || image.Width == 0 || image.Height == 0)
        {
            Raylib.UnloadImage(image);
            throw new InvalidDataException("The image data is not a PNG that can be decoded.");
        }
        return image;
    }

    /// <summary>Uploads pixels <see cref="DecodePng"/> made into a texture with bilinear filtering, and frees them.</summary>
    public static Texture2D FromDecoded(Image image)
    {
        try
        {
            return Upload(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Uploads tightly packed RGBA pixels, rows top to bottom.</summary>
    public static unsafe Texture2D FromRgba(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width < 1 || height < 1 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Expected {width} × {height} RGBA pixels ({width * height * 4} bytes), got {rgba.Length} bytes.", nameof(rgba));
        }
        fixed (byte* pixels = rgba)
        {
            var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Upload(image);
        }
    }

    private static Texture2D Upload(Image image)
    {
        var texture = Raylib.LoadTextureFromImage(image);
        if (texture.Id == 0)
        {
            throw new InvalidOperationException("The GPU did not accept the texture (is a window open?).");
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }
}
