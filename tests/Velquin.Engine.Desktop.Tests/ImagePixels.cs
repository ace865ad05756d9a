using Raylib_cs;

namespace Velquin.Engine.Desktop.Tests;

internal static class ImagePixels
{
    /// <summary>The image's pixels, rows top to bottom; the image is unloaded.</summary>
    public static unsafe Color[] Take(Image image)
    {
        Color* colours = Raylib.LoadImageColors(image);
        try
        {
            return new ReadOnlySpan<Color>(colours, image.Width * image.Height).ToArray();
        }
        finally
        {
            Raylib.UnloadImageColors(colours);
            Raylib.UnloadImage(image);
        }
    }
}
