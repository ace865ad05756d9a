namespace Velquin.Game;

/// <summary>One withdrawal application as the server reports it.</summary>
public sealed class CashRecordData
{
    public const int kPaidState = 2;
    public const int kRejectedState = 3;

    public string timeStr = "";
    public string cashNum = "";
    public int state;
    public long checkCutDown;
}
