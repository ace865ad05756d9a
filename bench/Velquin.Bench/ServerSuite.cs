using System.Collections.Concurrent;
using System.Diagnostics;
using Npgsql;
using Velquin.Server.Hosting;

namespace Velquin.Bench;

/// <summary>
/// Load runs on loopback against an in-process server: reward completions of exchanges that were opened and verified
/// beforehand, and the health endpoint as the framework's own ceiling, on SQLite and (when VELQUIN_TEST_POSTGRES is
/// set) on PostgreSQL. Each server is first warmed up with a few seconds of the same loads; then each figure is held
/// for a set time, in rounds that alternate which load goes first, and printed with its spread over the rounds.
/// </summary>
public sealed class ServerSuite : IBenchSuite
{
    private const int DefaultClients = 64;
    private const int CompletionsPerClient = 200;
    private const int Rounds = 3;
    // Exchanges a client opens for the warm-up; the warm-up's rate then sizes what each round opens.
    private const int WarmUpExchangesPerClient = 400;
    // Each round opens this many times the exchanges its clients are expected to complete, so none runs dry.
    private const double PreparedHeadroom = 2;
    private static readonly TimeSpan s_warmUp = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan s_measured = TimeSpan.FromSeconds(10);

    public string Name => "server";

    /// <summary>The server's limits that a load run from one loopback address would hit, turned off; quiet logs.</summary>
    public static IReadOnlyDictionary<string, string> LoadSettings { get; } = new Dictionary<string, string>
    {
        ["Logging:LogLevel:Default"] = "Warning",
        ["Reward:MinSecondsToComplete"] = "0",
        ["Reward:DailyVideoCap"] = "1000000",
        ["RateLimits:PerAddressPermitsPerMinute"] = "0",
        ["RateLimits:PerAccountPermitsPerMinute"] = "0",
        ["RateLimits:VerificationPermitsPerMinute"] = "0",
        // Every load client shares one loopback address, as players behind one proxy would.
        ["Connections:MaxConnectionsPerAddress"] = "0",
    };

    /// <summary>Concurrent clients of the load run; "--clients N" sets it.</summary>
    private static int s_clients = DefaultClients;

