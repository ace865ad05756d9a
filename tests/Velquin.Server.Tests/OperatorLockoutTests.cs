using Velquin.Server.Storage;

namespace Velquin.Server.Tests;

/// <summary>The sign-in lockout counts every wrong password, however many arrive at once.</summary>
public sealed class OperatorLockoutTests
{
    [SkippableFact]
    public async Task Parallel_wrong_passwords_lock_the_operator_as_a_serial_run_does()
    {
        const int attempts = 20, maxFailures = 5;
        await using var database = await TestDatabase.PostgresAsync();
        await using var store = new PostgresGameStore(database.Settings["Database:ConnectionString"]!);
        await store.InitializeAsync(CancellationToken.None);
        Assert.True(await store.AddOperatorAsync("alice", "hash", "reviewer", 0, new AuditNote("test", ""), CancellationToken.None));

        var results = await Task.WhenAll(Enumerable.Range(0, attempts).Select(_ =>
            store.RecordSignInAsync("alice", passwordMatched: false, 1_000, maxFailures, 60_000, CancellationToken.None)));

        Assert.Equal(maxFailures - 1, results.Count(r => r.Outcome == SignInOutcome.WrongPassword));
        Assert.Equal(attempts - maxFailures + 1, results.Count(r => r.Outcome == SignInOutcome.LockedOut));
        Assert.Equal(maxFailures - 1, await database.ScalarAsync("SELECT COUNT(*) FROM audit_log WHERE action = 'sign_in_failed'"));
        Assert.Equal(1, await database.ScalarAsync("SELECT COUNT(*) FROM audit_log WHERE action = 'locked'"));
        Assert.Equal(61_000, await database.ScalarAsync("SELECT locked_until FROM operators WHERE name = 'alice'"));
    }
}
