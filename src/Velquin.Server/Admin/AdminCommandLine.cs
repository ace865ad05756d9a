/*
 * Runs one operator command against the configured database and turns its result into text and an
 * exit code: 0 when done, 1 when refused or when "settle" leaves a payout unanswered, 2 with the
 * usage text when the words fit no command. RunAsync splits the arguments into command words and
 * settings, builds the server's app to take its services, and matches the words against list
 * patterns whose guards check numbers and reasons. Changes go through OperatorActions under the
 * command line's audit name, while the withdrawal and account lists read the store directly.
 * Payouts are sent through WithdrawalDecisions once the decision is made.
 */
using System.Globalization;
using Velquin.Server.Economy;
using Velquin.Server.Hosting;
using Velquin.Server.Payouts;
using Velquin.Server.Storage;

namespace Velquin.Server.Admin;

/// <summary>
/// Operator commands on the configured database: review withdrawals, list accounts, adjust a balance
/// through the ledger. Options such as "--data-dir DIR" or "--Database:Provider postgres" follow the command.
/// </summary>
public static class AdminCommandLine
{
    /// <summary>
    /// The arguments given to RunAsync must no longer hold this word, since the patterns there
    /// begin with the group word, such as "accounts".
    /// </summary>
    public const string Verb = "admin";
    /// <summary>
    /// Passed to the store for the withdrawals list; the accounts list gives no limit.
    /// </summary>
    private const int ListLimit = 1000;

    /// <summary>
    /// OperatorCommands.Usage goes in as it stands: an interpolated value is not re-indented, so
    /// its lines bring their own leading spaces to line up under the first "admin".
    /// </summary>
    private static readonly string s_usage = $"""
        usage: admin withdrawals list
               admin withdrawals approve ID [REASON]
               admin withdrawals reject ID [REASON]
               admin withdrawals retry ID [REASON]
               admin withdrawals settle
               admin accounts list
               admin accounts adjust USERID AMOUNT REASON
               admin accounts revoke USERID [REASON]
               admin accounts suspend USERID DAYS|ban REASON
               admin accounts lift USERID [REASON]
        {OperatorCommands.Usage}
        options after the command, e.g. --data-dir DIR, --Database:Provider postgres --Database:ConnectionString "…"
        """;

