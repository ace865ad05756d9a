/*
 * Checks that GlyphCache rasterises each character once per size, packs it into pages and reports
 * where its ink lies. MemoryGlyphPages keeps the page pixels in memory and counts uploads, so the
 * tests can compare the rectangles a glyph reports with the pixels really written, four bytes to a
 * pixel.
 */
namespace Velquin.Engine.Desktop.Tests;

// raylib rasterises without a window; only the pages are stand-ins here.
public class GlyphCacheTests
{
    [Fact]
    public void A_text_is_rasterised_once_in_one_batch_and_lands_where_its_rect_says()
    {
        var pages = new MemoryGlyphPages(256);
        var cache = new GlyphCache(TestFonts.Regular, pages);

        Assert.Equal(5, cache.Prepare("金币金A g", 32)); // 金 币 A space g, each once
        Assert.Equal(5, cache.GlyphCount);
        // Prepare returns how many glyphs it had to add, so text made of cached characters gives
        // 0.
        Assert.Equal(0, cache.Prepare("金币 Ag", 32));
        // Remembered so the lookup below can be shown to come from the cache without another
        // upload.
        int uploads = pages.Uploads;

        var gold = cache.GetGlyph('金', 32);
        Assert.True(gold.HasInk);
        Assert.Equal(uploads, pages.Uploads);
        // Requires ink in more than a fifth of the rectangle, so a nearly empty or misplaced one
        // fails.
        Assert.True(pages.InkInside(gold.Page, gold.Source) > gold.Source.Width * gold.Source.Height / 5);
        // White with coverage as alpha.
        Assert.Equal(255, pages.Pixels[gold.Page][((gold.Source.Y + gold.Source.Height / 2) * 256 + gold.Source.X + gold.Source.Width / 2) * 4]);

        var space = cache.GetGlyph(' ', 32);
        // A space takes up width but has nothing to draw, so callers must move on by Advance even
        // without ink.
        Assert.False(space.HasInk);
        Assert.True(space.Advance > 0);

        int inkTotal = 0;
        foreach (int cp in new[] { '金', '币', 'A', 'g' })
        {
            inkTotal += pages.InkInside(0, cache.GetGlyph(cp, 32).Source);
        }
        // If the glyphs' ink adds up to the ink of the whole page, none was written outside a
        // rectangle and no two rectangles share any.
        Assert.Equal(inkTotal, pages.InkInside(0, new PixelRect(0, 0, 256, 256)));
    }

    [Fact]
    public void Glyphs_sit_on_the_baseline()
    {
        var cache = new GlyphCache(TestFonts.Regular, new MemoryGlyphPages(256));
        var line = cache.GetLineMetrics(48);

        // OffsetY runs from the baseline to the glyph's top, negative upwards, so OffsetY plus the
        // height is its bottom edge relative to the baseline.
        var a = cache.GetGlyph('A', 48);
        var g = cache.GetGlyph('g', 48);
        var one = cache.GetGlyph('1', 48);
        var gold = cache.GetGlyph('金', 48);

        // Flat-bottomed glyphs end on the baseline (within a pixel of rounding); descenders go below it.
        Assert.InRange(a.OffsetY + a.Source.Height, -1, 1);
        Assert.InRange(one.OffsetY + one.Source.Height, -1, 1);
        Assert.True(g.OffsetY + g.Source.Height > 5);
        // The top of the A is more than 25 pixels up but no higher than the ascent, with a pixel
        // allowed for rounding.
        Assert.True(a.OffsetY < -25 && a.OffsetY > -line.Ascent - 1);
        // An ideograph fills the em box: full-width advance, ink from near the ascender to just below the baseline.
        Assert.Equal(48, gold.Advance);
        Assert.InRange(gold.OffsetY + gold.Source.Height, 0, (int)line.Descent + 1);
        Assert.True(-gold.OffsetY <= line.Ascent);
    }

    [Fact]
    public void Codepoints_the_font_lacks_and_controls_draw_nothing_and_do_not_fail()
    {
        var pages = new MemoryGlyphPages(128);
        var cache = new GlyphCache(TestFonts.Regular, pages);

        // Mixes a Hangul syllable, an emoji stored as a surrogate pair, two control characters and
        // a lone surrogate, which is looked up below as U+FFFD.
        cache.Prepare("가\n😀\t" + "\uD800", 24);

        foreach (int cp in new[] { 0xAC00, '\n', 0x1F600, '\t', 0xFFFD })
        {
            Assert.True(cache.TryGetGlyph(cp, 24, out var glyph) && !glyph.HasInk && glyph.Advance >= 0, $"U+{cp:X4}");
        }
        // The loop has shown that the lookup succeeds, so this requires the missing syllable to
        // have no width either.
        Assert.False(cache.TryGetGlyph(0xAC00, 24, out var hangul) && hangul.Advance != 0);
    }

    [Fact]
    public void A_full_page_opens_a_new_one_without_touching_cached_glyphs()
    {
        var pages = new MemoryGlyphPages(128);
        var cache = new GlyphCache(TestFonts.Regular, pages);
        string first = "一二三四五六七八九十";
        cache.Prepare(first, 40);
        var firstGlyph = cache.GetGlyph('一', 40);
        // A copy is needed, as comparing the live page array with itself would prove nothing.
        var before = (byte[])pages.Pixels[0].Clone();

        // 100 ideographs at 40 px cannot share one 128 px page.
        var more = string.Concat(Enumerable.Range(0x4E2D, 100).Select(cp => char.ConvertFromUtf32(cp)));
        cache.Prepare(more, 40);

        // At about 40 pixels each, a 128-pixel page fits some three by three ideographs, so 100 of
        // them need far more than three pages.
        Assert.True(pages.PageCount > 3);
        Assert.Equal(firstGlyph, cache.GetGlyph('一', 40));
        var region = firstGlyph.Source;
        for (int y = region.Y; y < region.Bottom; y++)
        {
            // Compares only the glyph's own rows, since later glyphs may fill free space elsewhere
            // on the page. Row y starts at byte (y * 128 + X) * 4.
            Assert.True(before.AsSpan((y * 128 + region.X) * 4, region.Width * 4).SequenceEqual(pages.Pixels[0].AsSpan((y * 128 + region.X) * 4, region.Width * 4)));
        }
        foreach (var cp in more.EnumerateRunes())
        {
            var glyph = cache.GetGlyph(cp.Value, 40);
            // Characters without ink, such as ones the font lacks, have no pixels to look for.
            if (glyph.HasInk)
            {
                Assert.True(pages.InkInside(glyph.Page, glyph.Source) > 0, $"U+{cp.Value:X4} has no ink in its rect");
            }
        }
    }

    [Fact]
    public void Sizes_are_cached_apart_and_out_of_range_sizes_are_refused()
    {
        var cache = new GlyphCache(TestFonts.Bold, new MemoryGlyphPages(256));
        var small = cache.GetGlyph('金', 20);
        var large = cache.GetGlyph('金', 60);
        // The size is three times larger; asking for more than double leaves room for rounding.
        Assert.True(large.Source.Width > small.Source.Width * 2);
        // Tries a size just outside each end of the range: 0 and 129 both throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => cache.Prepare("金", 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => cache.Prepare("金", 129));
    }
}
