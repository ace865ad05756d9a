/*
 * Keeps one row per account, kind and value in login_sightings, with the first and last time it
 * was seen. RecordSightingsAsync adds or refreshes rows at login, PurgeSightingsAsync deletes
 * those not seen recently, and GetSightingLinksAsync finds other accounts that share a value. The
 * risk signals query the same table, so purging also lowers their shared-device and shared-address
 * counts.
 */
namespace Velquin.Server.Storage;

/// <summary>Device identifiers and client addresses seen at login, per account, and the accounts they link.</summary>
public abstract partial class SqlGameStore
{
    /// <summary>
    /// An empty list finishes without starting a write. A repeated sighting keeps its first_seen
    /// and moves only last_seen: seen at 1,000 and again at 5,000, it reads 1,000 and 5,000. A
    /// duplicate within the list just updates the same row again.
    /// </summary>
    public Task RecordSightingsAsync(long accountId, IReadOnlyList<Sighting> sightings, long nowMs, CancellationToken ct) =>
        sightings.Count == 0
            ? Task.CompletedTask
            : WriteAsync(async (connection, transaction) =>
            {
                foreach (var sighting in sightings)
                {
                    await ExecuteAsync(connection, transaction,
                        """
                        INSERT INTO login_sightings (account_id, kind, value, first_seen, last_seen) VALUES (@a, @k, @v, @t, @t)
                        ON CONFLICT (account_id, kind, value) DO UPDATE SET last_seen = excluded.last_seen
                        """, ct, ("@a", accountId), ("@k", sighting.Kind), ("@v", sighting.Value), ("@t", nowMs));
                }
                return 0;
            }, ct);

    /// <summary>
    /// A row last seen exactly at seenBeforeMs stays. If a deleted value turns up again, its
    /// first_seen starts over.
    /// </summary>
    public Task<int> PurgeSightingsAsync(long seenBeforeMs, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
            await CountChangedAsync(connection, transaction, "DELETE FROM login_sightings WHERE last_seen < @b RETURNING id", ct, ("@b", seenBeforeMs)), ct);

    public Task<IReadOnlyList<SightingLinks>> GetSightingLinksAsync(long accountId, int maxLinked, CancellationToken ct) =>
        ReadAsync<IReadOnlyList<SightingLinks>>(async connection =>
        {
            // The account's own sightings are read to the end first, since two more queries per
            // sighting follow on the same connection.
            var own = new List<(string Kind, string Value, long First, long Last)>();
            await using (var reader = await ReaderAsync(connection, null,
                             "SELECT kind, value, first_seen, last_seen FROM login_sightings WHERE account_id = @a ORDER BY last_seen DESC", ct, ("@a", accountId)))
            {
                while (await reader.ReadAsync(ct))
                {
                    own.Add((reader.GetString("kind"), reader.GetString("value"), reader.GetInt64("first_seen"), reader.GetInt64("last_seen")));
                }
            }
            var links = new List<SightingLinks>();
            foreach (var (kind, value, first, last) in own)
            {
                // Each account has at most one row per kind and value, so counting rows counts
                // accounts. This total is not capped: with maxLinked 20 and 35 other accounts it
                // is 35, while the list below holds the 20 lowest ids.
                var total = Convert.ToInt32(await ScalarAsync(connection, null,
                    "SELECT COUNT(*) FROM login_sightings WHERE kind = @k AND value = @v AND account_id <> @a", ct, ("@k", kind), ("@v", value), ("@a", accountId)));
                var others = new List<long>();
                await using (var reader = await ReaderAsync(connection, null,
                                 "SELECT account_id FROM login_sightings WHERE kind = @k AND value = @v AND account_id <> @a ORDER BY account_id LIMIT @limit", ct,
                                 ("@k", kind), ("@v", value), ("@a", accountId), ("@limit", maxLinked)))
                {
                    while (await reader.ReadAsync(ct))
                    {
                        others.Add(reader.GetInt64("account_id"));
                    }
                }
                // Added even when no other account shares the value, with a total of 0 and an
                // empty list, so the result covers all the account's sightings, latest seen first.
                links.Add(new SightingLinks(new Sighting(kind, value), first, last, total, others));
            }
            return links;
        }, ct);
}
