namespace Velquin.Server.Storage;

/// <summary>
/// The risk signals of a withdrawal's account, as SQL over "withdrawals w": accounts sharing its device identifiers
/// or addresses, its videos per hour, withdrawals of the same option at the same moment, and videos the client
/// reported that the network never verified.
/// </summary>
public abstract partial class SqlGameStore
{
    private const long HourMs = 3_600_000;

    private static readonly string s_sharedDevice = SharedSql("<>");
    private static readonly string s_sharedAddress = SharedSql("=");

    private static readonly string s_peakHour =
        $"""
         (SELECT COALESCE(MAX(n), 0) FROM (SELECT COUNT(*) AS n FROM credits c WHERE c.account_id = w.account_id AND c.kind = @video
                                           GROUP BY c.credited_at / {HourMs}) h)
         """;

    private static readonly string s_videoHours =
        $"(SELECT COUNT(DISTINCT c.credited_at / {HourMs}) FROM credits c WHERE c.account_id = w.account_id AND c.kind = @video)";

    private const string BurstSql =
        """
        (SELECT COUNT(*) FROM withdrawals b WHERE b.option_id = w.option_id AND b.created_at >= w.created_at - @burst
                                              AND b.created_at <= w.created_at + @burst AND b.id <> w.id)
        """;

    private const string UnverifiedSql =
        """
        (SELECT COUNT(*) FROM exchanges e WHERE e.account_id = w.account_id AND e.reported_at IS NOT NULL
                                            AND NOT EXISTS (SELECT 1 FROM verifications v WHERE v.exchange_key = e.exchange_key))
        """;

    private static readonly string s_riskColumns =
        $"{s_sharedDevice} AS shared_device, {s_sharedAddress} AS shared_address, {s_peakHour} AS peak_hour, {s_videoHours} AS video_hours, " +
        $"{BurstSql} AS burst, {UnverifiedSql} AS unverified";

    public Task<RiskSignals> GetAccountRiskAsync(long accountId, CancellationToken ct) =>
        ReadAsync(async connection =>
        {
            // The signals are written over "withdrawals w"; a one-row stand-in names the account, with no withdrawal to burst.
            await using var reader = await ReaderAsync(connection, null,
                $"""
                 SELECT {s_sharedDevice} AS shared_device, {s_sharedAddress} AS shared_address, {s_peakHour} AS peak_hour,
                        {s_videoHours} AS video_hours, 0 AS burst, {UnverifiedSql} AS unverified
                 FROM (SELECT @a AS account_id) w
                 """, ct, ("@a", accountId), ("@video", (int)ExchangeKind.Video));
            await reader.ReadAsync(ct);
            return ReadRisk(reader);
        }, ct);

    /// <summary>The condition that keeps only withdrawals raising <paramref name="flag"/> at the given thresholds.</summary>
    private static string FlagCondition(RiskFlag flag) => flag switch
    {
        RiskFlag.SharedDevice => $"{s_sharedDevice} >= @flagAt",
        RiskFlag.SharedAddress => $"{s_sharedAddress} >= @flagAt",
        RiskFlag.VideoBurst => $"{s_peakHour} >= @flagAt",
        RiskFlag.WithdrawalBurst => $"{BurstSql} >= @flagAt",
        _ => $"{UnverifiedSql} >= @flagAt",
    };

    private static RiskSignals ReadRisk(OwnedReader reader) =>
        new(reader.GetInt32("shared_device"), reader.GetInt32("shared_address"), reader.GetInt32("peak_hour"), reader.GetInt32("video_hours"),
            reader.GetInt32("burst"), reader.GetInt32("unverified"));

    /// <summary>Everyone's norm: credited videos per hour in which an account watched any, over the last day.</summary>
    private async Task<double> EveryonesHourlyVideosAsync(System.Data.Common.DbConnection connection, long nowMs, CancellationToken ct)
    {
        var norm = await ScalarAsync(connection, null,
            $"""
             SELECT AVG(n) FROM (SELECT COUNT(*) * 1.0 AS n FROM credits WHERE kind = @video AND credited_at >= @since
                                 GROUP BY account_id, credited_at / {HourMs}) h
             """, ct, ("@video", (int)ExchangeKind.Video), ("@since", nowMs - 24 * HourMs));
        return norm is null or DBNull ? 0 : Convert.ToDouble(norm, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Other accounts that logged in with one of the account's device identifiers ("&lt;&gt;") or addresses ("=").</summary>
    private static string SharedSql(string addressComparison) =>
        $"""
         (SELECT COUNT(DISTINCT s2.account_id) FROM login_sightings s1
          JOIN login_sightings s2 ON s2.kind = s1.kind AND s2.value = s1.value AND s2.account_id <> s1.account_id
          WHERE s1.account_id = w.account_id AND s1.kind {addressComparison} '{Sighting.Address}')
         """;
}
