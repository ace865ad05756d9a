namespace Velquin.Game;

/// <summary>How many withdrawals were already made for one option.</summary>
public sealed class RedPacketNum
{
    public int id;
    public int num;
}
