namespace Velquin.Server.Storage;

/// <summary>The client reads every balance as a 32-bit integer, so no purse may hold more.</summary>
public static class BalanceLimit
{
    public const long Max = int.MaxValue;

    /// <summary>Whether <paramref name="balance"/> + <paramref name="amount"/> stays within 0 … <see cref="Max"/>, without overflowing.</summary>
    public static bool Fits(long balance, long amount) => amount <= Max - balance && amount >= -balance;
}
