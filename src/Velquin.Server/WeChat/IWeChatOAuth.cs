namespace Velquin.Server.WeChat;

/// <summary>Exchanges a WeChat login code for the open id of the user who allowed the login.</summary>
public interface IWeChatOAuth
{
    /// <summary>The open id, or null when WeChat refused the code or could not be asked.</summary>
    Task<string?> ExchangeCodeAsync(string code, CancellationToken ct);
}
