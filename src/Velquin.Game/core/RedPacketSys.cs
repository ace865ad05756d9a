namespace Velquin.Game;

/// <summary>One withdrawal option offered by the server.</summary>
public sealed class RedPacketSys
{
    public int id;
    public string cashName = "";
    public int allCount;
    public int dailyCount;
    public int needMoney;
    public bool isCheck;
}
