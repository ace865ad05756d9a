/*
 * Times console pages served by an embedded game server whose SQLite file has been filled with a
 * large generated data set. The server starts on an empty temporary folder, rows are written
 * straight into its database, and an operator is added and signed in before any page is requested.
 * Pages are timed with the indexes in place, then the ledger queries run directly on the file, and
 * only at the end are the indexes dropped and the first two pages timed again. Fetching and
 * signing in throw on an unexpected answer, so a failed request cannot pass for a fast one.
 */
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Velquin.Server.Admin;
using Velquin.Server.Hosting;

namespace Velquin.Bench;

/// <summary>
/// The operator console's pages over a large SQLite store (100 000 withdrawals, 2 000 000 ledger rows), timed
/// end to end over loopback by a signed-in client, with and without the console's indexes. The economy page reads
/// daily roll-ups; beside it is printed what its figures cost when summed from the ledger on every view, as the page
/// did before.
/// </summary>
public sealed partial class ConsoleSuite : IBenchSuite
{
    private const int Accounts = 20_000;
    private const int Withdrawals = 100_000;
    private const int LedgerRows = 2_000_000;
    private const int ScanSamples = 20;
    /// <summary>
    /// Number of exchanges and of credits alike: each exchange gets exactly one credit with the
    /// same key.
    /// </summary>
    private const int VideoCredits = 300_000;
    // Each page is requested for this long before it is timed, so its samples see compiled code and a warm cache.
    private static readonly TimeSpan s_warmUp = TimeSpan.FromSeconds(3);
    private const int Samples = 200;
    private const string Password = "bench operator password";

    /// <summary>
    /// These must match the names of indexes in the server's database, because DropIndexesAsync
    /// drops them without IF EXISTS and a name that is not there ends the run with an error.
    /// </summary>
    private static readonly string[] s_consoleIndexes =
        ["withdrawals_queue", "withdrawals_created", "withdrawals_decided", "ledger_created", "ledger_account_newest", "credits_day", "credits_account_kind"];

    public string Name => "console";

