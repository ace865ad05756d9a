using System.Text.Json;
using Velquin.Protocol;

namespace Velquin.Server.Protocol;

/// <summary>The JSON object of one request's "param", with typed reads that refuse missing or mistyped members.</summary>
public sealed class GameRequest(JsonElement root)
{
    public string RequireString(string name)
    {
        var value = Require(name);
        if (value.ValueKind != JsonValueKind.String)
        {
            throw new ProtocolException(ResultCode.BadRequest, ErrorMessages.WrongType + name);
        }
        return value.GetString()!;
    }

    /// <summary>A member the client always sends but may send as JSON null.</summary>
    public string? RequireStringOrNull(string name)
    {
        var value = Require(name);
        return value.ValueKind switch
        {
            JsonValueKind.Null => null,
            JsonValueKind.String => value.GetString(),
            _ => throw new ProtocolException(ResultCode.BadRequest, ErrorMessages.WrongType + name),
        };
    }

    public int RequireInt(string name)
    {
        var value = Require(name);
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var number))
        {
            throw new ProtocolException(ResultCode.BadRequest, ErrorMessages.WrongType + name);
        }
        return number;
    }

    /// <summary>The token member, read only when it is a string (used to pick a rate-limit partition).</summary>
    public string? PeekToken() =>
        root.TryGetProperty(RequestMembers.Token, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private JsonElement Require(string name) =>
        root.TryGetProperty(name, out var value)
            ? value
            : throw new ProtocolException(ResultCode.BadRequest, ErrorMessages.MissingMember + name);
}
