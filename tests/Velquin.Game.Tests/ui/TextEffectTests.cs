/*
 * Checks three text effects: extra letter spacing, a colour gradient that sweeps across the
 * letters, and a number that counts up. The first two change the mesh of a text, so the tests read
 * its vertices with GetMesh, four to a character, and compare positions or colours. The gradient
 * and the number depend on time, which advances only through the world's Step. The UI context
 * shares the engine host that the world has set up.
 */
using Orlix.Ui;

namespace Velquin.Game.Tests.ui;

public class TextEffectTests : IDisposable
{
    private static readonly Color32 s_green = new(0, 255, 0, 255);
    private static readonly Color32 s_magenta = new(255, 0, 255, 255);
    private static readonly Color32 s_yellow = new(255, 235, 4, 255);

    private readonly GameWorld _world = new(withClient: false);
    private readonly UiContext _ui;

    /// <summary>
    /// The world is a field with an initialiser, so it already exists here and the current host is
    /// set; the order of creation matters for that reason.
    /// </summary>
    public TextEffectTests() => _ui = new UiContext(EngineHost.Current!);

    public void Dispose()
    {
        _ui.Dispose();
        _world.Dispose();
    }

    /// <summary>A text of 20-unit Latin letters (10 wide each), left aligned, never wrapped.</summary>
    private static Text MakeText(string content)
    {
        var go = new GameObject("Label", new RectTransform());
        ((RectTransform)go.transform).sizeDelta = new System.Numerics.Vector2(400, 100);
        var text = go.AddComponent<Text>();
        text.font = new FixedMetricsFont();
        text.fontSize = 20;
        text.alignment = TextAnchor.UpperLeft;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.text = content;
        return text;
    }

    private static float[] VertexXs(UiMesh mesh) => mesh.vertices.Select(v => v.position.X).ToArray();

    /// <summary>
    /// The line break has a quad of its own and takes a place in the line it ends. In "AB\nCD" with
    /// a spacing of 10 the quads move by 0, 10 and 20, and the next line starts again at 0.
    /// </summary>
    [Theory]
    [InlineData("AB", 10f, new[] { 0f, 10f })]
    [InlineData("ABC", 2.5f, new[] { 0f, 2.5f, 5f })]
    [InlineData("AB\nCD", 10f, new[] { 0f, 10f, 20f, 0f, 10f })]
    [InlineData("A\nBC\nDEF", 4f, new[] { 0f, 4f, 0f, 4f, 8f, 0f, 4f, 8f })]
    public void Letter_spacing_moves_each_character_of_a_line_by_its_place_in_that_line(string content, float spacing, float[] quadOffsets)
    {
        var text = MakeText(content);
        var plain = VertexXs(text.GetMesh());

        var space = text.gameObject.AddComponent<UGUITextSpace>();
        space._textSpacing = spacing;
        var spaced = VertexXs(text.GetMesh());

        Assert.Equal(quadOffsets.Length * 4, spaced.Length);
        for (int i = 0; i < spaced.Length; i++)
        {
            // Four vertices belong to one character, so dividing the index by 4 finds its expected
            // shift.
            Assert.Equal(plain[i] + quadOffsets[i / 4], spaced[i], 3);
        }
        space.enabled = false;
        Assert.Equal(plain, VertexXs(text.GetMesh()));
    }

    [Fact]
    public void Letter_spacing_without_a_text_logs_and_leaves_the_mesh()
    {
        var go = new GameObject("Picture", new RectTransform());
        ((RectTransform)go.transform).sizeDelta = new System.Numerics.Vector2(50, 50);
        var image = go.AddComponent<Image>();
        // Taken before the effect is added, as the reference for a mesh that must stay the same
        // despite a spacing of 10.
        var plain = VertexXs(image.GetMesh());
        using var log = LogRecorder.Start();

        go.AddComponent<UGUITextSpace>()._textSpacing = 10;

        Assert.Equal(plain, VertexXs(image.GetMesh()));
        Assert.Equal(["error: Missing Text component"], log.Lines);
    }

    [Fact]
    public void Gradient_blends_each_vertex_by_its_x_and_the_sweep_position()
    {
        var text = MakeText("AAAA");
        var gradient = text.gameObject.AddComponent<FontGradient>();
        // Set by hand and left alone, since no Step runs in this test. The expected colours match
        // a blend of the vertex's place across the text plus this rate, limited to 0 to 1, so at 0
        // the place alone decides.
        gradient.rate = 0;
        var mesh = text.GetMesh();
        float min = mesh.vertices.Min(v => v.position.X), max = mesh.vertices.Max(v => v.position.X);

        foreach (var vertex in mesh.vertices)
        {
            Assert.Equal(Color32.Lerp(s_green, s_magenta, (vertex.position.X - min) / (max - min)), vertex.color);
        }
        Assert.Equal(s_green, mesh.vertices.First(v => v.position.X == min).color);
        Assert.Equal(s_magenta, mesh.vertices.First(v => v.position.X == max).color);
        // Halfway between green and magenta the channels come to 127.5, cut to 127; a letter edge
        // in the middle of the four equal letters has exactly that colour.
        Assert.Contains(new Color32(127, 127, 127, 255), mesh.vertices.Select(v => v.color));

        gradient.rate = -0.5f;
        // Asks for the mesh to be rebuilt, so that GetMesh uses the new rate and not the colours
        // worked out above.
        text.SetVerticesDirty();
        // Three quarters into the sweep the left colour covers the left half.
        Assert.All(text.GetMesh().vertices.Where(v => v.position.X <= min + (max - min) / 2), v => Assert.Equal(s_green, v.color));
    }

