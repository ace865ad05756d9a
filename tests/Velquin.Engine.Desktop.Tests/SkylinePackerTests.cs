/*
 * Checks that the packer places rectangles inside a page, keeps them apart by the padding, and
 * reports failure once there is no room. The tests fill pages with equal sizes, with a seeded mix
 * of glyph-like sizes, and with empty rectangles. The first two hand what was placed to
 * AssertInsideAndApart, which compares the rectangles pair by pair.
 */
namespace Velquin.Engine.Desktop.Tests;

public class SkylinePackerTests
{
    [Theory]
    [InlineData(48, 48, 1, 400)]   // 49-pixel cells: 20 a row and 20 rows in 1024
    [InlineData(20, 30, 0, 51 * 34)]
    [InlineData(1024, 1024, 1, 1)] // a rectangle the size of the page fits; its padding may hang over
    [InlineData(1025, 10, 0, 0)]
    public void Uniform_rectangles_fill_the_page_exactly_then_fail(int width, int height, int padding, int expected)
    {
        var packer = new SkylinePacker(1024, 1024, padding);
        var placed = new List<PixelRect>();
        // The loop ends when the packer refuses a rectangle. For 48 by 48 with padding 1, a 21st
        // cell would start at 20 * 49 = 980 and end at 1028, past the page, so 20 * 20 = 400 fit.
        while (packer.TryPack(width, height, out var place))
        {
            placed.Add(place);
        }

        Assert.Equal(expected, placed.Count);
        AssertInsideAndApart(placed, 1024, padding);
    }

    [Fact]
    public void Mixed_glyph_sizes_never_overlap_and_a_full_page_asks_for_another()
    {
        // The fixed seed repeats the same sizes from run to run. Next leaves out its upper bound,
        // so widths are 1 to 39 and heights 1 to 49.
        var random = new Random(7);
        var pages = new List<List<PixelRect>> { new() };
        var packer = new SkylinePacker(256, 256, padding: 1);
        for (int i = 0; i < 2000; i++)
        {
            int w = random.Next(1, 40), h = random.Next(1, 50);
            if (!packer.TryPack(w, h, out var place))
            {
                packer = new SkylinePacker(256, 256, padding: 1);
                pages.Add([]);
                // The rectangle that did not fit is packed again on the new page, so none of the
                // 2000 is dropped.
                Assert.True(packer.TryPack(w, h, out place), "an empty page takes any rectangle smaller than itself");
            }
            Assert.Equal((w, h), (place.Width, place.Height));
            pages[^1].Add(place);
        }

        Assert.True(pages.Count > 3);
        foreach (var page in pages)
        {
            AssertInsideAndApart(page, 256, 1);
        }
        // Pages that were given up on are mostly used, not abandoned early.
        double used = pages[0].Sum(r => (double)(r.Width + 1) * (r.Height + 1)) / (256.0 * 256.0);
        Assert.True(used > 0.7, $"first page only {used:P0} used");
    }

    [Fact]
    public void Empty_rectangles_take_no_room()
    {
        var packer = new SkylinePacker(16, 16, padding: 0);
        Assert.True(packer.TryPack(0, 0, out _));
        // The whole page is still free after the empty rectangle, and once it is full even a
        // single pixel is refused.
        Assert.True(packer.TryPack(16, 16, out var full));
        Assert.Equal(new PixelRect(0, 0, 16, 16), full);
        Assert.False(packer.TryPack(1, 1, out _));
    }

    /// <summary>
    /// Padding is added on the right and bottom only, so a gap can be checked just from the left or
    /// upper rectangle of a pair.
    /// </summary>
    private static PixelRect Grown(PixelRect r, int padding) => r with { Width = r.Width + padding, Height = r.Height + padding };

    private static void AssertInsideAndApart(List<PixelRect> placed, int pageSize, int padding)
    {
        foreach (var r in placed)
        {
            // The bare rectangle must lie within the page. Its padding may hang over the edge and
            // is not checked.
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= pageSize && r.Bottom <= pageSize, $"{r} leaves the page");
        }
        for (int i = 0; i < placed.Count; i++)
        {
            for (int j = i + 1; j < placed.Count; j++)
            {
                // Both directions are tried because the order in the list says nothing about
                // position. With padding 1, 48-wide neighbours at x 0 and 48 clash only when the
                // left one is grown to 49.
                Assert.False(Grown(placed[i], padding).Overlaps(placed[j]) || Grown(placed[j], padding).Overlaps(placed[i]), $"{placed[i]} and {placed[j]} overlap");
            }
        }
    }
}
