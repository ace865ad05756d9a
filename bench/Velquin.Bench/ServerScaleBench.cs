/*
 * Compares reward completion on PostgreSQL in three set-ups, run one after another: one server
 * program, several, and direct calls to the store. OnFreshDatabaseAsync gives each set-up its own
 * database and drops it afterwards, so no run sees rows of another. Both measuring methods first
 * prepare a queue of verified exchanges per client through real servers, then hand one worker per
 * client to ServerSuite.MeasureAsync. RunAsync prints the figures and their ratios once all three
 * runs have succeeded.
 */
using Microsoft.Extensions.Options;
using Npgsql;
using Velquin.Server.Economy;
using Velquin.Server.Options;
using Velquin.Server.Storage;

namespace Velquin.Bench;

/// <summary>
/// Reward completions on PostgreSQL through one server program and through several sharing the database (each
/// client keeps to one instance, the clients spread round-robin), and the database's own ceiling: the same stored
/// function called straight from a pool of as many connections as there are clients.
/// </summary>
internal static class ServerScaleBench
{
    /// <summary>
    /// The servers receive this through Settings and PrepareAsync signs with it; the two must agree
    /// or no exchange gets verified.
    /// </summary>
    private const string VerificationSecret = "bench-verification-secret-0123456789abcdef";

    public static async Task RunAsync(int instances, int clients, int perClient)
    {
        var admin = Environment.GetEnvironmentVariable("VELQUIN_TEST_POSTGRES");
        if (string.IsNullOrEmpty(admin))
        {
            Console.WriteLine("server.instances: skipped (VELQUIN_TEST_POSTGRES is not set)");
            return;
        }
        Report.Figure("server.instances", instances, "count");
        var single = await OnFreshDatabaseAsync(admin, database => ThroughInstancesAsync(database, 1, clients, perClient));
        var several = await OnFreshDatabaseAsync(admin, database => ThroughInstancesAsync(database, instances, clients, perClient));
        var ceiling = await OnFreshDatabaseAsync(admin, database => StraightToTheDatabaseAsync(database, clients, perClient));

        ServerSuite.Print("server.postgres.instances_1.videoComplete", single);
        ServerSuite.Print($"server.postgres.instances_{instances}.videoComplete", several);
        ServerSuite.Print("server.postgres.database.complete_exchange", ceiling);
        // The ratio is the first value over the second: above 1 means the instances together
        // complete more per second than one. For the p99 line below, a ratio under 1 is the better
        // result.
        Report.Compare($"server.postgres.instances_{instances}_vs_1", several.PerSecond, single.PerSecond, "req/s");
        Report.Compare($"server.postgres.instances_{instances}_vs_database", several.PerSecond, ceiling.PerSecond, "req/s");
        Report.Compare($"server.postgres.instances_{instances}_vs_1.p99", several.P99Ms, single.P99Ms, "ms");
    }

