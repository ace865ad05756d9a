/*
 * Checks how RectTransform turns anchors, pivot, anchored position and size delta into a
 * rectangle, and how scale and rotation carry on into its world corners. The layout tests build
 * bare parent and child objects and read the result straight after setting it, with no frame in
 * between. The canvas test steps one frame first, because there the size comes from the canvas and
 * not from the test. In the corner arrays, index 0 is the bottom-left and index 2 the top-right.
 */
using System.Numerics;
using Velquin.Engine.Objects;
using Velquin.Engine.UI;

namespace Velquin.Engine.Tests.UI;

public class RectTransformTests : UiFixture
{
    // Parent: 200 × 100 with its pivot at the centre, so its rect runs from (-100, -50) to (100, 50).
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 40, 20, -20, -10, 40, 20)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10, 5, 40, 20, -90, -45, 40, 20)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 0, 0, 40, 20, 60, 30, 40, 20)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, 0, 0, -100, -50, 200, 100)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, -20, -10, -90, -45, 180, 90)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0, -5, 0, 30, -100, 15, 200, 30)]
    [InlineData(0.5f, 0f, 0.5f, 0f, 0f, 0f, 0, 0, 10, 10, 0, -50, 10, 10)]
    public void Anchors_pivot_and_offsets_place_the_rect_in_the_parent(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY,
        float expectX, float expectY, float expectW, float expectH)
    {
        var parent = new GameObject("parent", new RectTransform());
        ((RectTransform)parent.transform).sizeDelta = new Vector2(200, 100);
        var child = new RectTransform();
        new GameObject("child", child).transform.SetParent(parent.transform, false);
        // The size is the anchor span times the parent's size, plus sizeDelta. In the fifth row
        // the anchors span the whole parent, so -20 and -10 give 200 − 20 = 180 by 100 − 10 = 90,
        // centred at (-90, -45). In the sixth the pivot is the top edge: 50 − 5 puts the top at
        // 45, and a height of 30 puts the bottom at 15.
        child.anchorMin = new Vector2(minX, minY);
        child.anchorMax = new Vector2(maxX, maxY);
        child.pivot = new Vector2(pivotX, pivotY);
        child.anchoredPosition = new Vector2(posX, posY);
        child.sizeDelta = new Vector2(sizeX, sizeY);

        Span<Vector3> corners = stackalloc Vector3[4];
        // The parent is neither moved, turned nor scaled, so world corners can be compared
        // directly with coordinates in the parent's rect.
        child.GetWorldCorners(corners);
        Assert.Equal(new Vector3(expectX, expectY, 0), corners[0]);
        Assert.Equal(new Vector3(expectX + expectW, expectY + expectH, 0), corners[2]);
        Assert.Equal(new Vector2(expectW, expectH), child.rect.size);
    }

    [Fact]
    public void Stretched_child_follows_a_resized_parent_and_local_position_round_trips()
    {
        var parent = new RectTransform();
        new GameObject("parent", parent);
        parent.sizeDelta = new Vector2(100, 100);
        var child = new RectTransform();
        new GameObject("child", child).transform.SetParent(parent, false);
        child.Stretch();
        // The parent changes only after Stretch, so the child passes only if its size is worked
        // out from the anchors and not fixed at the moment of stretching.
        parent.sizeDelta = new Vector2(300, 50);
        Assert.Equal(new Vector2(300, 50), child.rect.size);

        // The stretched child's anchors centre on the parent's pivot, so both positions share the
        // same x and y. The depth of 2 has no place in the two-dimensional anchored position and
        // must survive separately.
        child.localPosition = new Vector3(7, -3, 2);
        Assert.Equal(new Vector2(7, -3), child.anchoredPosition);
        Assert.Equal(new Vector3(7, -3, 2), child.localPosition);
    }

    [Fact]
    public void Rotation_and_scale_move_the_world_corners()
    {
        var parent = new RectTransform();
        new GameObject("parent", parent);
        parent.sizeDelta = new Vector2(10, 10);
        parent.localScale = new Vector3(2, 2, 1);
        parent.localRotation = 90;
        Span<Vector3> corners = stackalloc Vector3[4];
        parent.GetWorldCorners(corners);
        // Bottom-left (-5, -5) scaled to (-10, -10), turned a quarter anticlockwise: (10, -10).
        Assert.Equal(10, corners[0].X, 3);
        Assert.Equal(-10, corners[0].Y, 3);
    }

    [Fact]
    public void A_root_canvas_spans_the_reference_screen_in_world_units()
    {
        var canvas = NewCanvas();
        Frame();
        var rt = (RectTransform)canvas.transform;
        Assert.Equal(new Vector2(720, 1280), rt.rect.size);
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        // 720 layout units at 3.0 / 52.5 world units each.
        Assert.Equal(720 * 3.0f / 52.5f, corners[2].X - corners[0].X, 3);
    }
}