    public async Task RunAsync(string[] args)
    {
        // A trailing "--clients" without a value keeps the default; a value that is not a number
        // throws.
        var at = Array.IndexOf(args, "--clients");
        if (at >= 0 && at + 1 < args.Length)
        {
            s_clients = int.Parse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture);
        }
        Report.Figure("server.clients", s_clients, "count");
        var instancesAt = Array.IndexOf(args, "--instances");
        // This option replaces the embedded-server runs instead of adding to them. As the last
        // argument it means 3 instances; otherwise the argument after it must be a number.
        if (instancesAt >= 0)
        {
            var instances = instancesAt + 1 < args.Length ? int.Parse(args[instancesAt + 1], System.Globalization.CultureInfo.InvariantCulture) : 3;
            await ServerScaleBench.RunAsync(instances, s_clients, CompletionsPerClient);
            return;
        }
        var dataDirectory = Directory.CreateTempSubdirectory("velquin-bench-").FullName;
        try
        {
            // The empty dictionary overrides nothing, so the server uses its own default database
            // settings.
            await RunOnAsync("sqlite", dataDirectory, new Dictionary<string, string?>());
            var postgres = Environment.GetEnvironmentVariable("VELQUIN_TEST_POSTGRES");
            if (string.IsNullOrEmpty(postgres))
            {
                Console.WriteLine("server.postgres: skipped (VELQUIN_TEST_POSTGRES is not set)");
            }
            else
            {
                await RunOnPostgresAsync(postgres, dataDirectory);
            }
        }
        finally
        {
            // Pooled SQLite connections keep their database files open, which can make the
            // folder's deletion fail, so they are closed first.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dataDirectory, recursive: true);
        }
    }

    private static async Task RunOnPostgresAsync(string admin, string dataDirectory)
    {
        var name = "velquin_bench_" + Guid.NewGuid().ToString("N");
        await ExecuteAsync(admin, $"CREATE DATABASE {name}");
        try
        {
            // RunOnAsync has stopped its server by the time it returns, so the drop below comes
            // after the last request.
            await RunOnAsync("postgres", dataDirectory, new Dictionary<string, string?>
            {
                ["Database:Provider"] = "postgres",
                ["Database:ConnectionString"] = new NpgsqlConnectionStringBuilder(admin) { Database = name, MaxPoolSize = 128 }.ConnectionString,
            });
        }
        finally
        {
            // The command runs on the admin connection because PostgreSQL refuses to drop the
            // database a session is connected to. FORCE ends sessions still held by connection
            // pools.
            await ExecuteAsync(admin, $"DROP DATABASE IF EXISTS {name} WITH (FORCE)");
        }
    }

    private static async Task RunOnAsync(string label, string dataDirectory, Dictionary<string, string?> database)
    {
        var settings = LoadSettings.ToDictionary(setting => setting.Key, setting => (string?)setting.Value);
        foreach (var (key, value) in database)
        {
            settings[key] = value;
        }
        await using var server = await EmbeddedGameServer.StartAsync(new EmbeddedServerOptions
        {
            DataDirectory = Path.Combine(dataDirectory, label),
            Configuration = settings,
        });
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = s_clients * 2 }) { BaseAddress = server.BaseUrl };
        var client = new ServerBenchClient(http, await ServerBenchClient.FetchKeyAsync(http));
        var health = Enumerable.Range(0, s_clients).Select(_ => (Func<int, Task<bool>>)(async _ =>
        {
            using var response = await http.GetAsync("health");
            response.EnsureSuccessStatusCode();
            return true;
        })).ToList();

        // The warm-up: a few seconds of each load, so the measured rounds see compiled code, filled pools and a warm
        // database; its completion rate sizes the rounds' prepared exchanges.
        var warm = await TimedLoad.ForAsync(CompletionWorkers(client, await PrepareAsync(client, server.AdVerificationSecret, WarmUpExchangesPerClient)), s_warmUp);
        await TimedLoad.ForAsync(health, s_warmUp);
        double bestRate = warm.PerSecond;

        var completionRounds = new List<TimedLoad.Run>();
        var healthRounds = new List<TimedLoad.Run>();
        for (var round = 0; round < Rounds; round++)
        {
            var perClient = (int)Math.Ceiling(bestRate / s_clients * s_measured.TotalSeconds * PreparedHeadroom) + 1;
            // Opened and verified before the clock starts.
            var completions = CompletionWorkers(client, await PrepareAsync(client, server.AdVerificationSecret, perClient));
            if (round % 2 == 0)
            {
                completionRounds.Add(await TimedLoad.ForAsync(completions, s_measured));
                healthRounds.Add(await TimedLoad.ForAsync(health, s_measured));
            }
            else
            {
                healthRounds.Add(await TimedLoad.ForAsync(health, s_measured));
                completionRounds.Add(await TimedLoad.ForAsync(completions, s_measured));
            }
            bestRate = Math.Max(bestRate, completionRounds[^1].PerSecond);
        }

        Report.Figure($"server.{label}.rounds", Rounds, "count");
        Report.Figure($"server.{label}.seconds_per_figure", s_measured.TotalSeconds, "s");
        var completionRate = TimedLoad.PrintSpread($"server.{label}.videoComplete", completionRounds);
        var healthRate = TimedLoad.PrintSpread($"server.{label}.health", healthRounds);
        Report.Compare($"server.{label}.videoComplete_vs_health", completionRate, healthRate, "req/s");
    }

    /// <summary>Accounts, one per client, each with <paramref name="perClient"/> exchanges opened and verified.</summary>
    private static Task<(string Token, long UserId, List<string> Keys)[]> PrepareAsync(ServerBenchClient client, string secret, int perClient) =>
        Task.WhenAll(Enumerable.Range(0, s_clients).Select(_ => client.PrepareAsync(secret, perClient)));

    /// <summary>One worker per prepared account, completing its exchanges in turn until they run out.</summary>
    private static List<Func<int, Task<bool>>> CompletionWorkers(ServerBenchClient client, (string Token, long UserId, List<string> Keys)[] queues) =>
        queues.Select(q => (Func<int, Task<bool>>)(async i =>
        {
            if (i >= q.Keys.Count)
            {
                return false;
            }
            await client.CallAsync("kymb/ad/videoComplete", new { token = q.Token, videoKey = q.Keys[i], videoKey2 = "", clientAdId = "", clientTime = "" });
            return true;
        })).ToList();

    internal sealed record Figures(double PerSecond, double P50Ms, double P99Ms);

    internal static async Task<Figures> MeasureAsync(IEnumerable<Func<int, Task>> workers, int perWorker)
    {
        var latencies = new ConcurrentBag<double>();
        var wall = Stopwatch.StartNew();
        await Task.WhenAll(workers.Select(work => Task.Run(async () =>
        {
            for (var i = 0; i < perWorker; i++)
            {
                var started = Stopwatch.GetTimestamp();
                await work(i);
                latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        })));
        wall.Stop();
        var sorted = latencies.Order().ToArray();
        return new Figures(sorted.Length / wall.Elapsed.TotalSeconds, TimedLoad.Percentile(sorted, 0.50), TimedLoad.Percentile(sorted, 0.99));
    }


    internal static void Print(string name, Figures figures)
    {
        Report.Figure(name + ".throughput", figures.PerSecond, "req/s");
        Report.Figure(name + ".p50", figures.P50Ms, "ms");
        Report.Figure(name + ".p99", figures.P99Ms, "ms");
    }

    /// <summary>
    /// Opens no transaction, which CREATE DATABASE and DROP DATABASE require. The SQL runs as
    /// given, so callers put only names they generated into it.
    /// </summary>
    internal static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
