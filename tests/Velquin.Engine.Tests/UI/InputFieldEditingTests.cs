using Velquin.Engine.Input;
using Velquin.Engine.UI;

namespace Velquin.Engine.Tests.UI;

/// <summary>Editing inside a focused input field: the caret moves by whole characters and typing goes where it is.</summary>
public class InputFieldEditingTests : UiFixture
{
    private readonly InputField _field;
    private string? _ended;

    public InputFieldEditingTests()
    {
        var canvas = NewCanvas();
        var box = ImageBox(canvas, "field", 200, 200, 300, 50).gameObject;
        _field = box.AddComponent<InputField>();
        _field.textComponent = Box(box, "text", 150, 25, 300, 50).AddComponent<Text>();
        _field.onEndEdit = s => _ended = s;
        ui.pointer.Click(200, 200);
        Frame();
    }

    /// <summary>Runs steps one frame each: "Key" presses a key, anything else is typed.</summary>
    private void Run(string steps)
    {
        foreach (var step in steps.Split(' '))
        {
            if (Enum.TryParse<UiKey>(step, out var key))
            {
                ui.keyboard.Press(key);
            }
            else
            {
                ui.keyboard.Type(step);
            }
            Frame();
        }
    }

    [Theory]
    [InlineData("abc Left Left x", 0, "axbc", 2)]
    [InlineData("abc Home x", 0, "xabc", 1)]
    [InlineData("abc Home End x", 0, "abcx", 4)]
    [InlineData("abc Left Backspace", 0, "ac", 1)]
    [InlineData("abc Home Delete", 0, "bc", 0)]
    [InlineData("abc Delete", 0, "abc", 3)]
    [InlineData("abc Home Left Backspace", 0, "abc", 0)]
    [InlineData("abc End Right Right", 0, "abc", 3)]
    // A character outside the basic plane is one step of the caret and one deletion, never half of it.
    [InlineData("a😀b Left Left Delete", 0, "ab", 1)]
    [InlineData("a😀b Left Backspace", 0, "ab", 1)]
    [InlineData("a😀b Home Right Right x", 0, "a😀xb", 4)]
    // At the limit typing is cut, never the text after the caret.
    [InlineData("abcd Home xy", 5, "xabcd", 1)]
    [InlineData("abcde Left Left 视", 5, "abcde", 3)]
    public void Keys_move_the_caret_and_edit_at_it(string steps, int limit, string text, int caret)
    {
        _field.characterLimit = limit;
        Run(steps);
        Assert.Equal((text, caret), (_field.text, _field.caretPosition));
        Assert.True(_field.isFocused);
    }

    [Fact]
    public void Escape_ends_the_edit_with_the_text_as_it_is()
    {
        Run("ab Escape");
        Assert.False(_field.isFocused);
        Assert.Equal("ab", _ended);
    }

    [Fact]
    public void The_caret_is_drawn_where_typing_goes()
    {
        Run("abc");
        float atEnd = CaretX();
        Run("Home");
        Assert.True(CaretX() < atEnd - 1, "the caret did not move to the start");
    }

    // The caret is the field's own mesh: one thin quad, drawn while it blinks on.
    private float CaretX()
    {
        for (int frame = 0; frame < 60; frame++)
        {
            var vertices = _field.GetMesh().vertices;
            if (vertices.Count > 0)
            {
                return vertices[0].position.X;
            }
            Frame();
        }
        throw new InvalidOperationException("the caret never showed");
    }
}
