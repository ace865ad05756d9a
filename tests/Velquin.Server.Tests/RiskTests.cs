/*
 * Checks what logins leave in login_sightings and what the risk rule makes of it. DeviceLoginAsync
 * signs in guests with a chosen device identifier; the first test builds a ring of accounts on one
 * device and compares its withdrawal with that of an unrelated account. The second test backdates
 * the stored times, logs in again and purges, to show which rows move and which are dropped. Both
 * read the tables directly, since the protocol answers do not show the sightings.
 */
using System.Globalization;
using Velquin.Server.Storage;

namespace Velquin.Server.Tests;

/// <summary>What logins show is kept for risk, links accounts, and holds withdrawals the rules name.</summary>
public sealed class RiskTests
{
    /// <summary>A guest login showing the given device identifier; answers the player, signed in.</summary>
    internal static async Task<(ProtocolClient Client, int UserId)> DeviceLoginAsync(TestServer server, string imei)
    {
        // The client's own guest login sends an empty imei, so the request is built here. The
        // configuration must come first because it supplies the key that CallAsync enciphers with.
        // CallAsync keeps nothing of the answer, so the token is set by hand and the account
        // number is returned beside the client, whose own UserId stays 0. The caller disposes the
        // client.
        var client = server.NewClient();
        await client.ConfigureAsync();
        var answer = await client.CallAsync("/kymb/login/wxLogin", ("code", "abc"), ("imei", imei), ("oaid", ""), ("androidid", null));
        client.Token = AnswerAssert.Text(answer, "token");
        return (client, AnswerAssert.Int(answer, "userId"));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_device_ring_is_kept_per_account_and_its_withdrawals_are_held_by_the_rule_naming_it(string provider)
    {
        // The ring scenario uses only SQL that both databases accept, so one body serves both
        // providers.
        var database = provider == "postgres" ? await TestDatabase.PostgresAsync() : TestDatabase.Sqlite();
        await using var server = await TestServer.StartAsync(database, ownsDatabase: true, ("Risk:HoldSharedDeviceAbove", "3"));
        var ring = new List<(ProtocolClient Client, int UserId)>();
        for (var i = 0; i < 5; i++)
        {
            ring.Add(await DeviceLoginAsync(server, "86-ring-imei"));
        }
        var (loner, lonerId) = await DeviceLoginAsync(server, "86-own-imei");

        // Five logins with one imei give five rows, one for each account, rather than one row for
        // the device.
        Assert.Equal(5, await server.Database.ScalarAsync("SELECT COUNT(*) FROM login_sightings WHERE kind = 'imei' AND value = '86-ring-imei'"));
        // An empty or missing identifier is not a device; the address is kept beside the identifiers.
        Assert.Equal(0, await server.Database.ScalarAsync("SELECT COUNT(*) FROM login_sightings WHERE kind IN ('oaid', 'androidid')"));
        // Five ring accounts and the loner all connect from the local machine: 5 + 1 = 6.
        Assert.Equal(6, await server.Database.ScalarAsync("SELECT COUNT(*) FROM login_sightings WHERE kind = 'address' AND value = '127.0.0.1'"));

        // One ring member is enough to trigger the rule; the loner does exactly the same and
        // serves as the comparison.
        foreach (var (client, userId) in ring.Take(1).Append((loner, lonerId)))
        {
            await server.CreditAsync(userId, 3000);
            AnswerAssert.Success(await client.CallWithTokenAsync("/kymb/cash/applyCash", ("cashConfigId", 1)));
        }
        // The 4 matches the ring's other accounts, 5 - 1, and is above the configured 3. The held
        // withdrawal has status 6, while the loner's stays at 0.
        Assert.Equal("shared_device:4", await server.Database.ScalarTextAsync($"SELECT hold_rule FROM withdrawals WHERE account_id = {ring[0].UserId} AND status = 6"));
        Assert.Equal(0, await server.Database.ScalarAsync($"SELECT status FROM withdrawals WHERE account_id = {lonerId}"));
        // A held withdrawal still holds its coins and counts against the limits.
        Assert.Equal(0, AnswerAssert.Int(await ring[0].Client.CallWithTokenAsync("/kymb/cash/getUserCashInfo"), "money"));
        var id = await server.Database.ScalarAsync($"SELECT id FROM withdrawals WHERE account_id = {ring[0].UserId}");
        // A held withdrawal can be rejected directly, without being approved first, and the ledger
        // must still balance afterwards.
        Assert.Equal(0, (await server.AdminAsync("withdrawals", "reject", id.ToString(CultureInfo.InvariantCulture), "设备农场")).Code);
        Assert.Equal(0, await server.Database.LedgerMismatchesAsync());
        foreach (var (client, _) in ring.Append((loner, lonerId)))
        {
            client.Dispose();
        }
    }

    [Fact]
    public async Task Logging_in_again_moves_only_the_last_seen_time_and_sightings_past_retention_are_forgotten()
    {
        await using var server = await TestServer.StartAsync();
        var (first, firstId) = await DeviceLoginAsync(server, "86-imei");
        first.Dispose();
        // Both times are set to the same old value, so that any later change to either of them
        // shows.
        await using (var connection = await server.Database.OpenAsync())
        await using (var command = connection.CreateCommand())
        {
            command.CommandText = "UPDATE login_sightings SET first_seen = 1000, last_seen = 1000";
            await command.ExecuteNonQueryAsync();
        }
        var again = server.NewClient();
        await again.ConfigureAsync();
        var uuid = await server.Database.ScalarTextAsync($"SELECT uuid FROM accounts WHERE id = {firstId}");
        // This login sends only the uuid and no device identifier, so of the two stored sightings
        // only the address is seen again.
        AnswerAssert.Success(await again.CallAsync("/kymb/login/loginByUuid", ("uuid", uuid)));
        again.Dispose();

        // Descending order puts imei before address. The imei row keeps both times; the address
        // row keeps first_seen at 1000 and only its last_seen moves. The exact new time is
        // unpredictable, so it is reduced to the word "moved".
        Assert.Equal("imei 1000 1000|address 1000 moved", await server.Database.ScalarTextAsync(
            "SELECT GROUP_CONCAT(kind || ' ' || first_seen || ' ' || CASE WHEN last_seen > 1000 THEN 'moved' ELSE CAST(last_seen AS TEXT) END, '|') FROM (SELECT * FROM login_sightings ORDER BY kind DESC)"));
        // Opens a second store on the running server's database file, so the purge can be called
        // directly with a chosen cutoff.
        await using var store = new SqliteGameStore(SqliteGameStore.ConnectionStringForFile(Path.Combine(server.Database.DataDirectory, "velquin.db")), 8,
            new WalLimits(64L * 1024 * 1024, TimeSpan.FromSeconds(30)));
        // With a cutoff of 5000 the imei row, last seen at 1000, goes. The address row stays
        // although its first_seen is also 1000, so the purge goes by last_seen.
        Assert.Equal(1, await store.PurgeSightingsAsync(5000, CancellationToken.None));
        Assert.Equal("address", await server.Database.ScalarTextAsync("SELECT kind FROM login_sightings"));
    }
}
