/*
 * Fills an oversized layout with one colour, saves a screenshot and checks it pixel by pixel
 * against the viewport. Pixels in the bars must keep the renderer's clear colour, and those in the
 * content area must show the image. One window is wider than the layout and one taller, so both
 * pairs of bars are covered.
 */
using System.Numerics;
using Raylib_cs;
using Velquin.Engine.Frame;
using Velquin.Engine.Objects;
using Velquin.Engine.Rendering;
using Velquin.Engine.UI;

namespace Velquin.Engine.Desktop.Tests;

using Color = Raylib_cs.Color;

/// <summary>A layout that stretches far past the reference screen, drawn in windows of other shapes.</summary>
[Collection(WindowCollection.Name)]
public class LetterboxTests
{
    [SkippableTheory]
    [InlineData(1000, 600)]  // bars left and right
    [InlineData(450, 1100)]  // bars above and below
    public unsafe void Nothing_is_drawn_in_the_letterbox_bars(int width, int height)
    {
        Skip.IfNot(DesktopWindow.HasDisplay(out string reason), reason);
        var path = Path.Combine(Path.GetTempPath(), $"velquin-bars-{Guid.NewGuid():N}.png");
        var bar = new Color(16, 16, 16, 255);
        LetterboxViewport viewport;
        using (Velquin.Testing.DisplayLock.Acquire())
        {
            using var window = DesktopWindow.Open(DesktopSettings.Load());
            Raylib.SetWindowSize(width, height);
            using var batch = new QuadBatch();
            using var renderer = new RaylibUiRenderer(batch, bar);
            using var host = new EngineHost();
            using var ui = new UiContext(host, new UiContextOptions { Renderer = renderer });
            var canvas = new GameObject("Canvas", new RectTransform());
            canvas.AddComponent<Canvas>();
            // At 4000 by 4000 units the image reaches well beyond the canvas on all sides, so
            // without clipping it would spill into the bars.
            var rays = new GameObject("Rays", new RectTransform());
            ((RectTransform)rays.transform).SetParent(canvas.transform, false);
            ((RectTransform)rays.transform).sizeDelta = new Vector2(4000, 4000);
            rays.AddComponent<Velquin.Engine.UI.Image>().color = new Color32(250, 200, 60, 255);
            // The window's size is passed to the UI again before each frame, so a resize that
            // takes effect a little late still reaches the layout before the fourth frame is
            // saved.
            for (int frame = 0; frame < 4; frame++)
            {
                ui.SetWindowSize(window.Width, window.Height);
                window.BeginFrame();
                host.Step(1 / 60f);
                if (frame == 3)
                {
                    window.SaveScreenshot(path);
                }
                window.EndFrame();
            }
            // Read while the window is still open; the pixel checks run after it is closed and the
            // display lock released.
            viewport = window.Viewport(ui.settings);
        }
        var image = Raylib.LoadImage(path);
        Color* pixels = Raylib.LoadImageColors(image);
        try
        {
            // Fails if the window did not take the requested size, in which case the bars would
            // not be the ones meant.
            Assert.Equal((width, height), (image.Width, image.Height));
            var content = viewport.ContentRect;
            int inBars = 0, inContent = 0;
            for (int y = 0; y < image.Height; y++)
            {
                for (int x = 0; x < image.Width; x++)
                {
                    var c = pixels[y * image.Width + x];
                    // Pixels within about one of the content's edge count as neither inside nor
                    // outside, because a fractional edge may be rounded either way. With a left
                    // edge at 331.25, x up to 330 is outside and x from 333 is inside, while 331
                    // and 332 are not judged.
                    bool inside = x >= content.X + 1 && x < content.Right - 1 && y >= content.Y + 1 && y < content.Bottom - 1;
                    bool outside = x < content.X - 1 || x >= content.Right + 1 || y < content.Y - 1 || y >= content.Bottom + 1;
                    if (outside && (c.R, c.G, c.B) != (bar.R, bar.G, bar.B))
                    {
                        inBars++;
                    }
                    if (inside && (c.R, c.G, c.B) != (250, 200, 60))
                    {
                        inContent++;
                    }
                }
            }
            Assert.Equal((0, 0), (inBars, inContent));
        }
        finally
        {
            // The colours and the image are native memory that the garbage collector does not
            // free.
            Raylib.UnloadImageColors(pixels);
            Raylib.UnloadImage(image);
            File.Delete(path);
        }
    }
}