    public async Task RunAsync(string[] args)
    {
        var dataDirectory = Directory.CreateTempSubdirectory("velquin-bench-console-").FullName;
        try
        {
            var settings = new Dictionary<string, string?>
            {
                ["Logging:LogLevel:Default"] = "Warning",
                ["RateLimits:PerAddressPermitsPerMinute"] = "0",
            };
            // Has to come before the filling: FillAsync only inserts and creates no tables. Being
            // declared inside the try block, the server is also disposed before the finally block
            // deletes its folder.
            await using var server = await EmbeddedGameServer.StartAsync(new EmbeddedServerOptions { DataDirectory = dataDirectory, Configuration = settings });
            var database = Path.Combine(dataDirectory, GameStoreFactory.SqliteFileName);
            var filling = Stopwatch.StartNew();
            await FillAsync(database);
            Report.Figure("console.fixture.withdrawals", Withdrawals, "rows");
            Report.Figure("console.fixture.ledger", LedgerRows, "rows");
            Report.Figure("console.fixture.fill_time", filling.Elapsed.TotalSeconds, "s");

            // The password is handed over as a line of standard input, and SignInAsync later posts
            // the same constant.
            var code = await AdminCommandLine.RunAsync(["operators", "add", "bench", "--data-dir", dataDirectory], TextWriter.Null, Console.Error,
                settings, new StringReader(Password + "\n"));
            if (code != 0)
            {
                throw new InvalidOperationException("The bench operator could not be added.");
            }
            // The cookie container carries the cookies from the sign-in form to the post and on to
            // each page. Redirects are not followed, so SignInAsync can see the redirect that
            // marks success, and a page that redirects fails in FetchAsync instead of timing its
            // target.
            using var http = new HttpClient(new SocketsHttpHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false })
            {
                BaseAddress = server.BaseUrl,
            };
            await SignInAsync(http);

            // A hundred days back lies well inside the generated year, so the one-day filter meets
            // data: 100,000 withdrawals over 365 days is about 274 created a day, before the state
            // filter.
            var oneDay = DateTime.UtcNow.AddDays(-100).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
            // The order counts: the comparison without indexes takes the first two entries.
            var pages = new (string Name, string Path)[]
            {
                ("withdrawal_queue", "console/withdrawals"),
                ("withdrawal_queue_in_review", "console/withdrawals?state=review"),
                ("withdrawal_queue_page_500", "console/withdrawals?p=500"),
                ("withdrawal_queue_one_day", $"console/withdrawals?state=paid&from={oneDay}&to={oneDay}"),
                ("account", "console/accounts/7"),
                ("economy", "console/economy"),
            };
            var indexed = new Dictionary<string, double>();
            foreach (var (name, path) in pages)
            {
                indexed[name] = await MedianAsync(http, path, $"console.{name}");
            }
            // Runs before the indexes are dropped, so the direct queries have the same indexes
            // available as the pages they are compared with.
            var scan = await LedgerScanMedianAsync(database);
            Report.Compare("console.economy.rollups_vs_ledger_scan", indexed["economy"], scan, "ms");
            await DropIndexesAsync(database);
            foreach (var (name, path) in pages.Take(2))
            {
                // The null name keeps this run from printing its own median and p95; only the
                // comparison is reported.
                var bare = await MedianAsync(http, path, null);
                Report.Compare($"console.{name}.indexed_vs_not", indexed[name], bare, "ms");
            }
        }
        finally
        {
            // Pooled SQLite connections keep the database file open after they are disposed, and
            // on Windows an open file cannot be deleted.
            SqliteConnection.ClearAllPools();
            Directory.Delete(dataDirectory, recursive: true);
        }
    }

    /// <summary>
    /// Requests <paramref name="path"/> for the warm-up time, then times it from request to the last byte; prints
    /// median and p95 when named.
    /// </summary>
    private static async Task<double> MedianAsync(HttpClient http, string path, string? name)
    {
        // The time is checked only between requests, so the warm-up makes at least one request and
        // may overrun by the length of the last.
        for (var warming = Stopwatch.StartNew(); warming.Elapsed < s_warmUp;)
        {
            await FetchAsync(http, path);
        }
        var times = new List<double>(Samples);
        for (var i = 0; i < Samples; i++)
        {
            var started = Stopwatch.GetTimestamp();
            await FetchAsync(http, path);
            times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        times.Sort();
        // With 200 samples the median is index 100, the 101st smallest, and the p95 below is index
        // 190.
        var median = times[times.Count / 2];
        if (name is not null)
        {
            Report.Figure(name + ".median", median, "ms");
            Report.Figure(name + ".p95", times[(int)(times.Count * 0.95)], "ms");
        }
        return median;
    }

    /// <summary>
    /// The queries the economy page made before it had roll-ups, for its 15 days ending today, run straight on the
    /// database: the lower bound of what that page cost.
    /// </summary>
    private static async Task<double> LedgerScanMedianAsync(string database)
    {
        await using var connection = new SqliteConnection($"Data Source={database};Mode=ReadOnly;Pooling=False");
        await connection.OpenAsync();
        // Days are cut at midnight in UTC+8, so eight hours are added before dividing into day
        // numbers and taken off again to get back to a UTC timestamp.
        const long day = 86_400_000, offset = 8 * 3_600_000;
        var today = (DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + offset) / day;
        // If today is day 20,000, the start is 19,986 × 86,400,000 - 28,800,000 =
        // 1,726,761,600,000, the UTC+8 midnight that opens the first of the 15 days. The end is
        // the midnight after today and is excluded. Integer division in the queries then numbers
        // the days 0 to 14, with 14 being today.
        var start = (today - 14) * day - offset;
        var end = start + 15 * day;
        string[] queries =
        [
            """
            SELECT (created_at - $start) / $day, purse, CASE WHEN reason LIKE 'admin: %' THEN 'admin' ELSE reason END, SUM(amount)
            FROM ledger WHERE created_at >= $start AND created_at < $end GROUP BY 1, 2, 3
            """,
            "SELECT (created_at - $start) / $day, COUNT(DISTINCT account_id) FROM ledger WHERE created_at >= $start AND created_at < $end GROUP BY 1",
            "SELECT day, COUNT(*) FROM credits WHERE day >= $first AND day <= $last AND kind = 1 GROUP BY day",
            """
            SELECT (decided_at - $start) / $day, cash_name, COUNT(*), SUM(amount_fen) FROM withdrawals
            WHERE status = 2 AND decided_at >= $start AND decided_at < $end GROUP BY 1, 2
            """,
            "SELECT created_at, decided_at FROM withdrawals WHERE created_at < $end AND (decided_at IS NULL OR decided_at >= $start + $day)",
        ];
        var times = new List<double>(ScanSamples);
        // The first two rounds only warm the cache and are not recorded, which leaves ScanSamples
        // times.
        for (var i = 0; i < ScanSamples + 2; i++)
        {
            var started = Stopwatch.GetTimestamp();
            foreach (var sql in queries)
            {
                await using var command = connection.CreateCommand();
                command.CommandText = sql;
                // The five values are bound to each query, though no query uses them all; the
                // SQLite library ignores a parameter that the statement does not mention, but
                // fails on one left without a value.
                command.Parameters.AddWithValue("$start", start);
                command.Parameters.AddWithValue("$end", end);
                command.Parameters.AddWithValue("$day", day);
                command.Parameters.AddWithValue("$first", today - 14);
                command.Parameters.AddWithValue("$last", today);
                await using var reader = await command.ExecuteReaderAsync();
                // SQLite produces rows as they are read, so the empty loop is what makes the query
                // run to its end.
                while (await reader.ReadAsync())
                {
                }
            }
            if (i >= 2)
            {
                times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        }
        times.Sort();
        Report.Figure("console.economy_ledger_scan.median", times[times.Count / 2], "ms");
        return times[times.Count / 2];
    }

    /// <summary>One request of a page, read to its last byte.</summary>
    private static async Task FetchAsync(HttpClient http, string path)
    {
        using var response = await http.GetAsync(path);
        var body = await response.Content.ReadAsStringAsync();
        // The length check catches a short answer that still has status 200 but cannot be the full
        // page.
        if (response.StatusCode != HttpStatusCode.OK || body.Length < 1000)
        {
            throw new InvalidOperationException($"{path} answered {(int)response.StatusCode}.");
        }
    }

    private static async Task SignInAsync(HttpClient http)
    {
        // The form is fetched first because the post needs its hidden token together with the
        // cookie set alongside it.
        var form = await http.GetStringAsync("console/signin");
        var token = AntiforgeryField().Match(form).Groups[1].Value;
        using var response = await http.PostAsync("console/signin", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["name"] = "bench",
            ["password"] = Password,
            ["__RequestVerificationToken"] = token,
        }));
        if (response.StatusCode != HttpStatusCode.Redirect)
        {
            throw new InvalidOperationException($"Signing in answered {(int)response.StatusCode}.");
        }
    }

    /// <summary>
    /// Accounts, a year of withdrawals (a third still in review), video exchanges and their credits, and a ledger whose
    /// rows all fall in the economy page's last two weeks, in one transaction.
    /// </summary>
    private static async Task FillAsync(string database)
    {
        await using var connection = new SqliteConnection($"Data Source={database};Pooling=False");
        await connection.OpenAsync();
        // Without a shared transaction SQLite would commit each of the millions of inserts
        // separately, which is far slower.
        await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync();
        // The fixed seed repeats the same sequence of accounts and amounts in each run; timestamps
        // still follow the clock and the uuids are new.
        var random = new Random(13);
        // The year up to now, so the pages' windows of recent days hold the fixture's latest rows.
        const long year = 365L * 86_400_000;
        const long fortnight = 14L * 86_400_000;
        var start = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - year;

        // Accounts go in first, since the later rows pick account ids from 1 to 20,000 and count
        // on these rows having received them.
        await BulkAsync(connection, transaction,
            "INSERT INTO accounts (uuid, nickname, head_image_url, balance, pot_balance, created_at) VALUES ($1, $2, '', $3, $4, $5)",
            Accounts, i => [Guid.NewGuid().ToString("N"), "玩家" + i, random.Next(0, 100_000), random.Next(0, 500), start]);
        await BulkAsync(connection, transaction,
            """
            INSERT INTO withdrawals (account_id, option_id, cash_name, coins, day, status, created_at, review_until, decided_at)
            VALUES ($1, 1, '0.3元', 3000, $2, $3, $4, $4 + 259200000, $5)
            """,
            Withdrawals, i =>
            {
                // Spreads the rows evenly, oldest first, one every 315,360 ms. The review period
                // in the statement adds three days to this time.
                var created = start + (long)(year * (double)i / Withdrawals);
                // Row numbers 0, 1, 2 get status 0, 2, 3, and so on in turn. Status 0 has no
                // decision time; the others are decided one hour after creation.
                var status = i % 3 == 0 ? 0 : i % 3 == 1 ? 2 : 3;
                return [random.Next(1, Accounts + 1), (int)(created / 86_400_000), status, created, status == 0 ? null : created + 3_600_000];
            });
        // Drawn once and kept, so that an exchange and its credit, inserted in separate passes,
        // name the same account; WatchedAt likewise gives both the same time for the same number.
        var watchers = Enumerable.Range(0, VideoCredits).Select(_ => random.Next(1, Accounts + 1)).ToArray();
        long WatchedAt(int i) => start + (long)(year * (double)i / VideoCredits);
        await BulkAsync(connection, transaction,
            "INSERT INTO exchanges (exchange_key, account_id, kind, opened_at, expires_at) VALUES ($1, $2, 1, $3, $3 + 3600000)",
            VideoCredits, i => ["bench" + i, watchers[i], WatchedAt(i)]);
        await BulkAsync(connection, transaction,
            "INSERT INTO credits (exchange_key, account_id, kind, day, coins, pot_coins, credited_at) VALUES ($1, $2, 1, $3, 200, 20, $4)",
            VideoCredits, i => ["bench" + i, watchers[i], (int)(WatchedAt(i) / 86_400_000), WatchedAt(i)]);
        // Starts 14 days before now and places a row about every 605 ms, so the whole ledger falls
        // within the 15 days that the direct queries scan.
        await BulkAsync(connection, transaction,
            "INSERT INTO ledger (account_id, purse, amount, balance_after, reason, reference, created_at) VALUES ($1, 'coins', $2, $3, 'video', NULL, $4)",
            LedgerRows, i => [random.Next(1, Accounts + 1), random.Next(100, 300), random.Next(0, 100_000),
                start + year - fortnight + (long)(fortnight * (double)i / LedgerRows)]);
        await transaction.CommitAsync();
    }

    /// <summary>
    /// Prepares the statement once and only changes its parameter values for each row. The
    /// placeholders must be numbered from $1 without gaps, and the row function must return its
    /// values in that order.
    /// </summary>
    private static async Task BulkAsync(
        SqliteConnection connection, SqliteTransaction transaction, string sql, int count, Func<int, object?[]> row)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        // Counts distinct placeholders, because one may be used twice: the withdrawals statement
        // has $4 in two places but takes five values.
        var width = Regex.Matches(sql, @"\$\d+").Select(m => m.Value).Distinct().Count();
        var parameters = Enumerable.Range(1, width).Select(n => command.Parameters.Add(new SqliteParameter("$" + n, null))).ToArray();
        command.Prepare();
        for (var i = 0; i < count; i++)
        {
            var values = row(i);
            for (var n = 0; n < width; n++)
            {
                // The SQLite library rejects a plain null as a parameter value, so it is turned
                // into DBNull to store NULL.
                parameters[n].Value = values[n] ?? DBNull.Value;
            }
            await command.ExecuteNonQueryAsync();
        }
    }

    private static async Task DropIndexesAsync(string database)
    {
        await using var connection = new SqliteConnection($"Data Source={database};Pooling=False");
        await connection.OpenAsync();
        foreach (var index in s_consoleIndexes)
        {
            await using var command = connection.CreateCommand();
            // SQL cannot take an index name as a parameter, so it is put into the text from the
            // fixed list above.
            command.CommandText = $"DROP INDEX {index}";
            await command.ExecuteNonQueryAsync();
        }
    }

    /// <summary>
    /// Expects the attributes in exactly this order with single spaces between them; the token is
    /// group 1.
    /// </summary>
    [GeneratedRegex("name=\"__RequestVerificationToken\" type=\"hidden\" value=\"([^\"]+)\"")]
    private static partial Regex AntiforgeryField();
}
