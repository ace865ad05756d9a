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
    IGameStore store, WithdrawalDecisions decisions, GameClock clock, PlayerSessions sessions, IOptions<ConsoleOptions> options)
{
    public const int MaxNameLength = 64;
    public const int MaxReasonLength = 500;
    public const double MaxSuspensionDays = 3650;

    private static readonly PasswordHasher<string> s_hasher = new();

    // Verified against when the name is unknown, so a wrong name takes as long as a wrong password.
    private static readonly Lazy<string> s_decoyHash = new(() => s_hasher.HashPassword("", Secrets.NewToken()));

    /// <summary>Approval queues the payout; it is sent by the settlement worker.</summary>
    public Task<DecisionReport> DecideWithdrawalAsync(string operatorName, long withdrawalId, bool approve, string reason, CancellationToken ct) =>
        decisions.DecideAsync(withdrawalId, approve, new AuditNote(operatorName, CheckReason(reason, required: false)), ct);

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

    public Task<bool> AddOperatorAsync(string by, string name, string password, CancellationToken ct)
    {
        if (!IsValidName(name))
        {
            throw new ArgumentException($"An operator name has 1 to {MaxNameLength} letters, digits, '.', '-' or '_'.", nameof(name));
        }
        if (password.Length == 0)
        {
            throw new ArgumentException("The password must not be empty.", nameof(password));
        }
        return store.AddOperatorAsync(name, s_hasher.HashPassword(name, password), clock.NowMs, new AuditNote(by, ""), ct);
    }

    public Task<bool> DisableOperatorAsync(string by, string name, CancellationToken ct) =>
        store.DisableOperatorAsync(name, clock.NowMs, new AuditNote(by, ""), ct);

    public Task<IReadOnlyList<OperatorRecord>> ListOperatorsAsync(CancellationToken ct) => store.ListOperatorsAsync(ct);

    /// <summary>Checks the password, then counts the attempt; locked and disabled operators never sign in.</summary>
    public async Task<SignInAttempt> SignInAsync(string name, string password, CancellationToken ct)
    {
        var known = IsValidName(name) ? await store.FindOperatorAsync(name, ct) : null;
        var matched = s_hasher.VerifyHashedPassword(name, known?.PasswordHash ?? s_decoyHash.Value, password) != PasswordVerificationResult.Failed;
        if (known is null)
        {
            return new SignInAttempt(SignInOutcome.Unknown, 0);
        }
        var console = options.Value;
        return await store.RecordSignInAsync(name, matched, clock.NowMs, console.MaxFailedSignIns,
            (long)TimeSpan.FromMinutes(console.LockoutMinutes).TotalMilliseconds, ct);
    }

    /// <summary>Whether the operator exists and may still work, for sessions signed in earlier.</summary>
    public async Task<bool> IsActiveAsync(string name, CancellationToken ct) =>
        await store.FindOperatorAsync(name, ct) is { Disabled: false };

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
