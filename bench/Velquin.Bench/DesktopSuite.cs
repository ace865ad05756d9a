/*
 * Opens a real window and measures text and sprite drawing through a QuadBatch. One queue of hanzi
 * feeds FirstDraws, at two sizes, and then RasteriseOnly; each character leaves the queue when
 * taken, so no call meets a glyph that an earlier one has already cached. CachedFrame does the
 * opposite and repeats one fixed scene, dropping its first frames, to show the cost once the
 * glyphs are ready. Percentile turns the collected times into the reported figures.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Velquin.Engine.UI;
using Velquin.Engine.Desktop;

namespace Velquin.Bench;

using Color = Raylib_cs.Color;

/// <summary>
/// Drawing costs of the desktop backend in a real window: the first draw of never-seen CJK text (rasterise,
/// pack, upload, submit) and the CPU time to submit a frame of cached glyphs and sprites.
/// </summary>
public sealed class DesktopSuite : IBenchSuite
{
    private const int FreshRounds = 10;
    private const int CharactersPerText = 60;
    private const int CachedFrames = 240;

    public string Name => "desktop";

    public Task RunAsync(string[] args)
    {
        if (!DesktopWindow.HasDisplay(out string reason))
        {
            Console.WriteLine($"desktop: skipped: {reason}");
            return Task.CompletedTask;
        }
        var settings = DesktopSettings.Load();
        // The window comes first because textures need its graphics context. The using
        // declarations dispose in reverse order, so batch and font go before the window, and the
        // sprite is unloaded by hand while the window is still open.
        using var window = DesktopWindow.Open(settings);
        using var font = DesktopFont.Load(Path.Combine(AppContext.BaseDirectory, "Fonts", "NotoSansHans-Regular.otf"), settings);
        using var batch = new QuadBatch();
        var image = Raylib.GenImageColor(64, 64, Color.White);
        var sprite = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        // The three calls below take 660, 660 and 600 characters, 1,920 of the 3,755 queued.
        // Raising the rounds or the text length must stay within that total, or Dequeue throws on
        // the empty queue.
        var hanzi = new Queue<string>(CommonHanzi());

        FirstDraws(window, batch, font, hanzi, layoutSize: 32);
        FirstDraws(window, batch, font, hanzi, layoutSize: 72);
        RasteriseOnly(font, hanzi);
        CachedFrame(window, batch, font, sprite);

        Raylib.UnloadTexture(sprite);
        return Task.CompletedTask;
    }

    // The first round of the first call also pays for the JIT and the first atlas page; it is shown on its own.
    private static void FirstDraws(DesktopWindow window, QuadBatch batch, DesktopFont font, Queue<string> hanzi, float layoutSize)
    {
        var times = new List<double>();
        // The bound is inclusive, giving eleven rounds: the first is reported alone and then
        // removed, so median and max cover ten.
        for (int round = 0; round <= FreshRounds; round++)
        {
            string text = Take(hanzi, CharactersPerText);
            window.BeginFrame(Color.RayWhite);
            batch.Begin(window.Viewport(new UiSettings()));
            long start = Stopwatch.GetTimestamp();
            for (int line = 0; line < 3; line++)
            {
                // Three lines of 20 make up the 60 characters; each of these hanzi is one UTF-16
                // unit, so slicing by index cannot split one. At size 32 the lines sit at y 100,
                // 148 and 196.
                batch.DrawText(font, text.AsSpan(line * 20, 20), new Vector2(20, 100 + line * layoutSize * 1.5f), layoutSize, Color.Black);
            }
            // The time is taken before batch.End, so work done in End or EndFrame is not part of
            // this figure.
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            batch.End();
            window.EndFrame();
        }
        // The figure is named after the size on screen, so its name changes with the window's
        // scale: layout size 32 at scale 1.5 is reported as 48px.
        int pixelSize = (int)MathF.Round(layoutSize * window.Viewport(new UiSettings()).Scale);
        string name = $"desktop.first_draw_60_cjk_{pixelSize}px";
        Report.Figure(name + ".first_round", times[0], "ms");
        times.RemoveAt(0);
        Report.Figure(name + ".median", Median(times), "ms");
        Report.Figure(name + ".max", times.Max(), "ms");
    }

    private static void RasteriseOnly(DesktopFont font, Queue<string> hanzi)
    {
        var times = new List<double>();
        for (int round = 0; round < FreshRounds; round++)
        {
            string text = Take(hanzi, CharactersPerText);
            long start = Stopwatch.GetTimestamp();
            // Called outside any frame and without the batch, so the time covers preparing the
            // glyphs and no drawing calls.
            font.Glyphs.Prepare(text, 48);
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        Report.Figure("desktop.prepare_60_cjk_48px.median", Median(times), "ms");
        Report.Figure("desktop.prepare_60_cjk_48px.max", times.Max(), "ms");
    }

    private static void CachedFrame(DesktopWindow window, QuadBatch batch, DesktopFont font, Texture2D sprite)
    {
        // 600 glyphs: ten lines of 60 mixed characters, all cached before timing starts.
        const string line = "第1关 画蛇添足 Level 12 金币 ×120 提现 Withdraw 0123456789 成语接龙 一帆风顺 守株待兔 Time 30s";
        // The cut keeps the first 60 characters, up to and including 守. Spaces count among them.
        string text = line[..CharactersPerText];
        var whole = new RectangleF(0, 0, 1, 1);
        var submit = new List<double>();
        var withFlush = new List<double>();
        long allocated = 0;
        // The window keeps its size through the run; the letterbox is worked out once, outside the measured span.
        var viewport = window.Viewport(new UiSettings());
        for (int frame = 0; frame < CachedFrames + 10; frame++)
        {
            window.BeginFrame(Color.RayWhite);
            // Counts this thread's allocations only, read before Begin and again after End, so
            // BeginFrame and EndFrame are left out.
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            batch.Begin(viewport);
            for (int i = 0; i < 300; i++)
            {
                // Lays the sprites out in 20 columns and 15 rows, 36 units apart: i = 47 is column
                // 7, row 2, at x 252 and y 772. The green value runs from 120 to 219, within a
                // byte.
                batch.DrawSprite(sprite, new RectangleF(i % 20 * 36, 700 + i / 20 * 36, 32, 32), whole, new Color(200, 120 + i % 100, 60, 255));
            }
            for (int row = 0; row < 10; row++)
            {
                batch.DrawText(font, text, new Vector2(4, 40 + row * 60), 11.5f, Color.Black);
            }
            double submitted = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            batch.End();
            // Measured from the same start as the submit time, so this figure includes it; the
            // flush alone is the difference.
            double flushed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            window.EndFrame();
            // The first frames rasterise the line and warm up the JIT.
            if (frame < 10)
            {
                continue;
            }
            submit.Add(submitted);
            withFlush.Add(flushed);
            allocated += bytes;
        }
        Report.Figure("desktop.frame_600_glyphs_300_sprites.submit.median", Median(submit), "ms");
        Report.Figure("desktop.frame_600_glyphs_300_sprites.submit.p95", Percentile(submit, 0.95), "ms");
        Report.Figure("desktop.frame_600_glyphs_300_sprites.submit_and_flush.median", Median(withFlush), "ms");
        // 250 frames are drawn but only 240 add to the sum, so the divisor is CachedFrames.
        Report.Figure("desktop.frame_600_glyphs_300_sprites.allocated", (double)allocated / CachedFrames, "bytes/frame");
        Report.Figure("desktop.glyph_pages", font.Glyphs.Pages.PageCount, "pages");
    }

    // The 3,755 most common hanzi (GB2312 level 1), in code order, so every one has a glyph in the font.
    private static IEnumerable<string> CommonHanzi()
    {
        // .NET does not offer gb2312 until the code pages provider is registered; without this
        // GetEncoding would throw.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        var gb2312 = Encoding.GetEncoding("gb2312");
        for (int row = 0xB0; row <= 0xD7; row++)
        {
            for (int cell = 0xA1; cell <= 0xFE; cell++)
            {
                // The last row ends five cells early: 40 rows of 94 cells less 5 gives 3,755.
                if (row == 0xD7 && cell > 0xF9)
                {
                    yield break;
                }
                yield return gb2312.GetString([(byte)row, (byte)cell]);
            }
        }
    }

    private static string Take(Queue<string> hanzi, int count)
    {
        var text = new StringBuilder();
        for (int i = 0; i < count; i++)
        {
            text.Append(hanzi.Dequeue());
        }
        return text.ToString();
    }

    private static double Median(List<double> values) => Percentile(values, 0.5);

    /// <summary>
    /// Picks the nearest rank from a sorted copy and does not interpolate. For 240 values at 0.95,
    /// 227.05 rounds to index 227; for ten values at 0.5, 4.5 rounds to the even index 4, the lower
    /// middle one. The list must not be empty.
    /// </summary>
    private static double Percentile(List<double> values, double fraction)
    {
        var sorted = values.Order().ToList();
        return sorted[(int)Math.Min(sorted.Count - 1, Math.Round(fraction * (sorted.Count - 1)))];
    }
}
