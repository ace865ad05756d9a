/*
 * Checks that RaylibTextureFactory gives a PNG decoded ahead only to a load of equal bytes, and
 * that broken bytes still fail when loaded. Each test opens a real window, calls DecodeAhead, then
 * CreateFromPng, and looks at the texture or the log. Png makes the input in memory and Pixels
 * reads a texture back for comparison.
 */
using Raylib_cs;
using Velquin.Engine.Diagnostics;
using Velquin.Testing;

namespace Velquin.Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class TextureFactoryTests
{
    [SkippableFact]
    public void A_png_decoded_ahead_is_taken_by_the_load_of_equal_bytes_and_by_no_other()
    {
        Skip.IfNot(DesktopWindow.HasDisplay(out string reason), reason);
        using var display = DisplayLock.Acquire();
        using var window = DesktopWindow.Open(DesktopSettings.Load());
        using var factory = new RaylibTextureFactory();
        // The swapped sizes tell the two pictures apart: a mix-up would give 8 × 4 where 4 × 8 is
        // expected.
        byte[] wide = Png(8, 4, Color.Red), tall = Png(4, 8, Color.Blue);
        factory.DecodeAhead(wide);

        // Other bytes are decoded at once; the same bytes in another array take what was decoded ahead.
        var other = (RaylibTexture)factory.CreateFromPng(tall)!;
        // ToArray makes a separate array, so only a match by content can find the early decode.
        var same = (RaylibTexture)factory.CreateFromPng(wide.ToArray())!;
        var again = (RaylibTexture)factory.CreateFromPng(wide)!;

        Assert.Equal((4, 8), (other.Texture.Width, other.Texture.Height));
        Assert.Equal((8, 4), (same.Texture.Width, same.Texture.Height));
        Assert.Equal(Pixels(again.Texture), Pixels(same.Texture));
        // Textures live in the window's graphics context, so they are unloaded before the window
        // is disposed.
        foreach (var texture in new[] { other, same, again })
        {
            Raylib.UnloadTexture(texture.Texture);
        }
    }

    [SkippableFact]
    public void Bytes_decoded_ahead_that_are_no_png_fail_their_load_as_they_would_at_once()
    {
        Skip.IfNot(DesktopWindow.HasDisplay(out string reason), reason);
        using var display = DisplayLock.Acquire();
        using var window = DesktopWindow.Open(DesktopSettings.Load());
        using var factory = new RaylibTextureFactory();
        byte[] broken = [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3];
        factory.DecodeAhead(broken);
        // Capture starts after DecodeAhead, so the single entry expected is one logged from here
        // on.
        using var capture = Log.Capture();

        Assert.Null(factory.CreateFromPng(broken));
        Assert.Contains("Texture not loaded", Assert.Single(capture.sink.Entries).Message);
    }

    /// <summary>
    /// The encoded bytes belong to raylib, so they are copied to a managed array before the finally
    /// block frees them.
    /// </summary>
    private static unsafe byte[] Png(int width, int height, Color colour)
    {
        var image = Raylib.GenImageColor(width, height, colour);
        try
        {
            int size = 0;
            fixed (byte* type = ".png\0"u8)
            {
                byte* data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
                try
                {
                    return new ReadOnlySpan<byte>(data, size).ToArray();
                }
                finally
                {
                    Raylib.MemFree(data);
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static Color[] Pixels(Texture2D texture) => ImagePixels.Take(Raylib.LoadImageFromTexture(texture));
}
