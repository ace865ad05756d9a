/*
 * Checks the mesh that a Text builds: one quad per character, line stacking, alignment, wrapping,
 * and when the mesh is rebuilt. Each test makes a label on the shared canvas through Label, then
 * either asks for the mesh directly or steps frames and looks at what the renderer was given. The
 * expected numbers rest on the fixture's fixed font metrics at font size 20. Two small modifiers
 * at the end stand in for mesh effects: one counts rebuilds, the other changes vertices.
 */
using System.Numerics;
using Velquin.Engine.Objects;
using Velquin.Engine.Rendering;
using Velquin.Engine.UI;

namespace Velquin.Engine.Tests.UI;

public class TextMeshTests : UiFixture
{
    private readonly GameObject _canvas;

    public TextMeshTests() => _canvas = NewCanvas();

    private Text Label(string content, float width = 400, float height = 200, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        // The box is centred at (300, 300), so a 400 wide label runs from 100 to 500 in layout
        // units, and from -200 to 200 in its own space, which is what mesh positions use.
        var text = Box(_canvas, "label", 300, 300, width, height).AddComponent<Text>();
        text.fontSize = 20;
        text.alignment = alignment;
        text.text = content;
        return text;
    }

    /// <summary>Bottom-left corner of each quad.</summary>
    private static List<Vector2> Corners(UiMesh mesh) =>
        Enumerable.Range(0, mesh.quadCount).Select(q => new Vector2(mesh.vertices[q * 4].position.X, mesh.vertices[q * 4].position.Y)).ToList();

    [Fact]
    public void Every_character_gets_a_quad_line_feeds_included_and_lines_stack_downwards()
    {
        var text = Label("ab\n字c");
        var mesh = text.GetMesh();
        // The quads are a, b, the line feed, 字 and c, so index 2 is the line feed and index 3
        // opens the second line.
        Assert.Equal(5, mesh.quadCount);
        Assert.Equal(20, mesh.vertexCount);
        var corners = Corners(mesh);
        // Fixed metrics: Latin 10 wide, CJK 20 wide, lines 25 apart; the rect's left edge is -200.
        Assert.Equal(new[] { -200f, -190f, -200f, -180f }, new[] { corners[0].X, corners[1].X, corners[3].X, corners[4].X });
        Assert.Equal(corners[0].Y - 25, corners[3].Y, 3);
        var stream = new List<UIVertex>();
        mesh.GetTriangleStream(stream);
        Assert.Equal(30, stream.Count);
        // Each quad becomes two triangles of three vertices, so the stream holds 5 × 6 = 30
        // entries. Entries 6 to 11 are the second quad, whose own vertices start at 4.
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }.Select(i => mesh.vertices[4 + i].position), stream.Skip(6).Take(6).Select(v => v.position));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -200f)]
    [InlineData(TextAnchor.MiddleCenter, -10f)]
    [InlineData(TextAnchor.LowerRight, 180f)]
    public void Alignment_places_each_line_in_the_rect(TextAnchor alignment, float firstX)
    {
        var mesh = Label("ab", alignment: alignment).GetMesh();
        // "ab" is 20 wide in a rect from -200 to 200: centred it starts at -10, right-aligned at
        // 200 − 20 = 180.
        Assert.Equal(firstX, Corners(mesh)[0].X, 3);
    }

    [Fact]
    public void Long_lines_wrap_at_spaces_or_between_CJK_characters()
    {
        var latin = Label("aaaa bbbb", width: 60);
        latin.GetMesh();
        Assert.Equal(2 * 25, latin.preferredHeight, 3);
        var corners = Corners(latin.GetMesh());
        // Nine characters need 90 but only 60 fit, so the line breaks at the space. The space
        // keeps its quad at index 4, which makes index 5 the first b, back at the left edge of
        // -30.
        Assert.Equal(-30f, corners[5].X, 3);

        var cjk = Label("一二三四五", width: 60);
        cjk.GetMesh();
        Assert.Equal(2 * 25, cjk.preferredHeight, 3);
        // Three characters of 20 fill the width exactly, and the other two go to the second line;
        // the preferred width is that of the widest line.
        Assert.Equal(60, cjk.preferredWidth, 3);
    }

    [Fact]
    public void The_mesh_is_kept_until_something_changes_it()
    {
        var text = Label("abc");
        var counter = text.gameObject.AddComponent<CountingModifier>();
        Frame();
        Frame();
        // The modifier runs once per mesh build, so its count is the number of builds: the second
        // frame, with nothing changed, must add none.
        Assert.Equal(1, counter.calls);
        text.text = "abcd";
        Frame();
        Assert.Equal(2, counter.calls);
        ((RectTransform)text.transform).sizeDelta = new Vector2(500, 200);
        Frame();
        Assert.Equal(3, counter.calls);
    }

    [Fact]
    public void A_mesh_modifier_change_reaches_the_drawn_vertices()
    {
        var text = Label("ab");
        text.font = new FixedMetricsFont("white", new PixelTexture(1, 1, new[] { Color32.white }));
        text.gameObject.AddComponent<ShiftAndTint>();
        Frame();
        var drawn = renderer.Batches.SelectMany(b => b.Triangles).ToList();
        Assert.Equal(12, drawn.Count);
        Assert.All(drawn, v => Assert.Equal(new Color32(1, 2, 3, 255), v.color));
        // The label's left edge is at layout x 100 (300 − 200); the modifier moves it by 10.
        Assert.Equal(110, drawn.Min(v => v.position.X), 3);

        // Switching the effect off has to cause a rebuild too; if the kept mesh were drawn again,
        // the left edge would still be at 110.
        text.gameObject.GetComponent<ShiftAndTint>()!.enabled = false;
        Frame();
        Assert.Equal(100, renderer.Batches.SelectMany(b => b.Triangles).Min(v => v.position.X), 3);
    }

    private sealed class CountingModifier : Behaviour, IMeshModifier
    {
        public int calls;

        public void ModifyMesh(UiMesh mesh) => calls++;
    }

    private sealed class ShiftAndTint : BaseMeshEffect
    {
        /// <summary>
        /// Shifts all vertices by the same amount, so the quads keep their shape, and gives them a
        /// colour by which the test can recognise them among the drawn triangles.
        /// </summary>
        public override void ModifyMesh(UiMesh mesh)
        {
            for (int i = 0; i < mesh.vertexCount; i++)
            {
                var v = mesh.GetVertex(i);
                v.position.X += 10;
                v.color = new Color32(1, 2, 3, 255);
                mesh.SetVertex(i, v);
            }
        }
    }
}
