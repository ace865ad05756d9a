using Velquin.Protocol;

namespace Velquin.Server.Protocol;

/// <summary>A refusal that reaches the player as a non-zero "code" and its "errorMsg".</summary>
public sealed class ProtocolException(ResultCode code, string errorMessage) : Exception(errorMessage)
{
    public ResultCode Code { get; } = code;
}
