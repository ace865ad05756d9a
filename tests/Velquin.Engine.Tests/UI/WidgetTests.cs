/*
 * Checks the interface widgets by their visible results: the meshes of filled and sliced images,
 * and how a slider, an input field and a scroll view answer pointer and keyboard. The input tests
 * build their widget under the shared canvas, feed events through the fixture's UI context in
 * layout units, and step frames before reading the state. Several events may be fed before a
 * single frame, and each still has its effect. The atlas tests at the end read JSON and need no
 * engine host, so their class does not use the fixture.
 */
using System.Numerics;
using Velquin.Engine.Input;
using Velquin.Engine.Objects;
using Velquin.Engine.Rendering;
using Velquin.Engine.UI;

namespace Velquin.Engine.Tests.UI;

public class WidgetTests : UiFixture
{
    private readonly GameObject _canvas;

    public WidgetTests() => _canvas = NewCanvas();

    private static float Width(UiMesh mesh) => mesh.vertices.Max(v => v.position.X) - mesh.vertices.Min(v => v.position.X);

    /// <summary>
    /// The box is 100 by 40, so its own space runs from -50 to 50 across. A quarter from origin 0
    /// covers -50 to -25 and texture 0 to 0.25; from origin 1 it covers 25 to 50 and texture 0.75
    /// to 1. A vertical fill keeps the full width and cuts the height to 40 × 0.5 = 20.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, -50f, 0.25f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 25f, 1f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, -50f, 1f)]
    public void A_filled_image_shows_its_fill_amount_from_its_origin(FillMethod method, int origin, float amount, float minX, float maxU)
    {
        var image = ImageBox(_canvas, "bar", 100, 100, 100, 40);
        // The sprite covers its whole texture, so the texture coordinates run from 0 to 1 and the
        // fill amount can be read from them directly.
        image.sprite = new Sprite("bar", new PixelTexture(4, 4, new Color32[16]), new RectF(0, 0, 4, 4));
        image.imageType = ImageType.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillAmount = amount;
        var mesh = image.GetMesh();
        Assert.Equal(minX, mesh.vertices.Min(v => v.position.X), 3);
        Assert.Equal(maxU, mesh.vertices.Max(v => v.uv.X), 3);
        float height = mesh.vertices.Max(v => v.position.Y) - mesh.vertices.Min(v => v.position.Y);
        Assert.Equal(method == FillMethod.Vertical ? 40 * amount : 40, height, 3);
    }

    [Fact]
    public void A_sliced_image_keeps_its_borders_and_stretches_the_middle()
    {
        var image = ImageBox(_canvas, "panel", 100, 100, 100, 60);
        image.sprite = new Sprite("panel", new PixelTexture(30, 30, new Color32[900]), new RectF(0, 0, 30, 30), new Vector4(10, 10, 10, 10));
        image.imageType = ImageType.Sliced;
        var mesh = image.GetMesh();
        Assert.Equal(9, mesh.quadCount);
        // The first quad is the bottom-left corner: 10 × 10 with a third of the texture.
        Assert.Equal(10, Width(Quad(mesh, 0)), 3);
        // Quad 1 is the middle of the bottom row, which takes what the borders leave: 100 − 10 −
        // 10 = 80.
        Assert.Equal(80, Width(Quad(mesh, 1)), 3);
        // Vertex 2 lies diagonally across from the quad's first corner, so its u is the inner edge
        // of the left border: 10 of 30 pixels.
        Assert.Equal(1 / 3f, mesh.vertices[2].uv.X, 3);
    }

    /// <summary>
    /// Puts one quad's four consecutive vertices into a mesh of their own, so that Width measures
    /// that quad and not the whole image.
    /// </summary>
    private static UiMesh Quad(UiMesh mesh, int quad)
    {
        var single = new UiMesh();
        single.AddQuad(mesh.vertices[quad * 4], mesh.vertices[quad * 4 + 1], mesh.vertices[quad * 4 + 2], mesh.vertices[quad * 4 + 3], null);
        return single;
    }

    [Fact]
    public void A_slider_follows_the_pointer_and_moves_its_fill_and_handle()
    {
        var area = ImageBox(_canvas, "slider", 200, 100, 200, 20);
        var fill = Box(area.gameObject, "fill", 0, 0, 0, 0);
        var handle = Box(area.gameObject, "handle", 0, 10, 20, 20);
        var slider = area.gameObject.AddComponent<Slider>();
        slider.fillRect = (RectTransform)fill.transform;
        slider.handleRect = (RectTransform)handle.transform;
        slider.maxValue = 10;
        slider.wholeNumbers = true;
        var seen = new List<float>();
        slider.onValueChanged = seen.Add;

        // The track runs from x 100 to 300. Pressing at 150 is a quarter of the way, 2.5 of 10,
        // rounded to 3; 260 gives 8; 400 lies past the end and is held at 10.
        ui.pointer.Press(150, 100);
        ui.pointer.MoveTo(260, 100);
        ui.pointer.MoveTo(400, 100);
        ui.pointer.Release();
        Frame();
        Assert.Equal(new[] { 3f, 8f, 10f }, seen);
        Assert.Equal(1, slider.fillRect.anchorMax.X);

        slider.value = 5;
        // The handle's anchor is the value as a share of the range, 5 / 10, and follows a value
        // set from code without waiting for a frame.
        Assert.Equal(0.5f, slider.handleRect.anchorMin.X);
        // The group sits on the canvas, above the slider, so this also checks that the setting
        // reaches descendants. Without it the click at 150 would set the value to 3.
        _canvas.AddComponent<CanvasGroup>().interactable = false;
        ui.pointer.Click(150, 100);
        Frame();
        Assert.Equal(5, slider.value);
    }

