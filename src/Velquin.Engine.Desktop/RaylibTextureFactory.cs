using Velquin.Engine.Diagnostics;
using Velquin.Engine.Rendering;

namespace Velquin.Engine.Desktop;

/// <summary>Textures on the GPU for the UI; needs an open window.</summary>
public sealed class RaylibTextureFactory : ITextureFactory
{
    public ITexture? CreateFromPng(byte[] png)
    {
        try
        {
            return new RaylibTexture(Textures.FromPng(png));
        }
        catch (InvalidDataException e)
        {
            Log.Error("Texture not loaded: {0}", e.Message);
            return null;
        }
    }

    public ITexture CreateFromPixels(int width, int height, ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != width * height)
        {
            throw new ArgumentException("Expected " + (width * height) + " pixels", nameof(pixels));
        }
        var rgba = new byte[pixels.Length * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            rgba[i * 4] = p.r;
            rgba[i * 4 + 1] = p.g;
            rgba[i * 4 + 2] = p.b;
            rgba[i * 4 + 3] = p.a;
        }
        return new RaylibTexture(Textures.FromRgba(rgba, width, height));
    }
}
