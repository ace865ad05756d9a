/*
 * Checks the transform tree: sibling order, the conversion between local and world space, lookup
 * through inactive objects, and the refusal of cycles. Each test builds a small tree of game
 * objects under a host of its own, and helpers attach children and read their order back as a
 * string. The position test is one chain, in which each step starts from the state the previous
 * one left.
 */
using System.Numerics;
using Velquin.Engine.Diagnostics;
using Velquin.Engine.Frame;
using Velquin.Engine.Objects;
using Velquin.Engine.Tests.Support;

namespace Velquin.Engine.Tests;

public class HierarchyTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Passing false keeps the local values as they are instead of adjusting them to hold the world
    /// position. Children are added in call order, which the sibling test relies on.
    /// </summary>
    private static Transform Child(Transform parent, string name)
    {
        var obj = new GameObject(name);
        obj.transform.SetParent(parent, false);
        return obj.transform;
    }

    private static string Order(Transform parent)
    {
        var names = new List<string>();
        for (int i = 0; i < parent.childCount; i++)
        {
            names.Add(parent.GetChild(i).name);
        }
        return string.Join(",", names);
    }

    [Theory]
    [InlineData("first", "c,a,b")]
    [InlineData("last", "a,b,c")]
    [InlineData("index1", "a,c,b")]
    [InlineData("index99", "a,b,c")]
    public void Sibling_order_can_be_changed(string move, string expected)
    {
        var root = new GameObject("root").transform;
        Child(root, "a");
        Child(root, "b");
        var c = Child(root, "c");
        switch (move)
        {
            case "first": c.SetAsFirstSibling(); break;
            case "last": c.SetAsLastSibling(); break;
            case "index1": c.SetSiblingIndex(1); break;
            // An index past the end is accepted and puts the child last.
            default: c.SetSiblingIndex(99); break;
        }
        Assert.Equal(expected, Order(root));
        // The expected index is read from the expected string: "a,c,b" puts c at 1.
        Assert.Equal(expected.Split(',').ToList().IndexOf("c"), c.GetSiblingIndex());
    }

    [Fact]
    public void World_position_goes_through_parent_scale_and_rotation()
    {
        var parent = new GameObject("p").transform;
        parent.localPosition = new Vector3(10, 0, 0);
        parent.localScale = new Vector3(2, 2, 1);
        parent.localRotation = 90;
        var child = Child(parent, "c");
        child.localPosition = new Vector3(1, 0, 0);

        // The local (1, 0, 0) is scaled to (2, 0, 0), turned by 90 degrees to (0, 2, 0) and then
        // moved by the parent's 10 to (10, 2, 0).
        AssertNear(new Vector3(10, 2, 0), child.position);
        Assert.Equal(90, child.rotation);

        // Without a parent, local and world values are the same, so the child must take over the
        // position and scale it had gained from its parent.
        child.SetParent(null, worldPositionStays: true);
        AssertNear(new Vector3(10, 2, 0), child.localPosition);
        Assert.Equal(new Vector3(2, 2, 1), child.localScale);

        child.SetParent(parent, worldPositionStays: true);
        AssertNear(new Vector3(1, 0, 0), child.localPosition);
        // Setting a world position runs the conversion backwards: less the parent's position it is
        // (0, 4, 0), turned back (4, 0, 0), and divided by the scale of 2 it is (2, 0, 0).
        child.position = new Vector3(10, 4, 0);
        AssertNear(new Vector3(2, 0, 0), child.localPosition);
    }

    [Fact]
    public void Find_by_path_and_components_in_children_including_inactive_ones()
    {
        var root = new GameObject("root").transform;
        var panel = Child(root, "panel");
        var button = Child(panel, "button");
        button.gameObject.AddComponent<Recorder>();
        panel.gameObject.SetActive(false);

        Assert.Same(button, root.Find("panel/button"));
        // A bare name is looked up among direct children only, so the deeper button needs its full
        // path. The inactive panel does not hinder that path.
        Assert.Null(root.Find("button"));
        // The button was never switched off itself; its inactive parent is enough to leave it out.
        Assert.Null(root.gameObject.GetComponentInChildren<Recorder>());
        Assert.NotNull(root.gameObject.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Single(root.gameObject.GetComponentsInChildren<Recorder>(includeInactive: true));
        Assert.Empty(root.gameObject.GetComponentsInChildren<Recorder>());
    }

    [Fact]
    public void A_transform_cannot_become_a_child_of_its_descendant()
    {
        using var capture = Log.Capture();
        var root = new GameObject("root").transform;
        var child = Child(root, "child");

        // The refusal logs an error and leaves the tree unchanged; it does not throw.
        root.SetParent(child);

        Assert.Null(root.parent);
        Assert.Single(capture.sink.MessagesAt(LogLevel.Error));
    }

    /// <summary>
    /// Turning by 90 degrees leaves small rounding errors, so positions are compared by distance
    /// and not for equality.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
