namespace Velquin.Server.Storage;

/// <summary>Why a ledger row moved coins; "coins" is the balance, "pot" the savings pot.</summary>
internal static class LedgerReasons
{
    public const string CoinsPurse = "coins";
    public const string PotPurse = "pot";

    public const string Welcome = "welcome";
    public const string Video = "video";
    public const string Turntable = "turntable";
    public const string PotDrop = "pot_drop";
    public const string PotCollect = "pot_collect";
    public const string Withdrawal = "withdrawal";
    public const string WithdrawalRejected = "withdrawal_rejected";
    public const string WithdrawalFailed = "withdrawal_failed";
    public const string AdminPrefix = "admin: ";
}