    [Fact]
    public void Gradient_sweeps_over_time_and_walks_the_colour_cycle()
    {
        var text = MakeText("AB");
        text.color = new Color32(10, 20, 30, 40);
        var gradient = text.gameObject.AddComponent<FontGradient>();
        // A frame without elapsed time starts the gradient but does not move it on.
        _world.Step(1, 0f);
        // The sweep starts with the right colour everywhere, replacing the text's own colour.
        Assert.All(text.GetMesh().vertices, v => Assert.Equal(s_magenta, v.color));

        // The rate falls by 1 a second, so two half-second steps take it from 1 to 0.
        _world.Step(2, 0.5f);
        Assert.Equal(0f, gradient.rate, 3);
        Assert.Equal(s_green, text.GetMesh().vertices[0].color);

        var cycle = new List<(Color32 left, Color32 right, int loop)>();
        for (int sweep = 0; sweep < 4; sweep++)
        {
            // A sweep needs five half-second steps: four from 1 down to -1 and one that changes
            // the colours and returns the rate to 1. Two were already made above, which leaves
            // three for the first round.
            _world.Step(sweep == 0 ? 3 : 5, 0.5f);
            Assert.Equal(1f, gradient.rate);
            cycle.Add((gradient.leftColor, gradient.rightColor, gradient.loop));
        }

        // The new right colour is the former left one in all four entries. A sweep ends with the
        // left colour everywhere and the next starts with the right one everywhere, so the text
        // does not jump. The step counter is back at 0 after four sweeps, though the pair is then
        // green and yellow rather than the first pair.
        Assert.Equal([(s_yellow, s_green, 1), (s_magenta, s_yellow, 2), (s_yellow, s_magenta, 3), (s_green, s_yellow, 0)], cycle);
        Assert.All(text.GetMesh().vertices, v => Assert.Equal(s_yellow, v.color));
    }

    [Fact]
    public void Gradient_with_a_step_outside_the_cycle_keeps_sweeping_the_same_pair()
    {
        var text = MakeText("AB");
        var gradient = text.gameObject.AddComponent<FontGradient>();
        gradient.loop = 7;

        // Five steps complete one sweep, so the rate is back at 1, while the pair and the unknown
        // step 7 are left as they were.
        _world.Step(5, 0.5f);

        Assert.Equal((s_green, s_magenta, 7, 1f), (gradient.leftColor, gradient.rightColor, gradient.loop, gradient.rate));
    }

    [Fact]
    public void Gradient_on_a_text_without_width_takes_the_blend_of_the_sweep_position()
    {
        var text = MakeText(" ");
        var gradient = text.gameObject.AddComponent<FontGradient>();
        gradient.rate = 0.25f;

        // Without width there is no place across the text to divide out, so the rate of 0.25 is
        // the blend by itself.
        Assert.All(text.GetMesh().vertices, v => Assert.Equal(Color32.Lerp(s_green, s_magenta, 0.25f), v.color));
    }

    /// <summary>
    /// The values follow 1 - (1 - t)² over 2 seconds. After half a second t is 0.25 and the result
    /// 0.4375, which gives 44 of 100, or 1.5 + 2 × 0.4375 = 2.375, shown as 2.38. The sixth entry
    /// lies past the end and must not go beyond the last value.
    /// </summary>
    [Theory]
    [InlineData(ShowType.Integer, 0f, 100f, new[] { "0", "44", "75", "94", "100", "100" })]
    [InlineData(ShowType.Float, 1.5f, 3.5f, new[] { "1.50", "2.38", "3.00", "3.38", "3.50", "3.50" })]
    public void Rolling_number_counts_up_with_the_default_ease_and_ends_on_the_last_value(ShowType type, float from, float to, string[] everyHalfSecond)
    {
        var go = new GameObject("Number", new RectTransform());
        // Kept inactive while it is set up, so counting cannot begin before range, duration and
        // type are in place.
        go.SetActive(false);
        var text = go.AddComponent<Text>();
        text.text = "-";
        var number = go.AddComponent<IncrementText>();
        (number.minNum, number.maxNum, number.time, number.showType) = (from, to, 2f, type);
        go.SetActive(true);

        var seen = new List<string>();
        _world.Step(1, 0f);
        seen.Add(text.text);
        for (int i = 1; i < everyHalfSecond.Length; i++)
        {
            _world.Step(1, 0.5f);
            seen.Add(text.text);
        }

        // The test never assigns this field; the component has to find the text on its own object.
        Assert.Same(text, number.m_Text);
        Assert.Equal(everyHalfSecond, seen);
    }
}
