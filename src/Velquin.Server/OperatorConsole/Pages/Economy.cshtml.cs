/*
 * Shows the daily coin economy for today and the days before it. OnGetAsync loads the days once,
 * and the view then derives its figures, labels and chart series from that list through the small
 * helpers here.
 */
using System.Globalization;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Velquin.Server.Storage;

namespace Velquin.Server.OperatorConsole.Pages;

public sealed class EconomyModel(IGameStore store, ConsoleClock clock) : PageModel
{
    public const int PastDays = 14;

    /// <summary>The kinds of credit shown, in this order; new coins are all but the pot's release and refunds.</summary>
    public static readonly IReadOnlyList<string> Kinds =
    [
        LedgerReasons.Video, LedgerReasons.Turntable, LedgerReasons.PotDrop, SqlGameStore.AdminKind, LedgerReasons.PotCollect,
        LedgerReasons.WithdrawalRejected, LedgerReasons.WithdrawalFailed,
    ];

    /// <summary>
    /// Dropping coins into the pot already counts them as new, so collecting them later must not
    /// count again.
    /// </summary>
    private static readonly HashSet<string> s_newCoinKinds = [LedgerReasons.Video, LedgerReasons.Turntable, LedgerReasons.PotDrop, SqlGameStore.AdminKind];

    public IReadOnlyList<EconomyDay> Days { get; private set; } = [];

    /// <summary>
    /// The last day loaded; it throws while Days is empty, so use it only after OnGetAsync.
    /// </summary>
    public EconomyDay Today => Days[^1];

    public async Task OnGetAsync()
    {
        var today = clock.Today;
        Days = await store.GetEconomyAsync(today - PastDays, today, HttpContext.RequestAborted);
    }

    public static string Label(EconomyDay day) => ConsoleClock.FormatDay(day.Day);

    public static string ShortLabel(EconomyDay day) => ConsoleClock.DateOf(day.Day).ToString("MM-dd", CultureInfo.InvariantCulture);

    public static long NewCoins(EconomyDay day) => day.CreditedByKind.Where(k => s_newCoinKinds.Contains(k.Key)).Sum(k => k.Value);

    /// <summary>
    /// Divides as decimal, so no cents are lost: 12345 gives "123.45".
    /// </summary>
    public static string Yuan(long fen) => (fen / 100m).ToString("#,0.00", CultureInfo.InvariantCulture);

    public IReadOnlyList<(string, long)> Series(Func<EconomyDay, long> value) => Days.Select(d => (ShortLabel(d), value(d))).ToList();

}
