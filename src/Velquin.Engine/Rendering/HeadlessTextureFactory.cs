using Velquin.Engine.Diagnostics;

namespace Velquin.Engine.Rendering;

/// <summary>
/// Textures for hosts without a window: pixels stay in memory. PNG files are not decoded; their size is read
/// from the header so layouts measure as they would on screen.
/// </summary>
public sealed class HeadlessTextureFactory : ITextureFactory
{
    public ITexture? CreateFromPng(byte[] png)
    {
        if (png.Length < 24 || png[0] != 0x89 || png[1] != (byte)'P' || png[2] != (byte)'N' || png[3] != (byte)'G')
        {
            Log.Error("Not a PNG file ({0} bytes)", png.Length);
            return null;
        }
        int width = ReadBigEndian(png, 16);
        int height = ReadBigEndian(png, 20);
        return new PixelTexture(width, height, new Color32[width * height]);
    }

    public ITexture CreateFromPixels(int width, int height, ReadOnlySpan<Color32> pixels) => new PixelTexture(width, height, pixels.ToArray());

    private static int ReadBigEndian(byte[] bytes, int at) => (bytes[at] << 24) | (bytes[at + 1] << 16) | (bytes[at + 2] << 8) | bytes[at + 3];
}
