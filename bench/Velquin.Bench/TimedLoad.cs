using System.Diagnostics;

namespace Velquin.Bench;

/// <summary>
/// Load runs held for a set time rather than a set count, so a figure measures the server in its steady state, and
/// the spread of a figure over several rounds.
/// </summary>
internal static class TimedLoad
{
    /// <summary>What one timed run gave: its rate, its latencies, and how many workers ran out of work before the end.</summary>
    public sealed record Run(double PerSecond, double P50Ms, double P99Ms, int Requests, int WorkersRanOut);

    /// <summary>
    /// Runs every worker in a loop until <paramref name="duration"/> has passed. A worker's call answers false when it
    /// has no work left; it then stops, and the run says so.
    /// </summary>
    public static async Task<Run> ForAsync(IReadOnlyList<Func<int, Task<bool>>> workers, TimeSpan duration)
    {
        var latencies = new List<double>();
        int ranOut = 0;
        var wall = Stopwatch.StartNew();
        await Task.WhenAll(workers.Select(work => Task.Run(async () =>
        {
            var mine = new List<double>();
            for (var i = 0; wall.Elapsed < duration; i++)
            {
                var started = Stopwatch.GetTimestamp();
                if (!await work(i))
                {
                    Interlocked.Increment(ref ranOut);
                    break;
                }
                mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
            lock (latencies)
            {
                latencies.AddRange(mine);
            }
        })));
        wall.Stop();
        if (latencies.Count == 0)
        {
            throw new InvalidOperationException("The load run completed no request.");
        }
        var sorted = latencies.Order().ToArray();
        return new Run(sorted.Length / wall.Elapsed.TotalSeconds, Percentile(sorted, 0.50), Percentile(sorted, 0.99), sorted.Length, ranOut);
    }

    public static double Percentile(double[] sorted, double fraction) =>
        sorted[Math.Min(sorted.Length - 1, Math.Max(0, (int)Math.Ceiling(fraction * sorted.Length) - 1))];

    /// <summary>Prints min, median and max over the rounds of each of a run's figures; answers the median rate.</summary>
    public static double PrintSpread(string name, IReadOnlyList<Run> rounds)
    {
        Spread(name + ".throughput", rounds.Select(r => r.PerSecond), "req/s");
        Spread(name + ".p50", rounds.Select(r => r.P50Ms), "ms");
        Spread(name + ".p99", rounds.Select(r => r.P99Ms), "ms");
        Report.Figure(name + ".requests_per_round", Median(rounds.Select(r => (double)r.Requests)), "count");
        if (rounds.Sum(r => r.WorkersRanOut) is > 0 and var ranOut)
        {
            Console.WriteLine($"{name}: warning: {ranOut} worker(s) ran out of prepared work before the end of their round");
        }
        return Median(rounds.Select(r => r.PerSecond));
    }

    private static void Spread(string name, IEnumerable<double> values, string unit)
    {
        var sorted = values.Order().ToArray();
        Report.Figure(name + ".min", sorted[0], unit);
        Report.Figure(name + ".median", Median(sorted), unit);
        Report.Figure(name + ".max", sorted[^1], unit);
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
