/*
 * Checks how AnswerReader takes typed members out of a server answer held as a JsonObject. One
 * parsed sample serves all the tests, which only read it. The first test covers the members that
 * can be read, and the other two cover the ones that must end in InvalidDataException.
 */
using System.Text.Json.Nodes;

namespace Velquin.Game.Tests.net;

public class AnswerReaderTests
{
    /// <summary>
    /// Next to each plain member sits a variant that needs care: listText and daily are strings
    /// whose content is itself JSON, num is digits in quotes, and big exceeds the int range.
    /// </summary>
    private static readonly JsonObject s_answer = JsonNode.Parse("""
        {"money": 450, "big": 5000000000, "name": "游客", "flag": true, "num": "12",
         "list": [{"id": 1}], "listText": "[{\"id\": 2}]", "daily": "{\"1\": 0}", "obj": {"a": 1}, "nothing": null}
        """)!.AsObject();

    [Fact]
    public void Members_read_with_their_types_and_structured_text_is_parsed()
    {
        Assert.Equal(450, AnswerReader.Int(s_answer, "money"));
        Assert.Equal(5_000_000_000L, AnswerReader.Long(s_answer, "big"));
        Assert.Equal("游客", AnswerReader.Text(s_answer, "name"));
        // A number asked for as text comes back as its digits; the reverse, Int on the quoted
        // "12", is refused below.
        Assert.Equal("450", AnswerReader.Text(s_answer, "money"));
        Assert.True(AnswerReader.Bool(s_answer, "flag"));
        Assert.Equal(1, AnswerReader.Int(AnswerReader.Array(s_answer, "list")[0]!.AsObject(), "id"));
        // The member is a string, so Array has to parse its content before there is an element 0
        // to read; Object does the same for daily.
        Assert.Equal(2, AnswerReader.Int(AnswerReader.Array(s_answer, "listText")[0]!.AsObject(), "id"));
        Assert.Equal(0, AnswerReader.Int(AnswerReader.Object(s_answer, "daily"), "1"));
        Assert.Equal(1, AnswerReader.Int(AnswerReader.Object(s_answer, "obj"), "a"));
    }

    /// <summary>
    /// Int neither falls back to zero nor truncates: 5000000000 is above int.MaxValue (2147483647),
    /// and the string "12" isn't converted.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("nothing")]
    [InlineData("big")]
    [InlineData("num")]
    [InlineData("name")]
    public void Missing_or_mistyped_integers_fail(string name) =>
        Assert.Throws<InvalidDataException>(() => AnswerReader.Int(s_answer, name));

    [Fact]
    public void Structured_members_must_hold_what_is_asked()
    {
        Assert.Throws<InvalidDataException>(() => AnswerReader.Array(s_answer, "obj"));
        Assert.Throws<InvalidDataException>(() => AnswerReader.Object(s_answer, "name"));
        Assert.Throws<InvalidDataException>(() => AnswerReader.Bool(s_answer, "num"));
    }
}
