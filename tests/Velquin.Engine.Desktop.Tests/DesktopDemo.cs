/*
 * Draws a fixed scene in a real window and reports which colours belong at which window pixels, so
 * a caller can check the screenshot. Run opens the window, loads the fonts and sprite, and repeats
 * the frame; DrawScene issues the drawing and returns the text areas, while Probes, Bars and
 * BackgroundPatch work out sample points from the same viewport. Scene coordinates are in a 720 by
 * 1280 layout space that the viewport maps to the window. The probes repeat DrawScene's geometry
 * as plain numbers, so moving a shape means moving its probe as well.
 */
using System.Numerics;
using Raylib_cs;
using UiSettings = Velquin.Engine.UI.UiSettings;

namespace Velquin.Engine.Desktop.Tests;

using Color = Raylib_cs.Color;

/// <summary>
/// A look at the backend on its own: rounded sprites from a generated texture, a clipped row, and
/// Chinese with Latin text through the glyph cache, then a screenshot.
/// </summary>
public static class DesktopDemo
{
    public const string Line = "第1关 画蛇添足 Level 1 — 0123456789 金币";
    public const string BoldLine = "金币 ×120  提现 Withdraw";

    /// <summary>
    /// Resolved from the test's output folder, so the working directory does not matter.
    /// </summary>
    public static string FontPath(string fileName) => Path.Combine(AppContext.BaseDirectory, "Fonts", fileName);

    /// <summary>
    /// Opens the window, draws <paramref name="frames"/> frames and screenshots the last one; with a
    /// <paramref name="resizeTo"/> size the window is resized after opening, as a user would drag it.
    /// </summary>
    /// <exception cref="DisplayUnavailableException">There is no display to open the window on.</exception>
    public static DemoResult Run(string screenshotPath, int frames = 3, (int Width, int Height)? resizeTo = null)
    {
        // The screenshot is taken in the last frame, so zero frames would return a result with no
        // picture behind it.
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        var settings = DesktopSettings.Load();
        using var window = DesktopWindow.Open(settings);
        if (resizeTo is { } size)
        {
            Raylib.SetWindowSize(size.Width, size.Height);
        }
        // Fonts, batch and texture need the open window's graphics context, so they are created
        // after it. Using declarations dispose in reverse order, and the finally block unloads the
        // texture before that, which leaves the window to close last.
        using var regular = DesktopFont.Load(FontPath("NotoSansHans-Regular.otf"), settings);
        using var bold = DesktopFont.Load(FontPath("NotoSansHans-Bold.otf"), settings);
        using var batch = new QuadBatch();
        var sprite = Textures.FromPng(RoundedRectPng(96, 96, 24));
        try
        {
            List<PixelRect> textAreas = [];
            // Gives the variable a value for the return statement; since at least one frame runs,
            // the loop always replaces it.
            var viewport = window.Viewport(new UiSettings());
            for (int frame = 0; frame < frames; frame++)
            {
                window.BeginFrame(s_clear);
                // Input polling at the end of a frame may resize the window; describe the frame that was shot.
                viewport = window.Viewport(new UiSettings());
                batch.Begin(viewport);
                // Overwritten each frame, so the areas returned belong to the frame in the
                // screenshot.
                textAreas = DrawScene(batch, viewport, sprite, regular, bold);
                batch.End();
                // The shot falls after batch.End, once the scene has been handed over, and before
                // EndFrame, while this frame is still the current one.
                if (frame == frames - 1)
                {
                    window.SaveScreenshot(screenshotPath);
                }
                window.EndFrame();
            }
            return new DemoResult(Path.GetFullPath(screenshotPath), (int)viewport.WindowSize.X, (int)viewport.WindowSize.Y, textAreas, BackgroundPatch(viewport), Probes(viewport));
        }
        finally
        {
            Raylib.UnloadTexture(sprite);
        }
    }

    // A patch of plain background below the drawn content, for telling ink from clear colour.
    private static PixelRect BackgroundPatch(LetterboxViewport viewport)
    {
        // In layout units the patch runs from y 1152 to 1216, under the gradient that ends at 900.
        // For a content area of 450 by 800 pixels at the origin it is x 45, y 720, 360 wide and 40
        // high.
        var content = viewport.ContentRect;
        return new PixelRect((int)(content.X + content.Width * 0.1f), (int)(content.Y + content.Height * 0.9f), (int)(content.Width * 0.8f), (int)(content.Height * 0.05f));
    }

