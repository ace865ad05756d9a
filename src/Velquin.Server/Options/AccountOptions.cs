namespace Velquin.Server.Options;

/// <summary>Logins and what a new account looks like, bound from "Accounts".</summary>
public sealed class AccountOptions
{
    public const string Section = "Accounts";

    /// <summary>The code the client sends when no WeChat application is configured; each use makes a fresh guest.</summary>
    public string PlaceholderCode { get; set; } = "";
    public string GuestNickname { get; set; } = "";
    public string WeChatNickname { get; set; } = "";
    public string HeadImageUrl { get; set; } = "";

    /// <summary>"{userId}" is replaced by the account number.</summary>
    public string ShareUrlTemplate { get; set; } = "";
    public double TokenLifetimeHours { get; set; } = 720;

    /// <summary>At most this many checked tokens are remembered in memory until they expire.</summary>
    public int CachedTokens { get; set; } = 100_000;

    /// <summary>How often every instance looks for tokens ended elsewhere, so a revoked grant is dropped within this long.</summary>
    public double RevocationPollSeconds { get; set; } = 2;

    /// <summary>
    /// How far back, by revocation time, every poll reads again: a revocation can commit after one numbered above
    /// it, and is still caught if it commits within this long.
    /// </summary>
    public double RevocationRereadSeconds { get; set; } = 60;

    /// <summary>Coins a new account starts with, through the ledger; 0 gives none.</summary>
    public int WelcomeBonusCoins { get; set; }
}