    [Fact]
    public void An_input_field_takes_the_keyboard_once_clicked_up_to_its_limit()
    {
        var fieldObj = ImageBox(_canvas, "field", 200, 200, 300, 50).gameObject;
        var label = Box(fieldObj, "text", 150, 25, 300, 50).AddComponent<Text>();
        var placeholder = Box(fieldObj, "hint", 150, 25, 300, 50).AddComponent<Text>();
        var field = fieldObj.AddComponent<InputField>();
        field.textComponent = label;
        field.placeholder = placeholder;
        field.characterLimit = 4;
        string? ended = null;
        field.onEndEdit = s => ended = s;

        // Nothing has focus yet, so these keys must be dropped and not saved up; the later text
        // would otherwise begin with them.
        ui.keyboard.Type("lost");
        Frame();
        Assert.Equal("", field.text);

        ui.pointer.Click(200, 200);
        Frame();
        // The limit of 4 applies while typing: only "视频a1" is taken, and Backspace then removes
        // the 1. Were the text cut only at the end, the result would be "视频a1".
        ui.keyboard.Type("视频a12345");
        ui.keyboard.Press(UiKey.Backspace);
        Frame();
        Assert.Equal("视频a", field.text);
        Assert.Equal("视频a", label.text);
        Assert.False(placeholder.enabled);
        Assert.True(field.isFocused);

        // The field covers x 50 to 350 and y 175 to 225, so this click lands outside it, which
        // ends the edit and reports the final text.
        ui.pointer.Click(600, 1000);
        Frame();
        Assert.False(field.isFocused);
        Assert.Equal("视频a", ended);
    }

    [Fact]
    public void A_scroll_view_drags_its_content_within_its_edges()
    {
        var view = ImageBox(_canvas, "view", 200, 400, 200, 300);
        view.gameObject.AddComponent<RectMask>();
        var content = (RectTransform)Box(view.gameObject, "content", 0, 0, 200, 900).transform;
        // With anchors and pivot at the top-left corner, a position of zero puts the content's top
        // level with the view's top, and scrolling down shows as a growing y.
        content.anchorMin = content.anchorMax = new Vector2(0, 1);
        content.pivot = new Vector2(0, 1);
        content.anchoredPosition = Vector2.Zero;
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.movementType = MovementType.Clamped;

        ui.pointer.Press(200, 400);
        Frame();
        ui.pointer.MoveTo(200, 520);
        Frame();
        ui.pointer.MoveTo(200, 540);
        Frame();
        ui.pointer.Release();
        Frame();
        // The pointer rises by 140, from 400 to 540. The check is a lower bound, so movement that
        // goes on after the release does not fail it; the second argument shows the position on
        // failure.
        Assert.True(content.anchoredPosition.Y >= 140, content.anchoredPosition.ToString());

        // Clamped at the bottom edge: the content may rise no more than 900 − 300.
        ui.pointer.Press(200, 300);
        ui.pointer.MoveTo(200, 1200);
        ui.pointer.Release();
        Frame();
        // Two seconds of frames give any remaining movement time to end, so the check sees where
        // the content rests.
        for (int i = 0; i < 120; i++)
        {
            Frame();
        }
        Assert.Equal(600, content.anchoredPosition.Y, 3);
        Assert.Equal(0, scroll.normalizedPosition.Y, 3);
    }
}

public class SpriteAtlasTests
{
    [Fact]
    public void An_atlas_gives_its_sprites_by_name_with_their_rectangles_and_borders()
    {
        var page = new Rendering.PixelTexture(64, 32, new Rendering.Color32[64 * 32]);
        var atlas = Rendering.SpriteAtlas.Read("Common/Atlas/Common", """
            { "texture": "Common", "width": 64, "height": 32, "sprites": {
                "btn_yellow": { "x": 0, "y": 0, "w": 32, "h": 32, "border": { "left": 4, "top": 5, "right": 6, "bottom": 7 } },
                "dot": { "x": 32, "y": 16, "w": 16, "h": 16 } } }
            """, page);
        var button = atlas.GetSprite("btn_yellow")!;
        // The border vector is ordered left, bottom, right, top, unlike the JSON, so bottom 7
        // comes second and top 5 last.
        Assert.Equal(new System.Numerics.Vector4(4, 7, 6, 5), button.border);
        Assert.Equal("Common/Atlas/Common", button.atlas);
        var dot = atlas.GetSprite("dot")!;
        // Pixels are divided by the page size without turning y over: (32, 16) in 64 by 32 gives
        // (0.5, 0.5), and the far corner (48, 32) gives (0.75, 1).
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), dot.uvMin);
        Assert.Equal(new System.Numerics.Vector2(0.75f, 1f), dot.uvMax);
        Assert.Null(atlas.GetSprite("missing"));
        // An unknown name only gives null, but a sprite entry without its rectangle makes the
        // whole read fail.
        Assert.Throws<InvalidDataException>(() => Rendering.SpriteAtlas.Read("bad", "{ \"sprites\": { \"x\": {} } }", page));
    }
}
