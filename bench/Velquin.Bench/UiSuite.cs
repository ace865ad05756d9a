/*
 * Measures what the UI costs in two separate passes and hands the numbers to Report.Figure. The
 * frame pass steps an EngineHost that draws into a CountingRenderer, so it needs no window; it
 * times a still screen first and then one whose texts change before each step. The text pass opens
 * a real window and times setting a string of fresh characters and building its mesh, and is
 * skipped where there is no display. The passes run one after the other and share no objects.
 */
using System.Diagnostics;
using System.Numerics;
using Velquin.Engine.Desktop;
using Velquin.Engine.Frame;
using Velquin.Engine.Objects;
using Velquin.Engine.Rendering;
using Velquin.Engine.UI;
using Color = Raylib_cs.Color;

namespace Velquin.Bench;

/// <summary>
/// The UI's cost: CPU time of a frame (update and building the draw batches) for a screen of 300 widgets
/// and 600 glyphs, and the first draw of a 60-character text never seen before through the real glyph cache.
/// </summary>
public sealed class UiSuite : IBenchSuite
{
    private const int Widgets = 300;
    private const int Texts = 60;
    private const int CharactersPerText = 10;

    public string Name => "ui";

    /// <summary>
    /// Both passes run to their end on the caller's thread, so the returned task is already
    /// complete; args is not read.
    /// </summary>
    public Task RunAsync(string[] args)
    {
        MeasureFrames();
        MeasureFirstTextDraw();
        return Task.CompletedTask;
    }

    private static void MeasureFrames()
    {
        using var host = new EngineHost();
        var renderer = new CountingRenderer();
        var white = new PixelTexture(1, 1, new[] { Color32.white });
        using var ui = new UiContext(host, new UiContextOptions { Renderer = renderer, DefaultFont = new FixedMetricsFont("bench", white) });
        var texts = BuildScreen(white);
        // These untimed steps come before the counts are read and the timing starts, which keeps
        // the first build of the screen out of ui.frame_cpu.
        for (int i = 0; i < 60; i++)
        {
            host.Step(1 / 60f);
        }
        // A quad is drawn as two triangles, hence the division.
        Report.Figure("ui.frame.quads", renderer.TriangleCount / 2.0, "quads");
        Report.Figure("ui.frame.batches", renderer.BatchCount, "batches");
        Report.Figure("ui.frame_cpu", TimeFrames(host, 2000, null), "ms");
        // Every text changes every frame: the worst case for the mesh cache.
        int n = 0;
        Report.Figure("ui.frame_cpu.all_texts_changing", TimeFrames(host, 500, () =>
        {
            // n grows once per frame, so the texts share one string within a frame but differ from
            // the frame before: "第1关 Level 1", then "第2关 Level 2".
            n++;
            foreach (var text in texts)
            {
                text.text = "第" + n + "关 Level " + n;
            }
        }), "ms");
    }

    /// <summary>
    /// Returns the mean milliseconds per step. The stopwatch adds up over the loop but runs only
    /// around host.Step, so what beforeEach does, such as assigning texts, is not counted.
    /// </summary>
    private static double TimeFrames(EngineHost host, int frames, Action? beforeEach)
    {
        var watch = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            beforeEach?.Invoke();
            watch.Start();
            host.Step(1 / 60f);
            watch.Stop();
        }
        return watch.Elapsed.TotalMilliseconds / frames;
    }

    /// <summary>240 images in panels and 60 texts of 10 characters: 300 widgets, 600 glyphs.</summary>
    private static List<Text> BuildScreen(ITexture texture)
    {
        var canvas = new GameObject("Canvas", new RectTransform());
        canvas.AddComponent<Canvas>();
        var sprite = new Sprite("panel", texture, new RectF(0, 0, 1, 1), default, "bench");
        var texts = new List<Text>();
        int images = Widgets - Texts;
        for (int i = 0; i < Widgets; i++)
        {
            var rt = new RectTransform();
            var obj = new GameObject("w" + i, rt);
            rt.SetParent(canvas.transform, false);
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            // Ten columns 70 apart and rows 40 apart: widget 247 falls in column 7, row 24, and is
            // placed at (530, 1000).
            rt.anchoredPosition = new Vector2(40 + (i % 10) * 70, 40 + (i / 10) * 40);
            rt.sizeDelta = new Vector2(200, 36);
            // Indexes 0 to 239 become images and 240 to 299 texts, so the two kinds are created in
            // two blocks, not mixed.
            if (i < images)
            {
                obj.AddComponent<Image>().sprite = sprite;
            }
            else
            {
                var text = obj.AddComponent<Text>();
                text.fontSize = 20;
                text.text = "第" + i + "关 Lv." + (i % 10) + "金币".PadRight(CharactersPerText - 6 - i.ToString().Length, '币');
                texts.Add(text);
            }
        }
        return texts;
    }

    private static void MeasureFirstTextDraw()
    {
        if (!DesktopWindow.HasDisplay(out string reason))
        {
            Console.WriteLine("ui.first_text_draw_60: skipped (" + reason + ")");
            return;
        }
        var settings = DesktopSettings.Load();
        // The using locals are disposed in reverse order: the UiContext first, then the host, the
        // font and, last, the window.
        using var window = DesktopWindow.Open(settings);
        using var font = DesktopFont.Load(Path.Combine(AppContext.BaseDirectory, "Fonts", "NotoSansHans-Regular.otf"), settings);
        var glyphFont = new GlyphCacheFont("regular", font) { PixelsPerUnit = 1 };
        using var host = new EngineHost();
        using var ui = new UiContext(host, new UiContextOptions { DefaultFont = glyphFont });
        var canvas = new GameObject("Canvas", new RectTransform());
        canvas.AddComponent<Canvas>();
        var rt = new RectTransform();
        new GameObject("label", rt).transform.SetParent(canvas.transform, false);
        rt.sizeDelta = new Vector2(700, 400);
        var text = rt.gameObject.AddComponent<Text>();
        text.fontSize = 32;

        var times = new List<double>();
        // Runs of common CJK characters, a fresh run each time, so no glyph has been rasterised before.
        for (int run = 0; run < 8; run++)
        {
            var chars = new char[60];
            for (int i = 0; i < chars.Length; i++)
            {
                // Run 0 starts at U+4F90 and each run takes the next 60 code points, so the 8 runs
                // cover 480 different characters, up to U+516F.
                chars[i] = (char)(0x4E00 + 400 + run * 60 + i);
            }
            window.BeginFrame(Color.Black);
            // Only the assignment and GetMesh are timed; BeginFrame and EndFrame stay outside the
            // figure.
            var watch = Stopwatch.StartNew();
            text.text = new string(chars);
            text.GetMesh();
            watch.Stop();
            window.EndFrame();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        // The first run is reported by itself so that one-time start-up costs do not enter the
        // average and maximum of the other seven.
        Report.Figure("ui.first_text_draw_60", times.Skip(1).Average(), "ms");
        Report.Figure("ui.first_text_draw_60.max", times.Skip(1).Max(), "ms");
        Report.Figure("ui.first_text_draw_60.first_run", times[0], "ms");
    }
}
