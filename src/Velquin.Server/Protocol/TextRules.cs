using System.Text.Json;
using Velquin.Protocol;

namespace Velquin.Server.Protocol;

/// <summary>
/// Text the server accepts: no NUL and no half of a surrogate pair. PostgreSQL refuses the first, UTF-8 cannot
/// carry the second, so either would otherwise fail deep inside a write instead of at the door. A member name
/// may appear once per object: with two, one reader would take the first and another the last.
/// </summary>
public static class TextRules
{
    public static bool IsSound(string text) => !text.Contains('\0') && HasNoLoneSurrogate(text);

    /// <summary>Refuses a request whose JSON holds an unsound string anywhere, as a member name or a value, or a member twice in one object.</summary>
    public static void Check(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                HashSet<string>? seen = null;
                foreach (var member in element.EnumerateObject())
                {
                    if (!TryRead(member, out var name))
                    {
                        throw new ProtocolException(ResultCode.BadRequest, ErrorMessages.BadText);
                    }
                    // Names compare as decoded, so "\u0074oken" is "token" too.
                    if (!(seen ??= new(StringComparer.Ordinal)).Add(name))
                    {
                        throw new ProtocolException(ResultCode.BadRequest, ErrorMessages.DuplicateMember + name);
                    }
                    Check(member.Value, name);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    Check(item);
                }
                break;
            case JsonValueKind.String:
                Check(element, null);
                break;
        }
    }

    private static void Check(JsonElement value, string? name)
    {
        if (value.ValueKind != JsonValueKind.String)
        {
            Check(value);
            return;
        }
        string? text;
        try
        {
            text = value.GetString();
        }
        catch (InvalidOperationException)
        {
            // An escaped lone surrogate parses as JSON but has no UTF-16 form.
            text = null;
        }
        if (text is null || !IsSound(text))
        {
            throw new ProtocolException(ResultCode.BadRequest, ErrorMessages.BadText + name);
        }
    }

    private static bool TryRead(JsonProperty member, out string name)
    {
        try
        {
            name = member.Name;
            return IsSound(name);
        }
        catch (InvalidOperationException)
        {
            name = "";
            return false;
        }
    }

    private static bool HasNoLoneSurrogate(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                return false;
            }
        }
        return true;
    }
}