    /// <summary>
    /// The pool size rounds the share of clients up and adds 4: 64 clients on 3 instances give (64
    /// + 2) / 3 + 4 = 26 connections per instance.
    /// </summary>
    private static async Task<ServerSuite.Figures> ThroughInstancesAsync(string database, int instances, int clients, int perClient)
    {
        // Each instance's pool holds what its share of the clients can use at once, as a deployment would size it.
        var poolSize = (clients + instances - 1) / instances + 4;
        // Filled as the clients are built, so the finally block can stop the servers listed here
        // even when preparation or measuring throws.
        var servers = new List<(ServerProcess Server, HttpClient Http, ServerBenchClient Client)>();
        try
        {
            foreach (var server in await Task.WhenAll(Enumerable.Range(0, instances).Select(_ =>
                ServerProcess.StartAsync(Settings(new NpgsqlConnectionStringBuilder(database) { MaxPoolSize = poolSize }.ConnectionString)))))
            {
                var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 }) { BaseAddress = server.BaseUrl };
                servers.Add((server, http, new ServerBenchClient(http, await ServerBenchClient.FetchKeyAsync(http))));
            }
            // Client c prepares and completes on instance c % instances: with 3 instances, clients
            // 0, 3 and 6 share the first. Awaiting all queues here keeps preparation out of the
            // measured time.
            var queues = await Task.WhenAll(Enumerable.Range(0, clients).Select(c => servers[c % instances].Client.PrepareAsync(VerificationSecret, perClient)));
            // Worker c completes its own keys in order, one per index, so no exchange is completed
            // twice.
            return await ServerSuite.MeasureAsync(queues.Select((q, c) => (Func<int, Task>)(i =>
                servers[c % instances].Client.CallAsync("kymb/ad/videoComplete",
                    new { token = q.Token, videoKey = q.Keys[i], videoKey2 = "", clientAdId = "", clientTime = "" }))), perClient);
        }
        finally
        {
            foreach (var (server, http, _) in servers)
            {
                http.Dispose();
                await server.DisposeAsync();
            }
        }
    }

    private static async Task<ServerSuite.Figures> StraightToTheDatabaseAsync(string database, int clients, int perClient)
    {
        (string Token, long UserId, List<string> Keys)[] queues;
        // The exchanges are opened and verified through a server, as players would, before the clock starts.
        await using (var server = await ServerProcess.StartAsync(Settings(database)))
        {
            // Declared inside the block, so the client closes before the server program is stopped
            // at the block's end. By the time measuring starts, that program no longer uses the
            // database or the processor.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 }) { BaseAddress = server.BaseUrl };
            var client = new ServerBenchClient(http, await ServerBenchClient.FetchKeyAsync(http));
            queues = await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => client.PrepareAsync(VerificationSecret, perClient)));
        }

        var clock = new GameClock(TimeProvider.System, Options.Create(new EconomyOptions()));
        await using var store = new PostgresGameStore(new NpgsqlConnectionStringBuilder(database) { MaxPoolSize = clients + 4 }.ConnectionString);
        return await ServerSuite.MeasureAsync(queues.Select(q => (Func<int, Task>)(async i =>
        {
            // One clock reading feeds both NowMs and Day, so the two can't fall on different sides
            // of a day change.
            var now = clock.NowMs;
            // The zero age and the cap of 1,000,000 repeat what LoadSettings gives the servers, so
            // neither limit is tighter here than in the runs through a server.
            var result = await store.CompleteExchangeAsync(new CompletionRequest
            {
                AccountId = q.UserId,
                ExchangeKey = q.Keys[i],
                NowMs = now,
                Day = clock.DayOf(now),
                MinAgeMs = 0,
                VerificationRequired = true,
                DailyVideoCap = 1_000_000,
                DailyTurntableDraws = 5,
                VideoCoins = 200,
                SavingPotDrop = 20,
                TurntablePrize = 500,
            }, CancellationToken.None);
            // Any other outcome stops the benchmark, as a refusal could take less work than a
            // credit and distort the ceiling.
            if (result.Outcome != CompletionOutcome.Credited)
            {
                throw new InvalidOperationException($"complete_exchange answered {result.Outcome}");
            }
        })), perClient);
    }

    /// <summary>
    /// Copies the shared settings before adding the database entries, leaving LoadSettings as it
    /// was for other runs.
    /// </summary>
    private static Dictionary<string, string> Settings(string connectionString) => new(ServerSuite.LoadSettings)
    {
        ["Database:Provider"] = "postgres",
        ["Database:ConnectionString"] = connectionString,
        ["AdVerification:Secret"] = VerificationSecret,
    };

    private static async Task<ServerSuite.Figures> OnFreshDatabaseAsync(string admin, Func<string, Task<ServerSuite.Figures>> run)
    {
        // The name holds lower-case letters, digits and underscores, so it needs no quoting, and
        // its 46 characters fit PostgreSQL's limit of 63.
        var name = "velquin_bench_" + Guid.NewGuid().ToString("N");
        await ServerSuite.ExecuteAsync(admin, $"CREATE DATABASE {name}");
        try
        {
            return await run(new NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString);
        }
        finally
        {
            // Clearing the pools closes this process's idle connections to the database; FORCE
            // ends sessions that remain, which would otherwise block the drop.
            NpgsqlConnection.ClearAllPools();
            await ServerSuite.ExecuteAsync(admin, $"DROP DATABASE IF EXISTS {name} WITH (FORCE)");
        }
    }
}