    /// <summary>
    /// True when the command word comes after options ("--data-dir D admin …"): the program must refuse
    /// rather than start a server. A word that is the value of an option ("--Key admin") does not count.
    /// </summary>
    public static bool IsMisplaced(string[] args)
    {
        // Starts at 1 because a verb at index 0 is in its proper place; telling that case apart is
        // left to the caller.
        for (var i = 1; i < args.Length; i++)
        {
            // An option without '=' takes the next word as its value, so "--Key admin" is passed
            // over, while in "--Key=x admin" the option is already complete and the verb counts as
            // misplaced.
            if (args[i] == Verb && !(args[i - 1].StartsWith("--", StringComparison.Ordinal) && !args[i - 1].Contains('=')))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Goes with IsMisplaced and only writes; the exit code is the caller's to choose.
    /// </summary>
    public static void WriteMisplacedUsage(TextWriter error)
    {
        error.WriteLine("admin: the command comes first and its options after it, e.g. admin accounts list --data-dir DIR");
        error.WriteLine(s_usage);
    }

    /// <summary>
    /// Takes the words after the verb and returns the exit code. The overrides are extra settings
    /// for the app, and the input, when given, is where the operators commands read a password
    /// instead of the terminal. Exceptions from the services are not caught here.
    /// </summary>
    public static async Task<int> RunAsync(
        string[] args, TextWriter output, TextWriter error, IEnumerable<KeyValuePair<string, string?>>? overrides = null,
        TextReader? input = null)
    {
        // "--role" belongs to "operators add", not to the server's settings that the other options are.
        string? role = null;
        // Must run before the split below, or the role would end up among the app's settings.
        // "operators add bob --role admin --data-dir D" gives the role "admin" and leaves
        // "operators add bob --data-dir D". A "--role" with nothing after it stays in the
        // arguments and is treated as an option like the others.
        var roleAt = Array.IndexOf(args, OperatorCommands.RoleOption);
        if (roleAt >= 0 && roleAt + 1 < args.Length)
        {
            role = args[roleAt + 1];
            args = [.. args[..roleAt], .. args[(roleAt + 2)..]];
        }
        // The first argument that starts with two dashes ends the command, so a reason cannot
        // contain such a word. A negative amount such as "-250" has one dash and stays a command
        // word.
        var firstOption = Array.FindIndex(args, a => a.StartsWith("--", StringComparison.Ordinal));
        var words = firstOption < 0 ? args : args[..firstOption];
        var options = firstOption < 0 ? [] : args[firstOption..];
        // Warning as the default level keeps routine log lines from mixing with the command's own
        // output; an override with the same key replaces it, and of duplicate overrides the last
        // one wins.
        var settings = new Dictionary<string, string?> { ["Logging:LogLevel:Default"] = "Warning" };
        foreach (var (key, value) in overrides ?? [])
        {
            settings[key] = value;
        }
        // The app is built before the words are looked at, so even a mistyped command needs
        // settings that the app can be created with. It is not started here, and it is disposed on
        // each way out of the method.
        await using var app = await GameServerApp.CreateAsync(options, settings);
        var store = app.Services.GetRequiredService<IGameStore>();
        var decisions = app.Services.GetRequiredService<WithdrawalDecisions>();
        var clock = app.Services.GetRequiredService<GameClock>();
        var actions = app.Services.GetRequiredService<OperatorActions>();
        // A command is not cancelled half-way by this method: each call gets a token that never
        // fires.
        var ct = CancellationToken.None;

        // A guard that fails does not report its own error; matching goes on and ends in the
        // default case, so "withdrawals approve abc" prints the usage and returns 2. The guards
        // repeat the limits of OperatorActions, whose methods throw on bad values, so bad input
        // becomes a usage message rather than an exception.
        switch (words)
        {
            case ["withdrawals", "list"]:
                output.WriteLine("id\tuser\toption\tcoins\tstatus\tcreated");
                foreach (var w in await store.ListWithdrawalsAsync(null, ListLimit, ct))
                {
                    output.WriteLine(string.Join('\t', w.Id, w.AccountId, w.CashName, w.Coins, StatusName(w.Status), clock.FormatLocal(w.CreatedAtMs)));
                }
                return 0;
            case ["withdrawals", var verb and ("approve" or "reject"), var idText, .. var why]
                when long.TryParse(idText, CultureInfo.InvariantCulture, out var id) && string.Join(' ', why).Length <= OperatorActions.MaxReasonLength:
                var decided = await actions.DecideWithdrawalAsync(OperatorCommands.CommandLineOperator, id, verb == "approve", string.Join(' ', why), ct);
                // Only an approval that was queued goes on to sending. When SendDueAsync returns
                // no row for this withdrawal, DefaultIfEmpty keeps the report at Queued, which
                // prints as still paying. The exit code tells that the approval was made, not how
                // the payout went: a refused payout also returns 0, with the refusal in the text.
                if (decided == DecisionReport.Queued)
                {
                    // Unlike a page, the command line may wait for the payout service, and says what it answered.
                    var sent = (await decisions.SendDueAsync(id, evenIfNotDue: true, ct)).Select(r => r.Report).DefaultIfEmpty(DecisionReport.Queued).First();
                    output.WriteLine($"withdrawal {id} approved: {await PayoutNameAsync(store, id, sent, ct)}");
                    return 0;
                }
                switch (decided)
                {
                    case DecisionReport.Rejected:
                        output.WriteLine($"withdrawal {id} rejected: coins returned");
                        return 0;
                    case DecisionReport.NotFound:
                        error.WriteLine($"withdrawal {id} does not exist");
                        return 1;
                    case DecisionReport.BalanceFull:
                        error.WriteLine($"withdrawal {id} cannot be rejected: its coins would lift the balance above {BalanceLimit.Max}");
                        return 1;
                    // Reached for each report not named above, so a new DecisionReport value needs
                    // its own case here or it is printed as "not in review".
                    default:
                        error.WriteLine($"withdrawal {id} is not in review");
                        return 1;
                }
            case ["withdrawals", "retry", var retryText, .. var retryWhy]
                when long.TryParse(retryText, CultureInfo.InvariantCulture, out var retryId) && string.Join(' ', retryWhy).Length <= OperatorActions.MaxReasonLength:
                switch (await actions.RetryPayoutAsync(OperatorCommands.CommandLineOperator, retryId, string.Join(' ', retryWhy), ct))
                {
                    case RetryOutcome.NotFound:
                        error.WriteLine($"withdrawal {retryId} does not exist");
                        return 1;
                    case RetryOutcome.NotRetriable:
                        error.WriteLine($"withdrawal {retryId} has no payout to retry: only a refused or unanswered payout can be");
                        return 1;
                }
                // Reached for outcomes other than the two refusals above, which have returned. The
                // payout is then sent at once, even if its next attempt is not due yet, and an
                // empty answer again counts as queued.
                var resent = (await decisions.SendDueAsync(retryId, evenIfNotDue: true, ct)).Select(r => r.Report).DefaultIfEmpty(DecisionReport.Queued).First();
                output.WriteLine($"withdrawal {retryId} retried: {await PayoutNameAsync(store, retryId, resent, ct)}");
                return 0;
            case ["withdrawals", "settle"]:
                // No single id is given here, unlike in "approve" and "retry", so the answer can
                // hold several orders.
                var settled = await decisions.SendDueAsync(null, evenIfNotDue: true, ct);
                foreach (var (order, report) in settled)
                {
                    output.WriteLine($"withdrawal {order.WithdrawalId}: {await PayoutNameAsync(store, order.WithdrawalId, report, ct)}");
                }
                output.WriteLine($"{settled.Count} paying withdrawals asked about");
                // Returns 1 while at least one payout has no answer, so a script can run the
                // command again. A refused payout does not count, because asking again is not what
                // it waits for; an empty list returns 0.
                return settled.Any(r => r.Report == DecisionReport.PayoutPending) ? 1 : 0;
            case ["accounts", "list"]:
                output.WriteLine("id\tnickname\tlogin\tbalance\tpot\tcreated");
                foreach (var a in await store.ListAccountsAsync(ct))
                {
                    output.WriteLine(string.Join('\t', a.Id, a.Nickname, a.WeChat ? "wechat" : "guest", a.Balance, a.PotBalance, clock.FormatLocal(a.CreatedAtMs)));
                }
                return 0;
            // The amount may carry a leading sign but no spaces or separators: "-250" is taken,
            // "1,000" leads to the usage text. Zero and a blank reason are turned away here
            // because AdjustBalanceAsync throws on them. It is called directly, so the role cap
            // and second approval of RequestAdjustmentAsync do not apply.
            case ["accounts", "adjust", var userText, var amountText, .. var reasonWords]
                when long.TryParse(userText, CultureInfo.InvariantCulture, out var userId) &&
                     long.TryParse(amountText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var amount) &&
                     amount != 0 && OperatorActions.IsUsableReason(string.Join(' ', reasonWords)):
                var result = await actions.AdjustBalanceAsync(OperatorCommands.CommandLineOperator, userId, amount, string.Join(' ', reasonWords), ct);
                switch (result.Outcome)
                {
                    case AdjustmentOutcome.Done:
                        output.WriteLine($"account {userId} balance now {result.Balance}");
                        return 0;
                    case AdjustmentOutcome.NotFound:
                        error.WriteLine($"account {userId} does not exist");
                        return 1;
                    case AdjustmentOutcome.WouldExceedLimit:
                        error.WriteLine($"account {userId} has {result.Balance} coins; the balance cannot go above {BalanceLimit.Max}");
                        return 1;
                    // What remains is the adjustment that would take the balance below zero; the
                    // balance printed is the one reported with the refusal.
                    default:
                        error.WriteLine($"account {userId} has only {result.Balance} coins; the balance cannot go below zero");
                        return 1;
                }
            // The guard itself runs the command, side effects included. A null result means that
            // no operators command matched and nothing was done, so matching continues to the
            // usage text; an exit code, even 0, ends the switch.
            case ["operators", .. var operatorWords]
                when await OperatorCommands.RunAsync(operatorWords, role, actions, clock, output, error, input, ct) is { } code:
                return code;
            // The length is "ban" or a number of days, fractions allowed: "0.5" is twelve hours.
            // "0", "NaN" and anything above MaxSuspensionDays fail the range test. The number is
            // parsed again in the body because parsedDays has no value when the word was "ban";
            // null days then mean a ban without an end.
            case ["accounts", "suspend", var suspendText, var lengthText, .. var suspendWhy]
                when long.TryParse(suspendText, CultureInfo.InvariantCulture, out var suspendId) && OperatorActions.IsUsableReason(string.Join(' ', suspendWhy)) &&
                     (lengthText == "ban" || double.TryParse(lengthText, CultureInfo.InvariantCulture, out var parsedDays) &&
                         parsedDays is > 0 and <= OperatorActions.MaxSuspensionDays):
                double? days = lengthText == "ban" ? null : double.Parse(lengthText, CultureInfo.InvariantCulture);
                if (await actions.SuspendAsync(OperatorCommands.CommandLineOperator, suspendId, days, string.Join(' ', suspendWhy), ct) is not { } suspended)
                {
                    error.WriteLine($"account {suspendId} does not exist");
                    return 1;
                }
                output.WriteLine($"account {suspendId} {(days is null ? "banned" : $"suspended for {days} days")}: " +
                                 $"{suspended.TokensEnded} login tokens ended, {suspended.WithdrawalsHeld} withdrawals held");
                return 0;
            // The reason is optional, so only its length is checked. The length is taken before
            // trimming, which makes this test at least as strict as the one in CheckReason.
            case ["accounts", "lift", var liftText, .. var liftWhy]
                when long.TryParse(liftText, CultureInfo.InvariantCulture, out var liftId) && string.Join(' ', liftWhy).Length <= OperatorActions.MaxReasonLength:
                if (await actions.LiftSuspensionAsync(OperatorCommands.CommandLineOperator, liftId, string.Join(' ', liftWhy), ct) is not { } released)
                {
                    error.WriteLine($"account {liftId} is not suspended");
                    return 1;
                }
                output.WriteLine($"account {liftId}: suspension lifted, {released} held withdrawals back in review");
                return 0;
            // Ends the login tokens without suspending, so this command does not itself refuse a
            // new login. Null means there is no such account, while 0 tokens ended is a success.
            case ["accounts", "revoke", var revokeText, .. var revokeWhy]
                when long.TryParse(revokeText, CultureInfo.InvariantCulture, out var revokeId) &&
                     string.Join(' ', revokeWhy).Length <= OperatorActions.MaxReasonLength:
                if (await actions.EndTokensAsync(OperatorCommands.CommandLineOperator, revokeId, string.Join(' ', revokeWhy), ct) is not { } ended)
                {
                    error.WriteLine($"account {revokeId} does not exist");
                    return 1;
                }
                output.WriteLine($"account {revokeId}: {ended} login tokens ended");
                return 0;
            default:
                error.WriteLine(s_usage);
                return 2;
        }
    }

    /// <summary>
    /// Names printed in the status column of the withdrawals list. A status without an arm of its
    /// own prints as "review", so a new WithdrawalStatus value needs an arm here to be told apart.
    /// </summary>
    private static string StatusName(WithdrawalStatus status) => status switch
    {
        WithdrawalStatus.Paying => "paying",
        WithdrawalStatus.Paid => "paid",
        WithdrawalStatus.Rejected => "rejected",
        WithdrawalStatus.Failed => "failed",
        WithdrawalStatus.PayoutFailed => "payout-refused",
        WithdrawalStatus.Held => "held",
        _ => "review",
    };

    /// <summary>What became of a payout, with the provider's reason for a refusal.</summary>
    private static async Task<string> PayoutNameAsync(IGameStore store, long withdrawalId, DecisionReport report, CancellationToken ct) => report switch
    {
        DecisionReport.Paid => "paid",
        DecisionReport.Queued => "paying; queued for the game server's settlement worker (no payout service here, or another instance is sending it)",
        DecisionReport.PayoutFailed =>
            $"the payout was refused ({(await store.ListPayoutAttemptsAsync(withdrawalId, ct)).LastOrDefault()?.Reason}); its coins stay held: retry or reject it",
        _ => "paying, no answer from the payout service yet; it is asked again by 'withdrawals settle' and by the server",
    };
}
