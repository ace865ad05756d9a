namespace Velquin.Protocol;

/// <summary>Values of the answer's "code".</summary>
public enum ResultCode
{
    /// <summary>The client treats it as <see cref="TokenInvalid"/>; this server never sends it.</summary>
    SessionEnded = -6,
    Ok = 0,
    BadRequest = 1,
    TokenInvalid = 2,
    Refused = 3,
    TooManyRequests = 4,
    ServerError = 5,
}
