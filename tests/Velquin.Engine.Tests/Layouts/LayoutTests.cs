/*
 * Builds object trees from JSON layouts and checks what comes out, then clones them and writes
 * them back to text. Panel is the component under test: it has one field for each kind of value a
 * layout can carry, and its Awake records what was already set at that moment. The shared Json
 * window is used for building, cloning and the round trip, with sprites and fonts looked up in
 * _assets. Faults inside a well-formed layout are logged and building continues, while text that
 * is no layout throws.
 */
using System.Numerics;
using Velquin.Engine.Diagnostics;
using Velquin.Engine.Layouts;
using Velquin.Engine.Objects;
using Velquin.Engine.Rendering;
using Velquin.Engine.Tests.UI;
using Velquin.Engine.UI;

namespace Velquin.Engine.Tests.Layouts;

/// <summary>A component with the kinds of fields layouts carry, references among them.</summary>
public sealed class Panel : Behaviour
{
    public Text? m_Title;
    public GameObject? m_Close;
    public Panel? m_Parent;
    public List<Image> m_Icons = new();
    public int m_Count;
    public string m_Label = "";
    public Vector3 m_Offset;
    public ImageType m_Kind;

    /// <summary>
    /// A private field that takes part in layouts through the attribute. It starts at -1, so a
    /// layout value of 0.5 that was not applied, or not copied to a clone, shows up in the hidden
    /// property.
    /// </summary>
    [LayoutField]
    private float _hidden = -1;

    /// <summary>
    /// Counts calls of Awake at run time. It is public like the layout fields above, so the
    /// attribute is what marks it as no layout data.
    /// </summary>
    [NotInLayout]
    public int awakeCount;

    [NotInLayout]
    public string? titleAtAwake;

    public float hidden => _hidden;

    protected override void Awake()
    {
        awakeCount++;
        // Stays null if m_Title has not been set by now, which is how the build test can tell that
        // references are resolved before Awake.
        titleAtAwake = m_Title?.text;
    }
}

public class LayoutTests : UiFixture
{
    /// <summary>
    /// Reference paths start below the window object, so "Body/Title:Text" is its child Body, then
    /// Title, then the Text component there. The type of the field decides what a plain path
    /// yields: "Body/Close" gives the object itself for m_Close but its Image for m_Icons. The
    /// panel comes before the children it refers to, so its references can't be resolved in reading
    /// order.
    /// </summary>
    private const string Json = """
        {
          "name": "Window",
          "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
          "components": [
            { "type": "Panel", "m_Title": "Body/Title:Text", "m_Close": "Body/Close", "m_Icons": ["Body/Close", "Icon"],
              "m_Count": 3, "m_Label": "金币", "m_Offset": [1, 2, 3], "m_Kind": "Sliced", "_hidden": 0.5 }
          ],
          "children": [
            { "name": "Body",
              "rect": { "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "pivot": [0, 1], "anchoredPosition": [10, -20],
                        "sizeDelta": [300, 200], "scale": [2, 2, 1], "rotation": 15 },
              "children": [
                { "name": "Title", "components": [ { "type": "Text", "text": "标题 Title", "fontSize": 32, "color": "#FF000080",
                                                      "alignment": "MiddleCenter", "font": "Fixed" } ] },
                { "name": "Close", "active": false,
                  "components": [ { "type": "Image", "sprite": { "atlas": "Common/Atlas/Common", "sprite": "btn" }, "imageType": "Sliced" } ] }
              ] },
            { "name": "Icon", "components": [ { "type": "Image", "color": [10, 20, 30] } ] }
          ]
        }
        """;

    private readonly UiAssetTable _assets = new();
    /// <summary>
    /// The name and the atlas path match the sprite entry of Close in Json; the tests then expect
    /// this very instance back.
    /// </summary>
    private readonly Sprite _button = new("btn", null, new RectF(0, 0, 10, 10), new Vector4(2, 2, 2, 2), "Common/Atlas/Common");

    public LayoutTests()
    {
        _assets.AddSprite(_button).AddFont(new FixedMetricsFont());
    }

    [Fact]
    public void A_layout_builds_objects_rects_and_components_with_references_set_before_awake()
    {
        var canvas = NewCanvas();
        var window = JsonLayout.Build(Json, canvas.transform, _assets);
        var panel = window.GetComponent<Panel>()!;
        var body = (RectTransform)window.transform.Find("Body")!;
        var title = body.Find("Title")!.gameObject.GetComponent<Text>()!;
        var close = body.Find("Close")!.gameObject;

        Assert.Same(title, panel.m_Title);
        Assert.Same(close, panel.m_Close);
        // The comparison is by position, so the icons must keep the order of the layout: Close
        // first, then Icon.
        Assert.Equal(new[] { close.GetComponent<Image>(), window.transform.Find("Icon")!.gameObject.GetComponent<Image>() }, panel.m_Icons);
        Assert.Equal((3, "金币", new Vector3(1, 2, 3), ImageType.Sliced, 0.5f), (panel.m_Count, panel.m_Label, panel.m_Offset, panel.m_Kind, panel.hidden));
        Assert.Equal((1, "标题 Title"), (panel.awakeCount, panel.titleAtAwake));

        Assert.Equal((new Vector2(0, 1), new Vector2(10, -20), new Vector2(300, 200)), (body.pivot, body.anchoredPosition, body.sizeDelta));
        Assert.Equal((new Vector3(2, 2, 1), 15f), (body.localScale, body.localRotation));
        // The colour text "#FF000080" is red, green, blue, alpha in hexadecimal: FF is 255 and the
        // last pair, 80, is 128.
        Assert.Equal((32, new Color32(255, 0, 0, 128), TextAnchor.MiddleCenter, "Fixed"), (title.fontSize, title.color, title.alignment, title.font!.name));
        Assert.False(close.activeSelf);
        Assert.Same(_button, close.GetComponent<Image>()!.sprite);
        // Three numbers give red, green and blue; the missing alpha becomes 255, fully opaque.
        Assert.Equal(new Color32(10, 20, 30, 255), panel.m_Icons[1].color);
        // Anchors from (0, 0) to (1, 1) with a zero sizeDelta stretch the window over its parent,
        // so its size is that of the canvas.
        Assert.Equal(new Vector2(720, 1280), ((RectTransform)window.transform).rect.size);
    }

