using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velquin.Game;

/// <summary>
/// The first steps every answer handler shares, and typed reads of answer members. A missing or mistyped member
/// raises <see cref="InvalidDataException"/>, which ends the handler.
/// </summary>
public static class AnswerReader
{
    /// <summary>Transport error → stop; parse the object; a non-zero code shows its tip and stops.</summary>
    public static bool TryAccept(string error, string result, string what, out JsonObject answer) =>
        TryAccept(error, result, what, out answer, out _);

    /// <summary>As above; <paramref name="unusable"/> tells an answer that could not be read from a refusal.</summary>
    public static bool TryAccept(string error, string result, string what, out JsonObject answer, out bool unusable)
    {
        answer = null!;
        unusable = false;
        if (!string.IsNullOrEmpty(error))
        {
            return false;
        }
        try
        {
            answer = JsonNode.Parse(result) as JsonObject ?? throw new InvalidDataException("not a JSON object");
            return ProtocolManager.instance.ProcessResultCode(answer, true);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException or NullReferenceException)
        {
            Log.Error("{0} answer unusable: {1}", what, e.Message);
            unusable = true;
            return false;
        }
    }

    public static bool Has(JsonObject answer, string name) => answer.ContainsKey(name);

    /// <summary>The member as <see cref="Int"/> reads it, or null when the answer does not carry it.</summary>
    public static int? OptionalInt(JsonObject answer, string name) => Has(answer, name) ? Int(answer, name) : null;

    public static int Int(JsonObject answer, string name)
    {
        var value = Value(answer, name);
        if (value.GetValueKind() == JsonValueKind.Number && value.TryGetValue(out int number))
        {
            return number;
        }
        throw new InvalidDataException($"\"{name}\" is not a 32-bit integer");
    }

    public static long Long(JsonObject answer, string name)
    {
        var value = Value(answer, name);
        if (value.GetValueKind() == JsonValueKind.Number && value.TryGetValue(out long number))
        {
            return number;
        }
        throw new InvalidDataException($"\"{name}\" is not an integer");
    }

    public static bool Bool(JsonObject answer, string name)
    {
        var value = Value(answer, name);
        return value.GetValueKind() switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new InvalidDataException($"\"{name}\" is not a boolean"),
        };
    }

    /// <summary>The text form of a member: a string's content, any other value as JSON.</summary>
    public static string Text(JsonObject answer, string name)
    {
        var node = Node(answer, name);
        return node is JsonValue value && value.GetValueKind() == JsonValueKind.String
            ? value.GetValue<string>()
            : node.ToJsonString();
    }

    /// <summary>An array member, also when it arrives as text holding the array.</summary>
    public static JsonArray Array(JsonObject answer, string name) =>
        Structured(answer, name) as JsonArray ?? throw new InvalidDataException($"\"{name}\" is not an array");

    /// <summary>An object member, also when it arrives as text holding the object.</summary>
    public static JsonObject Object(JsonObject answer, string name) =>
        Structured(answer, name) as JsonObject ?? throw new InvalidDataException($"\"{name}\" is not an object");

    private static JsonNode? Structured(JsonObject answer, string name)
    {
        var node = Node(answer, name);
        if (node is JsonValue value && value.GetValueKind() == JsonValueKind.String)
        {
            try
            {
                return JsonNode.Parse(value.GetValue<string>());
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"\"{name}\" holds no JSON: {e.Message}");
            }
        }
        return node;
    }

    private static JsonValue Value(JsonObject answer, string name) =>
        Node(answer, name) as JsonValue ?? throw new InvalidDataException($"\"{name}\" is not a value");

    private static JsonNode Node(JsonObject answer, string name) =>
        answer.TryGetPropertyValue(name, out var node) && node is not null
            ? node
            : throw new InvalidDataException($"\"{name}\" is missing");
}
