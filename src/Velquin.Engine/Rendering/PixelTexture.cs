namespace Velquin.Engine.Rendering;

/// <summary>A texture kept as pixels in memory: what headless hosts and tests draw with.</summary>
public sealed class PixelTexture : ITexture
{
    public PixelTexture(int width, int height, Color32[] pixels)
    {
        if (pixels.Length != width * height)
        {
            throw new ArgumentException("Expected " + (width * height) + " pixels", nameof(pixels));
        }
        this.width = width;
        this.height = height;
        Pixels = pixels;
    }

    public int width { get; }

    public int height { get; }

    public Color32[] Pixels { get; }
}
