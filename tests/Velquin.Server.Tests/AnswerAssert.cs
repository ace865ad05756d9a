/*
 * Reads members of a JSON answer and fails the running test when one is missing or has the wrong
 * JSON type. The typed readers return the value they checked, so a test can verify the shape and
 * use the content in one expression. Refused builds on Int and Text.
 */
using System.Text.Json;

namespace Velquin.Server.Tests;

/// <summary>Checks of answer members and their types as the client reads them.</summary>
internal static class AnswerAssert
{
    public static void Success(JsonElement answer)
    {
        Assert.True(answer.GetProperty("code").GetInt32() == 0, "answer failed: " + answer.GetRawText());
    }

    /// <summary>A refusal: non-zero code and a Chinese "errorMsg".</summary>
    public static void Refused(JsonElement answer, int? code = null)
    {
        var actual = Int(answer, "code");
        Assert.NotEqual(0, actual);
        if (code is not null)
        {
            Assert.Equal(code.Value, actual);
        }
        var message = Text(answer, "errorMsg");
        // One character in the range U+4E00 to U+9FFF is enough, so digits or Latin letters may
        // stand beside it.
        Assert.Contains(message, c => c >= '\u4e00' && c <= '\u9fff');
    }

    public static int Int(JsonElement answer, string name)
    {
        Assert.True(answer.TryGetProperty(name, out var value), $"missing \"{name}\" in {answer.GetRawText()}");
        Assert.Equal(JsonValueKind.Number, value.ValueKind);
        // A fraction such as 1.5 or a value such as 2147483648 is a JSON number too, but fails
        // here.
        Assert.True(value.TryGetInt32(out var number), $"\"{name}\" is not a 32-bit integer");
        return number;
    }

    public static long Long(JsonElement answer, string name)
    {
        Assert.True(answer.TryGetProperty(name, out var value), $"missing \"{name}\"");
        Assert.Equal(JsonValueKind.Number, value.ValueKind);
        // Throws instead of asserting when the number is fractional or exceeds 64 bits.
        return value.GetInt64();
    }

    public static string Text(JsonElement answer, string name)
    {
        Assert.True(answer.TryGetProperty(name, out var value), $"missing \"{name}\" in {answer.GetRawText()}");
        // A JSON null has its own kind and fails here, so the string returned below is not null.
        Assert.Equal(JsonValueKind.String, value.ValueKind);
        return value.GetString()!;
    }

    public static bool Bool(JsonElement answer, string name)
    {
        Assert.True(answer.TryGetProperty(name, out var value), $"missing \"{name}\"");
        Assert.True(value.ValueKind is JsonValueKind.True or JsonValueKind.False, $"\"{name}\" is not a boolean");
        return value.GetBoolean();
    }
}
