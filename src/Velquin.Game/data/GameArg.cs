namespace Velquin.Game;

/// <summary>Row ids of the game argument table.</summary>
public static class GameArg
{
    public const int cashMaxNum = 1;
    public const int cashNum = 2;
    public const int cashDailyNum = 3;
    /// <summary>Coins per unit of money; coin amounts are divided by it for display.</summary>
    public const int exchangeRatio = 4;
    public const int firstCoin = 5;
    public const int eachCoin = 6;
}
