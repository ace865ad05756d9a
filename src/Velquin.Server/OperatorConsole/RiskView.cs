/*
 * Maps risk flags to filter values and labels through one static table, and to thresholds and
 * reviewer texts through the options. Parse and ValueOf search the table in opposite directions.
 * Flags reads its thresholds straight from the options, not through Threshold, so a flag's rule
 * must be kept the same in both.
 */
using System.Globalization;
using Velquin.Server.Options;
using Velquin.Server.Storage;

namespace Velquin.Server.OperatorConsole;

/// <summary>Turns a withdrawal's risk signals into the flags a reviewer sees, by the configured thresholds.</summary>
public sealed class RiskView(RiskOptions options)
{
    public static readonly IReadOnlyList<(RiskFlag Flag, string Value, string Label)> Filters =
    [
        (RiskFlag.SharedDevice, "device", "同设备多账户"),
        (RiskFlag.SharedAddress, "address", "同地址多账户"),
        (RiskFlag.VideoBurst, "videos", "视频过密"),
        (RiskFlag.WithdrawalBurst, "burst", "同时段集中提现"),
        (RiskFlag.UnverifiedReports, "unverified", "视频未验证"),
    ];

    /// <summary>
    /// The burst window in whole milliseconds: 5 seconds gives 5000, and any fraction of a
    /// millisecond is cut off.
    /// </summary>
    public long BurstMs => (long)TimeSpan.FromSeconds(options.BurstSeconds).TotalMilliseconds;

    /// <summary>
    /// With no match, or a null value, FirstOrDefault yields a default tuple whose Value is null,
    /// so the pattern fails and the result is null rather than the enum's zero member.
    /// </summary>
    public static RiskFlag? Parse(string? value) => Filters.FirstOrDefault(f => f.Value == value) is { Value: not null } found ? found.Flag : null;

    /// <summary>
    /// First throws for a flag that has no entry in Filters.
    /// </summary>
    public static string ValueOf(RiskFlag flag) => Filters.First(f => f.Flag == flag).Value;

    /// <summary>The signal a flag filter compares with its threshold.</summary>
    public int Threshold(RiskFlag flag) => flag switch
    {
        RiskFlag.SharedDevice => options.SharedDeviceFlag,
        RiskFlag.SharedAddress => options.SharedAddressFlag,
        RiskFlag.VideoBurst => options.VideosPerHourFlag,
        RiskFlag.WithdrawalBurst => options.BurstFlag,
        _ => options.UnverifiedReportsFlag,
    };

    /// <summary>The flags a row raises, each with the figures behind it.</summary>
    public IReadOnlyList<(RiskFlag Flag, string Text)> Flags(QueueRow row, double everyonesHourlyVideos)
    {
        var risk = row.Risk;
        var flags = new List<(RiskFlag, string)>();
        // Reaching the threshold is enough: with 2 configured, 2 other accounts raise the flag.
        if (risk.SharedDevice >= options.SharedDeviceFlag)
        {
            flags.Add((RiskFlag.SharedDevice, $"同设备另有 {risk.SharedDevice} 个账户"));
        }
        if (risk.SharedAddress >= options.SharedAddressFlag)
        {
            flags.Add((RiskFlag.SharedAddress, $"同地址另有 {risk.SharedAddress} 个账户"));
        }
        if (risk.PeakVideosPerHour >= options.VideosPerHourFlag)
        {
            // The cast keeps the fraction, so 45 videos in 6 hours give 7.5, and zero hours give 0
            // instead of a division by zero.
            var own = risk.VideoHours == 0 ? 0 : (double)row.VideosTotal / risk.VideoHours;
            flags.Add((RiskFlag.VideoBurst, string.Create(CultureInfo.InvariantCulture,
                $"视频峰值 {risk.PeakVideosPerHour} 次/小时（本人均值 {own:0.#}，全体均值 {everyonesHourlyVideos:0.#}）")));
        }
        if (risk.Burst >= options.BurstFlag)
        {
            flags.Add((RiskFlag.WithdrawalBurst, string.Create(CultureInfo.InvariantCulture,
                $"前后 {options.BurstSeconds:0.#} 秒内同档另有 {risk.Burst} 笔提现")));
        }
        if (risk.UnverifiedReports >= options.UnverifiedReportsFlag)
        {
            flags.Add((RiskFlag.UnverifiedReports, $"{risk.UnverifiedReports} 次视频客户端报完成、广告网络未验证"));
        }
        return flags;
    }
}
