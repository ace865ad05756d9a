using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Velquin.Server.Storage;

namespace Velquin.Server.OperatorConsole.Pages;

public sealed partial class EconomyModel(IGameStore store, ConsoleClock clock) : PageModel
{
    public const int PastDays = 14;

    /// <summary>The kinds of credit shown, in this order; new coins are all but the pot's release and refunds.</summary>
    public static readonly IReadOnlyList<string> Kinds = ["video", "turntable", "pot_drop", SqlGameStore.AdminKind, "pot_collect", "withdrawal_rejected"];

    private static readonly HashSet<string> s_newCoinKinds = ["video", "turntable", "pot_drop", SqlGameStore.AdminKind];

    public IReadOnlyList<EconomyDay> Days { get; private set; } = [];

    public EconomyDay Today => Days[^1];

    public async Task OnGetAsync()
    {
        var today = clock.Today;
        Days = await store.GetEconomyAsync(today - PastDays, today, clock.OffsetMs, HttpContext.RequestAborted);
    }

    public static string Label(EconomyDay day) => ConsoleClock.FormatDay(day.Day);

    public static string ShortLabel(EconomyDay day) => ConsoleClock.DateOf(day.Day).ToString("MM-dd", CultureInfo.InvariantCulture);

    public static long NewCoins(EconomyDay day) => day.CreditedByKind.Where(k => s_newCoinKinds.Contains(k.Key)).Sum(k => k.Value);

    /// <summary>Cash paid in fen, from option names such as "0.3元"; options named otherwise are counted apart.</summary>
    public static (long Fen, int Unpriced) CashPaid(EconomyDay day)
    {
        long fen = 0;
        var unpriced = 0;
        foreach (var (name, count) in day.PaidByOption)
        {
            var match = YuanName().Match(name);
            if (match.Success && decimal.TryParse(match.Groups[1].Value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var yuan))
                fen += (long)Math.Round(yuan * 100) * count;
            else
                unpriced += count;
        }
        return (fen, unpriced);
    }

    public static string Yuan(long fen) => (fen / 100m).ToString("#,0.00", CultureInfo.InvariantCulture);

    public IReadOnlyList<(string, long)> Series(Func<EconomyDay, long> value) => Days.Select(d => (ShortLabel(d), value(d))).ToList();

    [GeneratedRegex(@"^\s*(\d+(?:\.\d+)?)\s*元\s*$")]
    private static partial Regex YuanName();
}