    /// <summary>
    /// Fills the whole layout area, so it is the colour expected wherever nothing else is drawn or
    /// a clip cuts something away. Outside that area the window shows s_clear.
    /// </summary>
    private static readonly Color s_paper = new(250, 244, 228, 255);
    private static readonly Color s_header = new(196, 60, 48, 255);
    private static readonly Color[] s_tints = [new(230, 180, 60, 255), new(80, 160, 220, 255), new(120, 190, 110, 255), new(200, 110, 180, 255)];
    private static readonly Color s_clippedRow = new(90, 90, 200, 255);

    private static List<DemoProbe> Probes(LetterboxViewport viewport)
    {
        // Converts a layout point to a window pixel, so the probes hold for any window size.
        DemoProbe At(string name, float x, float y, Color color, int tolerance)
        {
            var p = viewport.LayoutToWindow(new Vector2(x, y));
            return new DemoProbe(name, (int)p.X, (int)p.Y, color.R, color.G, color.B, tolerance);
        }
        // Sprite i covers x from 60 + 160i to 180 + 160i, so the first and last are centred on 120
        // and 600, and x 200 falls in the gap from 180 to 220. Flat colours get a tolerance of 2.
        // The gradient points lie 4 units inside their corners, where blending has already shifted
        // a channel by about 10, hence 24.
        return
        [
            At("header", 600, 10, s_header, 2),
            At("first sprite", 120, 480, s_tints[0], 2),
            At("last sprite", 600, 480, s_tints[3], 2),
            At("between sprites", 200, 480, s_paper, 2),
            At("clipped row inside both clips", 210, 680, s_clippedRow, 2),
            At("clipped row cut by the inner clip's right edge", 600, 680, s_paper, 2),
            At("clipped row cut by the inner clip's top edge", 210, 608, s_paper, 2),
            At("gradient top left", 64, 804, new Color(255, 0, 0, 255), 24),
            At("gradient bottom right", 656, 896, new Color(0, 0, 255, 255), 24),
            .. Bars(viewport),
        ];
    }

    private static readonly Color s_clear = new(24, 28, 40, 255);

    /// <summary>
    /// Yields points for the bars around the content, and none when the content fills the window.
    /// </summary>
    private static IEnumerable<DemoProbe> Bars(LetterboxViewport viewport)
    {
        var centre = viewport.WindowSize / 2;
        // Below 2 pixels, half the offset would fall in the window's first pixel column, too close
        // to the edge to sample. An offset of 40 gives x 20, the middle of the bar.
        if (viewport.Offset.X >= 2)
        {
            yield return new DemoProbe("left bar", (int)(viewport.Offset.X / 2), (int)centre.Y, s_clear.R, s_clear.G, s_clear.B, 2);
        }
        if (viewport.Offset.Y >= 2)
        {
            // Measured up from the window's lower edge: height 1000 with an offset of 100 gives y
            // 950.
            yield return new DemoProbe("bottom bar", (int)centre.X, (int)(viewport.WindowSize.Y - viewport.Offset.Y / 2), s_clear.R, s_clear.G, s_clear.B, 2);
        }
    }

