namespace Velquin.Server.Storage;

/// <summary>How large the SQLite write-ahead log may grow and how soon after writes pause it is emptied.</summary>
public sealed record WalLimits(long MaxBytes, TimeSpan IdleDelay)
{
    /// <summary>The WAL file beside the database; set by the store.</summary>
    public string WalPath { get; init; } = "";
}
