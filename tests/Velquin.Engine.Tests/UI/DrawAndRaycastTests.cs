/*
 * Checks that what is drawn and what the pointer hits follow the same rules for order, masks,
 * groups and window scale. Most tests build a small canvas, then ask DrawnColours for the quads
 * from back to front or HitAt for the topmost object at a point. Both helpers step a frame first,
 * so a change made just before them is already laid out when they look.
 */
using Velquin.Engine.Rendering;
using Velquin.Engine.UI;

namespace Velquin.Engine.Tests.UI;

public class DrawAndRaycastTests : UiFixture
{
    private static readonly Color32 s_red = new(255, 0, 0, 255);
    private static readonly Color32 s_green = new(0, 255, 0, 255);
    private static readonly Color32 s_blue = new(0, 0, 255, 255);

    /// <summary>
    /// Joins the batches before picking every sixth vertex, so the list follows draw order however
    /// the quads were batched. It holds only while each shape is a plain quad of 6 vertices.
    /// </summary>
    private List<Color32> DrawnColours()
    {
        Frame();
        // Each quad is 6 vertices of one colour.
        return renderer.Batches.SelectMany(b => b.Triangles).Where((_, i) => i % 6 == 0).Select(v => v.color).ToList();
    }

    /// <summary>
    /// Takes a point in layout units and gives null when nothing there accepts the pointer.
    /// </summary>
    private string? HitAt(float x, float y)
    {
        Frame();
        var hit = ui.events.Raycast(new System.Numerics.Vector2(x, y));
        return hit.isValid ? hit.gameObject.name : null;
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_then_hierarchy_with_later_siblings_on_top()
    {
        var top = NewCanvas("top", sortingOrder: 5);
        var bottom = NewCanvas("bottom", sortingOrder: -1);
        ImageBox(top, "blue", 100, 100, 50, 50, s_blue);
        ImageBox(bottom, "red", 100, 100, 50, 50, s_red);
        ImageBox(bottom, "green", 100, 100, 50, 50, s_green);

        Assert.Equal(new[] { s_red, s_green, s_blue }, DrawnColours());
        Assert.Equal("blue", HitAt(100, 100));

        // Puts the canvas at -2, below the other at -1, so the same three images change order
        // without being rebuilt.
        top.GetComponent<Canvas>()!.sortingOrder = -2;
        Assert.Equal(new[] { s_blue, s_red, s_green }, DrawnColours());
        Assert.Equal("green", HitAt(100, 100));
    }

    [Fact]
    public void Raycast_skips_inactive_objects_non_targets_blocking_groups_and_clipped_areas()
    {
        var canvas = NewCanvas();
        var under = ImageBox(canvas, "under", 100, 100, 200, 200);
        var over = ImageBox(canvas, "over", 100, 100, 50, 50);
        Assert.Equal("over", HitAt(100, 100));

        over.raycastTarget = false;
        Assert.Equal("under", HitAt(100, 100));
        over.raycastTarget = true;

        // The group sits on the image itself, so this also shows that a group governs its own
        // object and not only its children.
        var group = over.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        Assert.Equal("under", HitAt(100, 100));
        group.blocksRaycasts = true;

        over.gameObject.SetActive(false);
        Assert.Equal("under", HitAt(100, 100));
        over.gameObject.SetActive(true);

        // A mask on a small parent hides the part of a child outside it, from the pointer too.
        var mask = Box(canvas, "mask", 300, 300, 20, 20);
        mask.AddComponent<RectMask>();
        var wide = ImageBox(mask, "wide", 10, 10, 200, 20);
        Assert.Equal("wide", HitAt(300, 300));
        // The mask spans x 290 to 310 while the child spans 200 to 400, so 330 is inside the child
        // but clipped away, and no other image lies there.
        Assert.Null(HitAt(330, 300));
        Assert.Equal("under", HitAt(150, 150));
        Assert.NotNull(wide);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree_and_blocking_reaches_children()
    {
        var canvas = NewCanvas();
        var panel = Box(canvas, "panel", 100, 100, 200, 200);
        var outer = panel.AddComponent<CanvasGroup>();
        outer.alpha = 0.5f;
        var child = ImageBox(panel, "child", 100, 100, 50, 50);
        child.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;

        // 255 * 0.5 * 0.5 = 63.75, which is rounded to 64. Single() holds because the panel has no
        // image of its own.
        Assert.Equal(64, DrawnColours().Single().a);

        outer.blocksRaycasts = false;
        // The child's own group still blocks, yet the outer one is enough to let the pointer
        // through.
        Assert.Null(HitAt(100, 100));
        outer.alpha = 0;
        // At zero alpha no quads are sent at all, rather than invisible ones.
        Assert.Empty(DrawnColours());
    }

    [Fact]
    public void The_hit_carries_the_world_position_of_the_point()
    {
        var canvas = NewCanvas();
        // Centred on the point probed below, so that the ray has something to hit; 52.5 / 17.5
        // layout units per world unit = 3.
        ImageBox(canvas, "cell", 360 + 52.5f, 640, 200, 200);
        Frame();
        var hit = ui.events.Raycast(new System.Numerics.Vector2(360 + 52.5f, 640));
        // The centre of the screen is the world origin; 52.5 layout units are 3.0 world units.
        Assert.Equal(3.0f, hit.worldPosition.X, 4);
        Assert.Equal(0f, hit.worldPosition.Y, 4);
    }

    [Fact]
    public void Letterboxing_maps_layout_to_the_middle_of_a_wide_window()
    {
        ui.SetWindowSize(1000, 640);
        var canvas = NewCanvas();
        ImageBox(canvas, "full", 360, 640, 720, 1280);
        Frame();
        var xs = renderer.Batches.Single().Triangles.Select(v => v.position.X).ToList();
        var ys = renderer.Batches.Single().Triangles.Select(v => v.position.Y).ToList();
        // 1280 fits 640 at half scale: 360 pixels wide, centred.
        Assert.Equal(320, xs.Min(), 3);
        Assert.Equal(680, xs.Max(), 3);
        Assert.Equal(0, ys.Min(), 3);
        Assert.Equal(640, ys.Max(), 3);
    }
}