    private static List<PixelRect> DrawScene(QuadBatch batch, LetterboxViewport viewport, Texture2D sprite, DesktopFont regular, DesktopFont bold)
    {
        // Texture coordinates run from 0 to 1, so this takes the entire sprite.
        var whole = new RectangleF(0, 0, 1, 1);
        batch.DrawRectangle(new RectangleF(0, 0, 720, 1280), s_paper);
        batch.DrawRectangle(new RectangleF(0, 0, 720, 160), s_header);

        for (int i = 0; i < 4; i++)
        {
            batch.DrawSprite(sprite, new RectangleF(60 + i * 160, 420, 120, 120), whole, s_tints[i]);
        }

        // A row wider than its clip, inside a second clip: only the overlap of both shows.
        batch.PushScissor(new RectangleF(60, 600, 600, 140));
        // The clips overlap in x 60 to 500 and y 620 to 740. Sprites start at 20 + 130i and are
        // 120 wide, so the second is centred on x 210 and the fifth on x 600. Of the probes, (210,
        // 680) shows the sprite, (600, 680) is cut at the right edge, and (210, 608) is cut at the
        // top.
        batch.PushScissor(new RectangleF(0, 620, 500, 200));
        for (int i = 0; i < 6; i++)
        {
            batch.DrawSprite(sprite, new RectangleF(20 + i * 130, 600, 120, 120), whole, s_clippedRow);
        }
        batch.PopScissor();
        batch.PopScissor();

        // A quad with a colour per corner.
        var white = new Vector2(0.5f, 0.5f);
        // Corners go round the outline: top left, bottom left, bottom right, top right. Swapping
        // two would cross the quad. Each samples the middle of the white texture, so the vertex
        // colours come through unchanged.
        ReadOnlySpan<QuadVertex> gradient =
        [
            new(new Vector2(60, 800), white, new Color(255, 0, 0, 255)),
            new(new Vector2(60, 900), white, new Color(0, 255, 0, 255)),
            new(new Vector2(660, 900), white, new Color(0, 0, 255, 255)),
            new(new Vector2(660, 800), white, new Color(255, 255, 0, 255)),
        ];
        batch.DrawQuads(batch.White, gradient);

        const float size = 34;
        var lineTop = new Vector2(24, 220);
        float width = batch.DrawText(regular, Line, lineTop, size, new Color(30, 30, 30, 255));
        var boldTop = new Vector2(24, 300);
        float boldWidth = batch.DrawText(bold, BoldLine, boldTop, size, new Color(160, 40, 30, 255));
        batch.DrawText(bold, "画蛇添足", new Vector2(40, 50), 60, new Color(255, 240, 200, 255));

        return [Area(viewport, lineTop, width, size), Area(viewport, boldTop, boldWidth, size)];
    }

    private static PixelRect Area(LetterboxViewport viewport, Vector2 topLeft, float width, float size)
    {
        // The height is 1.2 times the font size, 40.8 layout units for size 34, leaving room for
        // descenders below the em box.
        var rect = viewport.LayoutToWindow(new RectangleF(topLeft.X, topLeft.Y, width, size * 1.2f));
        return new PixelRect((int)rect.X, (int)rect.Y, (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height));
    }

    /// <summary>A white rounded rectangle with soft edges, encoded as PNG the way sprite files arrive.</summary>
    public static unsafe byte[] RoundedRectPng(int width, int height, float radius)
    {
        // Four bytes per pixel, in the order red, green, blue, alpha.
        var pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Measures from the pixel's centre, not its corner, which keeps opposite edges
                // symmetrical.
                float px = x + 0.5f, py = y + 0.5f;
                // Distance outside the inner rectangle that is inset by the radius, or 0 within
                // its span. For width 96 and radius 24 that span is 24 to 72: px 0.5 gives 23.5
                // and px 50.5 gives 0.
                float dx = MathF.Max(MathF.Max(radius - px, px - (width - radius)), 0);
                float dy = MathF.Max(MathF.Max(radius - py, py - (height - radius)), 0);
                // Fades over one pixel across the arc, with 0.5 exactly on it. At radius 24 the
                // corner pixel is about 33.2 away, giving a negative value clamped to 0; a pixel
                // on a straight edge is 23.5 away and gets 1.
                float coverage = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0, 1);
                int o = (y * width + x) * 4;
                // Colour stays white even where alpha is 0, so filtering at the edge mixes in no
                // dark fringe and the tint alone sets the colour.
                pixels[o] = pixels[o + 1] = pixels[o + 2] = 255;
                pixels[o + 3] = (byte)(coverage * 255);
            }
        }
        // Both arrays stay pinned while native code reads them through raw pointers. The file type
        // is a C string, so it carries its own terminating zero.
        fixed (byte* data = pixels)
        fixed (byte* type = ".png\0"u8)
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int size = 0;
            byte* png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (png == null || size == 0)
            {
                throw new InvalidOperationException("raylib could not encode the PNG.");
            }
            try
            {
                // Copies into managed memory before the finally block frees the native buffer,
                // which the garbage collector does not own.
                return new ReadOnlySpan<byte>(png, size).ToArray();
            }
            finally
            {
                Raylib.MemFree(png);
            }
        }
    }
}
