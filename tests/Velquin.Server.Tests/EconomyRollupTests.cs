/*
 * Checks the economy_daily and economy_active tables on two points: that they can be rebuilt from
 * the other tables, and that starting a second instance does not wait on a first one's writes. The
 * first test makes some activity, takes the roll-up as text through RollupAsync, deletes part of
 * it and compares the text after a new start on the same database. The second holds a PostgreSQL
 * table lock while an admin command starts its own store.
 */
using System.Globalization;
using System.Text;

namespace Velquin.Server.Tests;

/// <summary>The economy's daily roll-ups that triggers keep are the ones made again from the tables.</summary>
public sealed class EconomyRollupTests
{
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Sums_kept_as_rows_are_written_equal_the_sums_made_again_from_the_tables_at_a_start(string provider)
    {
        var database = provider == "postgres" ? await TestDatabase.PostgresAsync() : TestDatabase.Sqlite();
        string kept;
        // The database must outlive this server, so ownership is given only to the second start
        // below.
        await using (var server = await TestServer.StartAsync(database, ownsDatabase: false))
        {
            var ids = new List<string>();
            for (var i = 0; i < 3; i++)
            {
                using var player = await server.NewGuestAsync();
                // Amounts of 3000, 3001 and 3002 cover the withdrawal and differ by player, so the
                // sums are not three times one number.
                await server.CreditAsync(player.UserId, 3000 + i);
                await server.WatchVideoAsync(player, player.UserId);
                AnswerAssert.Success(await player.CallWithTokenAsync("/kymb/cash/applyCash", ("cashConfigId", 1)));
                // Players are handled one after another, so the highest id is the withdrawal just
                // requested.
                ids.Add((await database.ScalarAsync("SELECT MAX(id) FROM withdrawals")).ToString(CultureInfo.InvariantCulture));
            }
            // One withdrawal is approved, one rejected and the third left in review, so the
            // roll-up covers all three states.
            Assert.Equal(0, (await server.AdminAsync("withdrawals", "approve", ids[0])).Code);
            Assert.Equal(0, (await server.AdminAsync("withdrawals", "reject", ids[1])).Code);
            kept = await RollupAsync(database);
            Assert.Contains("ledger coins:video", kept);
            Assert.Contains("paid 0.3元 1", kept);
            // As a database from before the roll-ups, or one whose day offset changed, would be.
            await database.ScalarAsync("DELETE FROM economy_rollup RETURNING offset_ms");
            // Only the ledger rows go; those of other metrics stay. A rebuild that added to what
            // it found would double them and fail the comparison. RETURNING gives the scalar
            // helper a row to read.
            await database.ScalarAsync("DELETE FROM economy_daily WHERE metric = 'ledger' RETURNING day");
        }
        await using (await TestServer.StartAsync(database, ownsDatabase: true))
        {
            Assert.Equal(kept, await RollupAsync(database));
        }
    }

    [SkippableFact]
    public async Task A_second_start_beside_a_writing_instance_neither_waits_for_its_writes_nor_blocks_them()
    {
        await using var server = await TestServer.StartAsync(await TestDatabase.PostgresAsync(), ownsDatabase: true);
        // A write under way on the serving instance holds its tables as every write does.
        await using var writer = await server.Database.OpenAsync();
        // The transaction stays open across the second start; its lock lasts until the rollback.
        await using var transaction = await writer.BeginTransactionAsync();
        await using (var hold = writer.CreateCommand())
        {
            hold.Transaction = transaction;
            // ROW EXCLUSIVE is the mode INSERT, UPDATE and DELETE take. It does not conflict with
            // itself but does with SHARE and stronger modes, so a start that locked these tables
            // against writers would wait here.
            hold.CommandText = "LOCK TABLE withdrawals, ledger, credits IN ROW EXCLUSIVE MODE";
            await hold.ExecuteNonQueryAsync();
        }

        // The admin command starts a store of its own over the same database, as a second instance does.
        var start = server.AdminAsync("accounts", "list");
        // The time limit turns a blocked start into a failed assertion instead of a hanging test.
        var finished = await Task.WhenAny(start, Task.Delay(TimeSpan.FromSeconds(30)));

        // Released before the assertion, so a start that was waiting can finish rather than stay
        // blocked behind a failed test.
        await transaction.RollbackAsync();
        Assert.True(finished == start, "the second start waited on the first instance's write");
        Assert.Equal(0, (await start).Code);
    }

    private static async Task<string> RollupAsync(TestDatabase database)
    {
        await using var connection = await database.OpenAsync();
        await using var command = connection.CreateCommand();
        // Rows are summed by day, metric and key, and zero sums are dropped, so a total that went
        // up and back down equals one that was never written. The ordering makes two readings
        // comparable as text.
        command.CommandText =
            """
            SELECT day, metric, key, SUM(total) FROM economy_daily GROUP BY day, metric, key HAVING SUM(total) <> 0
            UNION ALL SELECT day, 'active', '', COUNT(*) FROM economy_active GROUP BY day ORDER BY 1, 2, 3
            """;
        var text = new StringBuilder();
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
        {
            // Converting to Int64 keeps the text independent of the numeric type the provider
            // returns for a sum.
            text.AppendLine(string.Join(' ', reader.GetValue(0), reader.GetValue(1), reader.GetValue(2), Convert.ToInt64(reader.GetValue(3), CultureInfo.InvariantCulture)));
        }
        return text.ToString();
    }
}
