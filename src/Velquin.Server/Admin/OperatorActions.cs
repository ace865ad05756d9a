using System.Net;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;
using Velquin.Server.Economy;
using Velquin.Server.Endpoints;
using Velquin.Server.Options;
using Velquin.Server.Payouts;
using Velquin.Server.Storage;

namespace Velquin.Server.Admin;

/// <summary>
/// Every operator action, whichever face asks for it (the admin command line or the console pages); each is
/// written to the audit log in the transaction that makes it.
/// </summary>
public sealed class OperatorActions(
    IGameStore store, WithdrawalDecisions decisions, GameClock clock, PlayerSessions sessions, IOptions<ConsoleOptions> options,
    SignInThrottle throttle)
{
    public const int MaxNameLength = 64;
    public const int MaxReasonLength = 500;
    public const double MaxSuspensionDays = 3650;

    private static readonly PasswordHasher<string> s_hasher = new();

    // Verified against when the name is unknown, so a wrong name takes as long as a wrong password.
    private static readonly Lazy<string> s_decoyHash = new(() => s_hasher.HashPassword("", Secrets.NewToken()));

    /// <summary>
    /// Approval queues the payout; it is sent by the settlement worker. The command line, run on the server's own
    /// machine, decides alone; a console operator needs a second one above <see cref="ConsoleOptions.SecondApprovalCoins"/>.
    /// </summary>
    public Task<DecisionReport> DecideWithdrawalAsync(
        string operatorName, long withdrawalId, bool approve, string reason, CancellationToken ct, bool fromConsole = false) =>
        decisions.DecideAsync(withdrawalId, approve, fromConsole ? options.Value.SecondApprovalCoins : long.MaxValue,
            new AuditNote(operatorName, CheckReason(reason, required: false)), ct);

    /// <summary>
    /// A console operator's adjustment: refused above the role's cap, made at once up to the second-approval amount,
    /// and above it recorded to wait for a different operator.
    /// </summary>
    public async Task<ConsoleAdjustment> RequestAdjustmentAsync(
        string operatorName, string role, long accountId, long amount, string reason, CancellationToken ct)
    {
        var console = options.Value;
        var cap = console.MaxAdjustCoins.GetValueOrDefault(role);
        // The absolute value of long.MinValue does not exist; it is over any cap anyway.
        if (amount == long.MinValue || Math.Abs(amount) > cap)
        {
            return new ConsoleAdjustment(ConsoleAdjustmentOutcome.OverCap, cap, null);
        }
        var note = new AuditNote(operatorName, CheckReason(reason, required: true));
        if (Math.Abs(amount) > console.SecondApprovalCoins)
        {
            var pending = await store.RequestAdjustmentAsync(accountId, amount, clock.NowMs, note, ct);
            return pending is null
                ? new ConsoleAdjustment(ConsoleAdjustmentOutcome.NotFound, 0, null)
                : new ConsoleAdjustment(ConsoleAdjustmentOutcome.AwaitingSecondApproval, 0, pending);
        }
        var result = await AdjustBalanceAsync(operatorName, accountId, amount, reason, ct);
        return new ConsoleAdjustment(result.Outcome switch
        {
            AdjustmentOutcome.Done => ConsoleAdjustmentOutcome.Done,
            AdjustmentOutcome.NotFound => ConsoleAdjustmentOutcome.NotFound,
            AdjustmentOutcome.WouldExceedLimit => ConsoleAdjustmentOutcome.WouldExceedLimit,
            _ => ConsoleAdjustmentOutcome.WouldGoNegative,
        }, result.Balance, null);
    }

    /// <summary>A second operator's decision on an adjustment that waits; the requester's own is refused.</summary>
    public Task<(PendingDecision Decision, AdjustmentResult? Result)> DecidePendingAdjustmentAsync(
        string operatorName, long pendingId, bool approve, CancellationToken ct) =>
        store.DecidePendingAdjustmentAsync(pendingId, approve, clock.NowMs, new AuditNote(operatorName, ""), ct);

    /// <summary>Sends a refused or unanswered payout again.</summary>
    public Task<RetryOutcome> RetryPayoutAsync(string operatorName, long withdrawalId, string reason, CancellationToken ct) =>
        decisions.RetryAsync(withdrawalId, new AuditNote(operatorName, CheckReason(reason, required: false)), ct);

    /// <summary>Moves a balance through the ledger; the reason is required and becomes the ledger row's reason.</summary>
    public Task<AdjustmentResult> AdjustBalanceAsync(string operatorName, long accountId, long amount, string reason, CancellationToken ct)
    {
        if (amount == 0)
        {
            throw new ArgumentException("An adjustment must change the balance.", nameof(amount));
        }
        return store.AdjustBalanceAsync(accountId, amount, clock.NowMs, new AuditNote(operatorName, CheckReason(reason, required: true)), ct);
    }

    /// <summary>Ends every login token of the account, here and in the store; null when there is no such account.</summary>
    public async Task<int?> EndTokensAsync(string operatorName, long accountId, string reason, CancellationToken ct)
    {
        var ended = await store.RevokeAccountTokensAsync(accountId, clock.NowMs, new AuditNote(operatorName, CheckReason(reason, required: false)), ct);
        sessions.Forget([accountId]);
        return ended;
    }

    /// <summary>
    /// Suspends an account for <paramref name="days"/>, or bans it when null: logins refused, tokens ended here and on
    /// every instance, withdrawals in review held. Null when there is no such account.
    /// </summary>
    public async Task<SuspensionResult?> SuspendAsync(string operatorName, long accountId, double? days, string reason, CancellationToken ct)
    {
        if (days is <= 0 or > MaxSuspensionDays)
        {
            throw new ArgumentOutOfRangeException(nameof(days), $"A suspension lasts more than 0 and at most {MaxSuspensionDays} days; none for a ban.");
        }
        var now = clock.NowMs;
        long? until = days is { } d ? now + (long)TimeSpan.FromDays(d).TotalMilliseconds : null;
        var result = await store.SuspendAccountAsync(accountId, until, now, new AuditNote(operatorName, CheckReason(reason, required: true)), ct);
        sessions.Forget([accountId]);
        return result;
    }

    /// <summary>Lifts a suspension; answers how many held withdrawals went back to review, or null when none was in place.</summary>
    public Task<int?> LiftSuspensionAsync(string operatorName, long accountId, string reason, CancellationToken ct) =>
        store.LiftSuspensionAsync(accountId, clock.NowMs, new AuditNote(operatorName, CheckReason(reason, required: false)), ct);

    public Task<bool> AddOperatorAsync(string by, string name, string password, string role, CancellationToken ct)
    {
        if (!OperatorRoles.IsKnown(role))
        {
            throw new ArgumentException($"A role is one of {string.Join(", ", OperatorRoles.All)}.", nameof(role));
        }
        if (!IsValidName(name))
        {
            throw new ArgumentException($"An operator name has 1 to {MaxNameLength} letters, digits, '.', '-' or '_'.", nameof(name));
        }
        if (password.Length == 0)
        {
            throw new ArgumentException("The password must not be empty.", nameof(password));
        }
        return store.AddOperatorAsync(name, s_hasher.HashPassword(name, password), role, clock.NowMs, new AuditNote(by, ""), ct);
    }

    /// <summary>Ends the operator's console sessions too.</summary>
    public Task<bool> DisableOperatorAsync(string by, string name, CancellationToken ct) =>
        store.DisableOperatorAsync(name, clock.NowMs, new AuditNote(by, ""), ct);

    /// <summary>Sets a new password and ends the operator's console sessions; false when there is no such operator.</summary>
    public Task<bool> ChangePasswordAsync(string by, string name, string password, CancellationToken ct)
    {
        if (password.Length == 0)
        {
            throw new ArgumentException("The password must not be empty.", nameof(password));
        }
        return store.SetOperatorPasswordAsync(name, s_hasher.HashPassword(name, password), clock.NowMs, new AuditNote(by, ""), ct);
    }

    public Task<IReadOnlyList<OperatorRecord>> ListOperatorsAsync(CancellationToken ct) => store.ListOperatorsAsync(ct);

    /// <summary>
    /// Signs in from <paramref name="address"/>: an address held for its failures is answered before anything is
    /// checked; otherwise the password is checked (as long for an unknown name) and the attempt counted.
    /// </summary>
    public async Task<SignInAttempt> SignInAsync(string name, string password, IPAddress? address, CancellationToken ct)
    {
        var console = options.Value;
        var key = SignInThrottle.Key(address);
        using var turn = await throttle.TurnAsync(key, ct);
        var now = clock.NowMs;
        var windowMs = SignInThrottle.WindowMs(console);
        var failures = await store.GetSignInFailuresAsync(key, now - windowMs, console.MaxFailedSignInsPerAddress, ct);
        if (SignInThrottle.HeldUntil(failures, now, console) is { } until)
        {
            return new SignInAttempt(SignInOutcome.AddressHeld, until);
        }
        var valid = IsValidName(name);
        var known = valid ? await store.FindOperatorAsync(name, ct) : null;
        var matched = s_hasher.VerifyHashedPassword(name, known?.PasswordHash ?? s_decoyHash.Value, password) != PasswordVerificationResult.Failed;
        var session = Secrets.NewToken();
        var sessionEnds = now + SessionMs(console);
        var result = await store.RecordSignInAsync(new SignInRecord(valid ? name : "", key, matched && known is not null, now,
            Secrets.HashToken(session), sessionEnds, new SignInLimits(windowMs, console.NameLockAddresses)), ct);
        return result.Outcome == SignInOutcome.SignedIn ? result with { SessionId = session } : result;
    }

    /// <summary>Whether the session is live and belongs to <paramref name="name"/>, for every console request.</summary>
    public async Task<bool> IsSessionLiveAsync(string name, string sessionId, CancellationToken ct) =>
        await store.FindConsoleSessionAsync(Secrets.HashToken(sessionId), clock.NowMs, ct) == name;

    /// <summary>Moves the session's end as the cookie's sliding expiry moves it.</summary>
    public Task RenewSessionAsync(string sessionId, CancellationToken ct) =>
        store.RenewConsoleSessionAsync(Secrets.HashToken(sessionId), clock.NowMs + SessionMs(options.Value), ct);

    public Task EndSessionAsync(string sessionId, CancellationToken ct) => store.EndConsoleSessionAsync(Secrets.HashToken(sessionId), ct);

    private static long SessionMs(ConsoleOptions console) => (long)TimeSpan.FromHours(console.SessionHours).TotalMilliseconds;

    /// <summary>The role of an operator who may still work, or null.</summary>
    public async Task<string?> ActiveRoleAsync(string name, CancellationToken ct) =>
        await store.FindOperatorAsync(name, ct) is { Disabled: false } known ? known.Role : null;

    public static bool IsValidName(string name) =>
        name.Length is > 0 and <= MaxNameLength && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_');

    /// <summary>Whether a reason is fit for an action that requires one.</summary>
    public static bool IsUsableReason(string reason) => reason.Trim().Length is > 0 and <= MaxReasonLength;

    private static string CheckReason(string reason, bool required)
    {
        var trimmed = reason.Trim();
        if (required && trimmed.Length == 0)
        {
            throw new ArgumentException("A reason is required.", nameof(reason));
        }
        if (trimmed.Length > MaxReasonLength)
        {
            throw new ArgumentException($"A reason has at most {MaxReasonLength} characters.", nameof(reason));
        }
        return trimmed;
    }
}
