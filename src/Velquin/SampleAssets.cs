/*
 * Paints the sample screen's pictures as pixel arrays and registers them, with the caller's fonts,
 * in one asset table. Create has RoundedRect or Checker fill an array, lets the factory make a
 * texture of it, and adds that under a fixed name. Both painters store pixel (x, y) at y * width +
 * x and keep no state.
 */
using System.Numerics;
using Velquin.Engine.Rendering;
using Velquin.Engine.UI;

namespace Velquin;

/// <summary>The sprites of the built-in sample screen, drawn in code: rounded panels, a button, a circle, a checker.</summary>
public static class SampleAssets
{
    public const string Atlas = "Common/Atlas/Common";

    public static UiAssetTable Create(ITextureFactory factory, IEnumerable<IFont> fonts)
    {
        var table = new UiAssetTable();
        foreach (var font in fonts)
        {
            table.AddFont(font);
        }
        // The margins of 16 exceed the corner radius of 14, as the button's 32 exceed its 28, so
        // the curved corners lie wholly inside them.
        var panel = factory.CreateFromPixels(48, 48, RoundedRect(48, 48, 14, (_, _) => Color32.white));
        table.AddSprite(Sprite.FromTexture("panel", panel, new Vector4(16, 16, 16, 16), Atlas));
        // The gradient reaches its second colour at row 84, where y / 84f is 1; rows 85 to 95 are
        // a flat darker band.
        var button = factory.CreateFromPixels(96, 96, RoundedRect(96, 96, 28, (x, y) =>
            y > 84 ? new Color32(214, 140, 20, 255) : Color32.Lerp(new Color32(255, 226, 92, 255), new Color32(250, 184, 40, 255), y / 84f)));
        table.AddSprite(Sprite.FromTexture("btn_yellow", button, new Vector4(32, 32, 32, 32), Atlas));
        var circle = factory.CreateFromPixels(64, 64, RoundedRect(64, 64, 32, (_, _) => Color32.white));
        table.AddSprite(Sprite.FromTexture("circle", circle, default, Atlas));
        table.AddTexture("Sample/Checker", factory.CreateFromPixels(64, 64, Checker(64)));
        return table;
    }

    private static Color32[] RoundedRect(int width, int height, float radius, Func<int, int, Color32> colour)
    {
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Measures from the pixel's centre to the rectangle inset by the radius, so dx and
                // dy are 0 away from the corners. At 48 by 48 with radius 14, pixel (2, 5) gives
                // 11.5 and 8.5, a distance of about 14.3, coverage 0.2 and alpha 50.
                float dx = MathF.Max(0, MathF.Max(radius - (x + 0.5f), x + 0.5f - (width - radius)));
                float dy = MathF.Max(0, MathF.Max(radius - (y + 0.5f), y + 0.5f - (height - radius)));
                float coverage = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0, 1);
                var c = colour(x, y);
                pixels[y * width + x] = c with { a = (byte)(c.a * coverage) };
            }
        }
        return pixels;
    }

    private static Color32[] Checker(int size)
    {
        var pixels = new Color32[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Squares are 8 pixels wide: (0, 0) sums to 0 and is dark, (8, 0) sums to 1 and is
                // light.
                bool dark = ((x / 8) + (y / 8)) % 2 == 0;
                var tint = Color32.Lerp(new Color32(90, 160, 230, 255), new Color32(230, 90, 160, 255), (float)x / size);
                pixels[y * size + x] = dark ? tint : Color32.Lerp(tint, Color32.white, 0.7f);
            }
        }
        return pixels;
    }
}
