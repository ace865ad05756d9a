namespace Velquin.Protocol;

/// <summary>What a client does with an answer's "code".</summary>
public static class ResultCodes
{
    /// <summary>True for the codes after which the player has to log in again.</summary>
    public static bool SendsBackToLogin(int code) => code is (int)ResultCode.SessionEnded or (int)ResultCode.TokenInvalid;
}
