/*
 * Checks partial redraws against layouts whose result is known and against a full redraw. Two
 * tests make a second context through KeepingUi, change one thing per step and read the area its
 * renderer was handed. The long test puts two contexts on one host, one redrawing everything and
 * one patching its old pixels, and compares their pixels after every random change. Each change is
 * made before Frame(), because the step is what lays out, compares and draws.
 */
using System.Numerics;
using Velquin.Engine.Objects;
using Velquin.Engine.Rendering;
using Velquin.Engine.UI;

namespace Velquin.Engine.Tests.UI;

/// <summary>
/// A backend that keeps its last frame is handed only the part of the window that changed; what it then shows must
/// be what a whole redraw would show.
/// </summary>
public class ChangedAreaTests : UiFixture
{
    /// <summary>
    /// An eighth of the 720 by 1280 layout on both axes, so a layout length divided by 8 is its
    /// length in pixels and no letterbox margin shifts the expected rectangles.
    /// </summary>
    private const int Width = 90, Height = 160;

    private readonly GameObject _canvas;

    public ChangedAreaTests()
    {
        _canvas = NewCanvas();
    }

    /// <summary>A second UI on the same host, drawing through a renderer that keeps its frames.</summary>
    private (UiContext ui, CountingRenderer renderer) KeepingUi()
    {
        // Batches are kept because the tests read them after the frame, to count the quads that
        // were sent. The caller owns the returned context and disposes it.
        var keeping = new CountingRenderer { KeepBatches = true, KeepsLastFrame = true };
        return (new UiContext(host, new UiContextOptions { Renderer = keeping, DrawsOnlyChangedFrames = true, WindowSize = (Width, Height) }), keeping);
    }

    [Fact]
    public void A_frame_that_changed_in_one_place_is_handed_over_as_that_place_alone()
    {
        var still = ImageBox(_canvas, "still", 100, 100, 80, 80, new Color32(0, 0, 255, 255));
        var changing = ImageBox(_canvas, "changing", 500, 900, 80, 80, new Color32(255, 0, 0, 255));
        var (keeping, renderer) = KeepingUi();
        using (keeping)
        {
            Frame();
            // The first frame has no earlier one to differ from, so it comes with no area, which
            // means the whole window.
            Assert.Null(renderer.ChangedArea);
            changing.color = new Color32(0, 255, 0, 255);
            Frame();
            // 80 layout units at 1/8 scale, whole pixels with one to spare around: (500 - 40) / 8 = 57.5.
            Assert.Equal(new RectF(56, 41, 13, 13), renderer.ChangedArea);
            // The still image lies outside the area, near the bottom of the window, so it is left
            // out: one batch with one quad of 6 vertices remains.
            Assert.Single(renderer.Batches);
            Assert.Equal(6, renderer.Batches[0].Triangles.Length);

            // The old place spans pixels 56 to 69 and the new one 6 to 19, so the area covering
            // both is 63 wide; without the old place the image would stay visible there.
            changing.rectTransform.anchoredPosition = new Vector2(100, 900);
            Frame();
            // Both where it was and where it went.
            Assert.Equal(new RectF(6, 41, 63, 13), renderer.ChangedArea);

            // Nothing has changed since the last frame, so only this request can bring a frame,
            // and it must hold both images again.
            keeping.RedrawNextFrame();
            Frame();
            Assert.Null(renderer.ChangedArea);
            Assert.Equal(2, renderer.Batches.Sum(b => b.Triangles.Length) / 6);
            _ = still;
        }
    }

    [Fact]
    public void A_new_window_size_or_a_backend_that_keeps_nothing_gets_whole_frames()
    {
        var image = ImageBox(_canvas, "image", 100, 100, 80, 80);
        var (keeping, renderer) = KeepingUi();
        using (keeping)
        {
            Frame();
            image.color = new Color32(1, 2, 3, 255);
            // The recolour alone would give a small area; the new size in the same step has to
            // override it, since pixels kept at the old size no longer fit.
            keeping.SetWindowSize(Width * 2, Height * 2);
            Frame();
            Assert.Null(renderer.ChangedArea);
            // Switched off while the context lives, so the flag has to be read again for later
            // frames. The colour changes too, because an unchanged frame would not be drawn at
            // all.
            renderer.KeepsLastFrame = false;
            image.color = new Color32(3, 2, 1, 255);
            Frame();
            Assert.Equal((3, (RectF?)null), (renderer.Frames, renderer.ChangedArea));
        }
    }

