namespace Velquin.Game;

/// <summary>One withdrawal application as the server reports it.</summary>
public sealed class CashRecordData
{
    public const int kPayingState = 1;
    public const int kPaidState = 2;
    public const int kRejectedState = 3;

    public string timeStr = "";
    public string cashNum = "";
    public int state;
    public long checkCutDown;

    /// <summary>Whether the server gave a review time at all; a review with none of it left is overdue.</summary>
    public bool hasCheckCutDown;

    /// <summary>The operator's reason for a rejection, empty when none was given (or the server does not send it).</summary>
    public string reason = "";

    /// <summary>Still moving: in review or being paid, so the list is worth asking for again.</summary>
    public bool pending => state is 0 or kPayingState;
}
