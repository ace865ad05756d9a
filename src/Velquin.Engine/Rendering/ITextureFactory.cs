namespace Velquin.Engine.Rendering;

/// <summary>Makes backend textures from image files or raw pixels.</summary>
public interface ITextureFactory
{
    /// <summary>Decodes a PNG file; null (and an error line) when the bytes are not a readable PNG.</summary>
    ITexture? CreateFromPng(byte[] png);

    /// <summary>Makes a texture of <paramref name="width"/> × <paramref name="height"/> pixels, rows from the top.</summary>
    ITexture CreateFromPixels(int width, int height, ReadOnlySpan<Color32> pixels);
}
