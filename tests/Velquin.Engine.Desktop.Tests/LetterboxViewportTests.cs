/*
 * Checks the arithmetic that fits a 720 by 1280 layout into a window of another shape. Each test
 * builds a ScreenMapping from a window size and the shared reference, turns it into a
 * LetterboxViewport, and compares converted points with known results. No window or GPU is used.
 * The viewport counts y downwards from the top, while ScreenMapping counts it upwards, so
 * comparing the two needs a flip.
 */
using System.Numerics;
using Velquin.Engine.UI;

namespace Velquin.Engine.Desktop.Tests;

public class LetterboxViewportTests
{
    private static readonly Vector2 s_reference = new(720, 1280);

    /// <summary>
    /// The scale is the smaller of width / 720 and height / 1280, and the leftover space is halved
    /// into two bars. For 1000 by 1000 that is min(1.389, 0.78125), so the content is 562.5 wide
    /// and each side bar is (1000 - 562.5) / 2 = 218.75.
    /// </summary>
    [Theory]
    [InlineData(450, 800, 0.625f, 0, 0)]     // same shape: no bars
    [InlineData(900, 800, 0.625f, 225, 0)]   // wide: bars left and right
    [InlineData(450, 1600, 0.625f, 0, 400)]  // tall: bars top and bottom
    [InlineData(1440, 2560, 2f, 0, 0)]
    [InlineData(1000, 1000, 0.78125f, 218.75f, 0)]
    public void Fits_the_reference_inside_the_window_centred(int width, int height, float scale, float offsetX, float offsetY)
    {
        var viewport = LetterboxViewport.Of(new ScreenMapping(width, height, s_reference.X, s_reference.Y));

        Assert.Equal(scale, viewport.Scale, 5);
        Assert.Equal(new Vector2(offsetX, offsetY), viewport.Offset);
        // Corners of the layout land on the content rect, which the window contains.
        Assert.Equal(new Vector2(offsetX, offsetY), viewport.LayoutToWindow(Vector2.Zero));
        // What is drawn lands where the UI's own mapping (y up) puts it.
        var mapping = new ScreenMapping(width, height, s_reference.X, s_reference.Y);
        var drawn = viewport.LayoutToWindow(new Vector2(100, 300));
        // The y axis is flipped for the mapping: 300 down from the top is 1280 - 300 = 980 up from
        // the bottom.
        Assert.True(Vector2.Distance(mapping.LayoutToWindow(new Vector2(100, s_reference.Y - 300)), drawn) < 1e-3f);
        var bottomRight = viewport.LayoutToWindow(s_reference);
        Assert.Equal(width - offsetX, bottomRight.X, 3);
        Assert.Equal(height - offsetY, bottomRight.Y, 3);
    }

    [Theory]
    [InlineData(450, 800)]
    [InlineData(900, 800)]
    [InlineData(450, 1600)]
    public void Window_and_layout_positions_convert_both_ways(int width, int height)
    {
        var viewport = LetterboxViewport.Of(new ScreenMapping(width, height, s_reference.X, s_reference.Y));
        // The point (-50, 20) lies outside the layout, so the round trip also shows that neither
        // direction clamps.
        foreach (var layout in new[] { new Vector2(360, 640), new Vector2(0, 1280), new Vector2(-50, 20), new Vector2(719.5f, 0.25f) })
        {
            var back = viewport.WindowToLayout(viewport.LayoutToWindow(layout));
            Assert.True(Vector2.Distance(layout, back) < 1e-3f, $"{layout} came back as {back}");
        }
        // The window centre is the layout centre whatever the bars.
        var centre = viewport.WindowToLayout(new Vector2(width / 2f, height / 2f));
        Assert.True(Vector2.Distance(new Vector2(360, 640), centre) < 1e-3f);
    }

    [Fact]
    public void A_click_in_a_bar_maps_outside_the_layout()
    {
        var viewport = LetterboxViewport.Of(new ScreenMapping(900, 800, s_reference.X, s_reference.Y));
        // The bars are 225 wide at scale 0.625, so window x 100 becomes (100 - 225) / 0.625 =
        // -200, and x 800 below becomes 920.
        Assert.True(viewport.WindowToLayout(new Vector2(100, 400)).X < 0);
        Assert.True(viewport.WindowToLayout(new Vector2(800, 400)).X > 720);
    }
}
