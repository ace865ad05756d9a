namespace Velquin.Server.Protocol;

/// <summary>Values of the answer's "code". The client sends the player back to login on 2 (and -6).</summary>
public enum ResultCode
{
    Ok = 0,
    BadRequest = 1,
    TokenInvalid = 2,
    Refused = 3,
    TooManyRequests = 4,
    ServerError = 5,
}
