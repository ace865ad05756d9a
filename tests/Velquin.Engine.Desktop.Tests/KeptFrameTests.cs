using System.Numerics;
using Raylib_cs;
using Velquin.Engine.Frame;
using Velquin.Engine.Objects;
using Velquin.Engine.Rendering;
using Velquin.Engine.UI;
using Velquin.Testing;

namespace Velquin.Engine.Desktop.Tests;

using Color = Raylib_cs.Color;
using Image = Velquin.Engine.UI.Image;

/// <summary>A renderer that keeps its last frame redraws only what changed; the window must show what a whole redraw shows.</summary>
[Collection(WindowCollection.Name)]
public class KeptFrameTests
{
    private static readonly Color s_clear = new(16, 16, 16, 255);
    private static readonly Color s_stale = new(255, 0, 255, 255);

    [SkippableFact]
    public void Frames_redrawn_only_where_they_changed_show_the_same_pixels_as_whole_redraws()
    {
        Skip.IfNot(DesktopWindow.HasDisplay(out string reason), reason);
        using var display = DisplayLock.Acquire();
        using var window = DesktopWindow.Open(DesktopSettings.Load());
        using var batch = new QuadBatch();
        using var renderer = new RaylibUiRenderer(batch, s_clear, keepLastFrame: true);
        using var host = new EngineHost();
        using var ui = new UiContext(host, new UiContextOptions { Renderer = renderer, DrawsOnlyChangedFrames = true, WindowSize = (window.Width, window.Height) });
        using var scene = new Scene();
        var edits = new (string what, Action edit)[]
        {
            ("hide an image over the bare background", () => scene.Lone.gameObject.SetActive(false)),
            ("move a translucent image over another", () => scene.Over.rectTransform.anchoredPosition += new Vector2(-70, 35)),
            ("recolour the image under it", () => scene.Back.color = new Color32(90, 30, 160, 255)),
            ("shrink the mask over a clipped image", () => ((RectTransform)scene.Mask.transform).sizeDelta = new Vector2(180, 240)),
            ("bring the image at the back to the front", () => scene.Back.transform.SetAsLastSibling()),
            ("move the soft-edged texture", () => scene.Soft.rectTransform.anchoredPosition += new Vector2(13.3f, -7.7f)),
        };

        var shown = Frame(window, host);
        foreach (var (what, edit) in edits)
        {
            edit();
            var inPart = Frame(window, host);
            ui.RedrawNextFrame();
            var whole = Frame(window, host);
            Assert.False(inPart.SequenceEqual(shown), "The change did not show: " + what);
            Assert.True(inPart.SequenceEqual(whole), "Redrawn in part, the window differs from a whole redraw after: " + what);
            // The corner has nothing drawn over it: it shows the renderer's clear, not what the back buffer held.
            Assert.Equal(s_clear, whole[0]);
            shown = whole;
        }
    }

    [SkippableFact]
    public void A_kept_frame_shows_in_the_window_as_the_frame_drawn_straight_into_it()
    {
        Skip.IfNot(DesktopWindow.HasDisplay(out string reason), reason);
        using var display = DisplayLock.Acquire();
        using var window = DesktopWindow.Open(DesktopSettings.Load());
        using var batch = new QuadBatch();
        var pictures = new[] { false, true }.Select(keep =>
        {
            using var renderer = new RaylibUiRenderer(batch, s_clear, keep);
            using var host = new EngineHost();
            using var ui = new UiContext(host, new UiContextOptions { Renderer = renderer, DrawsOnlyChangedFrames = true, WindowSize = (window.Width, window.Height) });
            using var scene = new Scene();
            return Frame(window, host);
        }).ToArray();

        // A software rasteriser may round a filtered, blended pixel by one unit differently into a texture; a flipped,
        // shifted or blended copy is off by far more.
        int off = pictures[0].Zip(pictures[1]).Count(p => Math.Abs(p.First.R - p.Second.R) > 2 || Math.Abs(p.First.G - p.Second.G) > 2 || Math.Abs(p.First.B - p.Second.B) > 2);
        Assert.Equal(0, off);
    }

    /// <summary>
    /// Steps the host one frame, begun as the game's loop begins it (the back buffer not cleared, here holding a colour
    /// no frame draws), and returns the window's pixels as the frame left them.
    /// </summary>
    private static Color[] Frame(DesktopWindow window, EngineHost host)
    {
        window.BeginFrame();
        Raylib.ClearBackground(s_stale);
        host.Step(1 / 60f);
        Rlgl.DrawRenderBatchActive();
        try
        {
            return ImagePixels.Take(Raylib.LoadImageFromScreen());
        }
        finally
        {
            window.EndFrame();
        }
    }

    /// <summary>Opaque and translucent images over the bare background, one clipped by a mask, one soft-edged texture.</summary>
    private sealed class Scene : IDisposable
    {
        private readonly Texture2D _fade;

        public Scene()
        {
            var canvas = new GameObject("Canvas", new RectTransform());
            canvas.AddComponent<Canvas>();
            Mask = Box(canvas, "mask", 360, 640, 300, 300);
            Mask.AddComponent<RectMask>();
            Back = ImageBox(canvas, "back", 200, 300, 300, 400, new Color32(40, 120, 200, 255));
            Over = ImageBox(canvas, "over", 300, 400, 200, 200, new Color32(250, 200, 60, 128));
            Lone = ImageBox(canvas, "lone", 600, 1100, 100, 100, new Color32(200, 40, 40, 255));
            ImageBox(Mask, "clipped", 360, 640, 500, 120, new Color32(60, 220, 90, 200));
            // A texture whose alpha falls off towards its edges, filtered and blended at a scale that is not whole.
            Soft = ImageBox(canvas, "soft", 420, 560, 333, 251, new Color32(255, 255, 255, 230));
            var fade = new byte[16 * 16 * 4];
            for (int i = 0; i < 16 * 16; i++)
            {
                int x = i % 16, y = i / 16;
                (fade[i * 4], fade[i * 4 + 1], fade[i * 4 + 2]) = ((byte)(x * 16), (byte)(y * 16), 140);
                fade[i * 4 + 3] = (byte)Math.Min(255, 40 * Math.Min(Math.Min(x, 15 - x), Math.Min(y, 15 - y)) + 15);
            }
            _fade = Textures.FromRgba(fade, 16, 16);
            Soft.sprite = Sprite.FromTexture("fade", new RaylibTexture(_fade));
        }

        public GameObject Mask { get; }

        public Image Back { get; }

        public Image Over { get; }

        public Image Lone { get; }

        public Image Soft { get; }

        public void Dispose() => Raylib.UnloadTexture(_fade);
    }

    private static GameObject Box(GameObject parent, string name, float x, float y, float width, float height)
    {
        var obj = new GameObject(name, new RectTransform());
        var rect = (RectTransform)obj.transform;
        rect.SetParent(parent.transform, false);
        rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 0.5f);
        rect.anchoredPosition = new Vector2(x - 360, y - 640);
        rect.sizeDelta = new Vector2(width, height);
        return obj;
    }

    private static Image ImageBox(GameObject parent, string name, float x, float y, float width, float height, Color32 colour)
    {
        var image = Box(parent, name, x, y, width, height).AddComponent<Image>();
        image.color = colour;
        return image;
    }
}
