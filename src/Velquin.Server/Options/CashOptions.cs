namespace Velquin.Server.Options;

/// <summary>Withdrawal options and their review, bound from "Cash".</summary>
public sealed class CashOptions
{
    public const string Section = "Cash";

    public double ReviewHours { get; set; } = 72;
    public List<CashOption> Options { get; set; } = [];

    public CashOption? Find(int id) => Options.Find(o => o.Id == id);
}

/// <summary>One withdrawal option: its price in coins and how often it may be taken.</summary>
public sealed class CashOption
{
    public int Id { get; set; }
    public string CashName { get; set; } = "";
    public int NeedMoney { get; set; }

    /// <summary>The cash paid out, in fen.</summary>
    public long AmountFen { get; set; }
    public int DailyCount { get; set; }
    public int AllCount { get; set; }
    public bool IsCheck { get; set; }
}