    /// <summary>
    /// Each case is valid JSON with one fault in a component: an unknown type, a path leading
    /// nowhere, an unknown field, and one number where a Vector3 needs three. The root must still
    /// be built, and the message has to name the culprit so that the layout's author can find it.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "A", "components": [ { "type": "NoSuchWidget" } ] }""", "unknown component type \"NoSuchWidget\"")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Panel", "m_Title": "Nowhere:Text" } ] }""", "no object at \"Nowhere\"")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Panel", "m_Nope": 1 } ] }""", "Panel has no field \"m_Nope\"")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Panel", "m_Offset": [1] } ] }""", "expected 3 numbers")]
    public void Faults_in_a_layout_are_logged_and_the_rest_is_built(string json, string logged)
    {
        using var capture = Log.Capture();
        var built = JsonLayout.Build(json);
        Assert.Equal("A", built.name);
        Assert.Contains(capture.sink.Entries, e => e.Message.Contains(logged));
    }

    /// <summary>
    /// The first text is not JSON at all; the second is valid JSON, but its root is an array
    /// instead of an object. Neither leaves anything to build, hence an exception and not a log
    /// entry.
    /// </summary>
    [Fact]
    public void Text_that_is_not_a_layout_is_refused()
    {
        Assert.Throws<LayoutException>(() => JsonLayout.Parse("{ broken"));
        Assert.Throws<LayoutException>(() => JsonLayout.Parse("[1, 2]"));
    }

    [Fact]
    public void A_clone_remaps_references_inside_the_subtree_and_keeps_those_outside()
    {
        var canvas = NewCanvas();
        var outsider = JsonLayout.Build("""{ "name": "Outsider", "components": [ { "type": "Panel" } ] }""", canvas.transform);
        var original = JsonLayout.Build(Json, canvas.transform, _assets);
        var panel = original.GetComponent<Panel>()!;
        // The outsider is not below the window, so the clone has no counterpart for it and must
        // keep pointing at the same panel.
        panel.m_Parent = outsider.GetComponent<Panel>();
        // These values differ from Json, so finding them in the copy shows that a clone is taken
        // from the live objects and not from the text they were built from.
        panel.m_Label = "changed";
        panel.m_Title!.text = "live text";

        var copy = JsonLayout.Instantiate(original, canvas.transform);
        var copied = copy.GetComponent<Panel>()!;

        Assert.Equal("Window(Clone)", copy.name);
        Assert.Same(copy.transform.Find("Body/Title")!.gameObject.GetComponent<Text>(), copied.m_Title);
        Assert.Same(copy.transform.Find("Body/Close")!.gameObject, copied.m_Close);
        Assert.Same(outsider.GetComponent<Panel>(), copied.m_Parent);
        Assert.Equal(("changed", "live text", 0.5f), (copied.m_Label, copied.m_Title!.text, copied.hidden));
        // Instantiate is given no asset table, yet the copy shares the sprite instance of the
        // original.
        Assert.Same(_button, copy.transform.Find("Body/Close")!.gameObject.GetComponent<Image>()!.sprite);
        Assert.False(copy.transform.Find("Body/Close")!.gameObject.activeSelf);
        Assert.Equal(15f, copy.transform.Find("Body")!.localRotation);
        Assert.Same(canvas.transform, copy.transform.parent);
    }

    [Fact]
    public void Siblings_with_one_name_are_told_apart_by_index_in_a_clone()
    {
        // "#1" picks a child by its index, counted from zero, so it means the second Row. A path
        // by name could not tell the two rows apart, and a clone that remapped by name might end
        // up at the first.
        var root = JsonLayout.Build("""
            { "name": "List", "components": [ { "type": "Panel", "m_Close": "#1" } ],
              "children": [ { "name": "Row" }, { "name": "Row", "components": [ { "type": "Image" } ] } ] }
            """);
        Assert.Same(root.transform.GetChild(1).gameObject, root.GetComponent<Panel>()!.m_Close);
        var copy = JsonLayout.Instantiate(root);
        Assert.Same(copy.transform.GetChild(1).gameObject, copy.GetComponent<Panel>()!.m_Close);
    }

    [Fact]
    public void A_written_layout_builds_back_the_same_tree()
    {
        var original = JsonLayout.Build(Json, null, _assets);
        var written = JsonLayout.Write(original);
        var rebuilt = JsonLayout.Build(written, null, _assets);
        // Compares the text of two writes instead of the trees: a value that is written but not
        // read back properly would change the second text.
        Assert.Equal(written, JsonLayout.Write(rebuilt));
        Assert.Contains("\"atlas\": \"Common/Atlas/Common\"", written);
    }
}