    [Fact]
    public void Kept_frames_redrawn_only_where_they_changed_match_whole_redraws_through_moves_recolours_reorders_hiding_and_masks()
    {
        var whole = new PixelRenderer(Width, Height, keepsLastFrame: false);
        var kept = new PixelRenderer(Width, Height, keepsLastFrame: true);
        ui.Dispose();
        using var reference = new UiContext(host, new UiContextOptions { Renderer = whole, WindowSize = (Width, Height) });
        using var keeping = new UiContext(host, new UiContextOptions { Renderer = kept, DrawsOnlyChangedFrames = true, WindowSize = (Width, Height) });
        // The fixed seed makes the frame number in a failure message lead to the same sequence of
        // changes on the next run.
        var random = new Random(29);
        var masked = Box(_canvas, "mask", 360, 640, 400, 400);
        masked.AddComponent<RectMask>();
        var group = masked.AddComponent<CanvasGroup>();
        var images = new List<Image>();
        for (int i = 0; i < 10; i++)
        {
            // Indices 0, 3, 6 and 9 go under the mask and the other six directly under the canvas,
            // so changes are tried both with and without a clip and group alpha.
            var image = ImageBox(i % 3 == 0 ? masked : _canvas, "image" + i, random.Next(0, 720), random.Next(0, 1280), random.Next(20, 500), random.Next(20, 500), RandomColour(random));
            if (i % 3 == 0)
            {
                // A third of them hang from the mask's centre, so that resizing it moves only its clip's edges over them.
                image.rectTransform.anchorMin = image.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);
                image.rectTransform.anchoredPosition = new Vector2(random.Next(-250, 250), random.Next(-250, 250));
            }
            images.Add(image);
        }
        int partial = 0;
        for (int frame = 0; frame < 300; frame++)
        {
            var image = images[random.Next(images.Count)];
            // Next(7) gives 0 to 6, so the default branch stands for 6 alone. A new case needs a
            // larger bound to be reached.
            switch (random.Next(7))
            {
                case 0:
                    image.rectTransform.anchoredPosition += new Vector2(random.Next(-120, 120), random.Next(-120, 120));
                    break;
                case 1:
                    // Zero is a possible width or height, so an image may shrink to nothing and
                    // its old place must still be cleared.
                    image.rectTransform.sizeDelta = new Vector2(random.Next(0, 400), random.Next(0, 400));
                    break;
                case 2:
                    image.color = RandomColour(random);
                    break;
                case 3:
                    // The mask is itself a sibling of the canvas images, so they can move below or
                    // above everything it holds.
                    image.transform.SetSiblingIndex(random.Next(image.transform.parent!.childCount));
                    break;
                case 4:
                    image.gameObject.SetActive(!image.gameObject.activeSelf);
                    break;
                case 5:
                    ((RectTransform)masked.transform).sizeDelta = new Vector2(random.Next(100, 700), random.Next(100, 700));
                    break;
                default:
                    group.alpha = random.Next(0, 5) / 4f;
                    break;
            }
            Frame();
            // Counts frames whose writes, with overlapping quads counted once each, stay under 90
            // * 160 = 14400.
            partial += kept.PixelsDrawn < Width * Height ? 1 : 0;
            // Compared exactly and after every step: a stale or twice blended pixel fails at the
            // change that caused it, before a later redraw can cover it.
            Assert.True(whole.Pixels.SequenceEqual(kept.Pixels), $"The kept frame differs from a whole redraw after frame {frame}.");
        }
        // Most frames changed in part only, so the kept renderer drew less.
        Assert.InRange(partial, 150, 300);
    }

    /// <summary>
    /// About half are opaque; the rest have alpha 40 to 219, so that a wrong order or blending
    /// twice over old pixels alters the result.
    /// </summary>
    private static Color32 RandomColour(Random random) =>
        new((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)(random.Next(2) == 0 ? 255 : random.Next(40, 220)));
}
