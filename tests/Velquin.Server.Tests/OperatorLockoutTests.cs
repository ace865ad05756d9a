/*
 * Runs PostgresGameStore directly against a test database to check how failed sign-ins from many
 * addresses lock an operator's name. Twenty wrong passwords are recorded at once, then two right
 * ones: from an address that had failed and from one that had not. The audit log shows how often
 * the lock was set, and the session lookups show who got in.
 */
using Velquin.Server.Storage;

namespace Velquin.Server.Tests;

/// <summary>The name lock counts every failing address, however many arrive at once, and never shuts out a clean one.</summary>
public sealed class OperatorLockoutTests
{
    [SkippableFact]
    public async Task Parallel_failures_from_many_addresses_lock_the_name_once_and_a_clean_address_still_signs_in()
    {
        // Twenty failing addresses against a limit of three means many calls pass the threshold
        // together, which is where a lock could be written more than once.
        const int attempts = 20, lockAddresses = 3;
        await using var database = await TestDatabase.PostgresAsync();
        await using var store = new PostgresGameStore(database.Settings["Database:ConnectionString"]!);
        await store.InitializeAsync(CancellationToken.None);
        Assert.True(await store.AddOperatorAsync("alice", "hash", "reviewer", 0, new AuditNote("test", ""), CancellationToken.None));
        var limits = new SignInLimits(60_000, lockAddresses);
        // The session id contains the address, so the lookups at the end can tell which attempt
        // opened a session.
        SignInRecord Attempt(string address, bool matched) => new("alice", address, matched, 1_000, "session-" + address, 100_000, limits);

        var results = await Task.WhenAll(Enumerable.Range(0, attempts).Select(i =>
            store.RecordSignInAsync(Attempt($"10.0.0.{i}", matched: false), CancellationToken.None)));

        // Every parallel failure is answered as a wrong password, including those recorded after
        // the limit was reached.
        Assert.All(results, r => Assert.Equal(SignInOutcome.WrongPassword, r.Outcome));
        Assert.Equal(attempts, await database.ScalarAsync("SELECT COUNT(*) FROM audit_log WHERE action = 'sign_in_failed'"));
        Assert.Equal(1, await database.ScalarAsync("SELECT COUNT(*) FROM audit_log WHERE action = 'locked'"));
        // The right password does not help an address that is among the failing ones while the
        // name is locked.
        Assert.Equal(SignInOutcome.NameLocked, (await store.RecordSignInAsync(Attempt("10.0.0.1", matched: true), CancellationToken.None)).Outcome);
        Assert.Equal(SignInOutcome.SignedIn, (await store.RecordSignInAsync(Attempt("10.0.1.1", matched: true), CancellationToken.None)).Outcome);
        Assert.Equal("alice", await store.FindConsoleSessionAsync("session-10.0.1.1", 2_000, CancellationToken.None));
        Assert.Null(await store.FindConsoleSessionAsync("session-10.0.0.1", 2_000, CancellationToken.None));
    }
}
