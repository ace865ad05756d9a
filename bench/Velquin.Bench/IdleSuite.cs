using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Velquin.Bench;

/// <summary>
/// What the desktop game costs while the player does nothing: CPU seconds per wall second over a quiet spell at the
/// start screen (a new player's login page) and during a level (a returning player, timer running), with what woke
/// its frame loop over that spell (the program's --wake-trace, summed). Needs a display. It measures the
/// framework-dependent Release build; with --published, the self-contained ReadyToRun folder players get, whose figures
/// are named idle.published.* so the two are never mixed up.
/// </summary>
public sealed partial class IdleSuite : IBenchSuite
{
    private static readonly TimeSpan s_quiet = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan s_settle = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(60);
    // Seconds after the program's start at which the level's button is pressed; the quiet spell starts a second later.
    private const double PlayAt = 4.0;

    public string Name => "idle";

    public async Task RunAsync(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("idle: no display; run under xvfb-run -a");
            return;
        }
        var published = args.Contains("--published");
        var program = published ? await DesktopProgram.PublishAsync() : await DesktopProgram.BuildReleaseAsync();
        var prefix = published ? "idle.published." : "idle.";
        var data = Directory.CreateTempSubdirectory("velquin-bench-idle-").FullName;
        try
        {
            var fresh = Path.Combine(data, "fresh");
            await Measure(prefix + "start_screen", program, ["--data-dir", fresh], startedLine: null);

            // Log in once (tick the agreement, log in, allow), so the next start goes straight into a level.
            var player = Path.Combine(data, "player");
            var script = Path.Combine(data, "login.txt");
            await File.WriteAllTextAsync(script, "2.5 click 60 140\n3.0 click 360 310\n3.6 click 360 230\n");
            await DesktopProgram.RunToEndAsync(program, s_limit, "--data-dir", player, "--input", script, "--frames", "600");
            // Then start the first level (its button, in layout units) and keep still while its clock runs.
            var play = Path.Combine(data, "play.txt");
            await File.WriteAllTextAsync(play, PlayAt.ToString(CultureInfo.InvariantCulture) + " click 360 282\n");
            await Measure(prefix + "level", program, ["--data-dir", player, "--input", play], startedLine: "Game scene interactive after");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Prints the CPU seconds per wall second of the quiet spell and the loop's wakes over it, by cause.</summary>
    private static async Task Measure(string name, DesktopProgram.Launch program, string[] args, string? startedLine)
    {
        var (cpuPerWall, wakes, threads) = await QuietSpell(program, [.. args, "--wake-trace"], startedLine);
        Report.Figure(name + ".cpu_per_wall", cpuPerWall, "s/s");
        foreach (var (kind, share) in threads)
        {
            Report.Figure(name + ".threads." + kind, share * cpuPerWall, "s/s");
        }
        Report.Figure(name + ".wakes_per_second", wakes.Values.Sum() / s_quiet.TotalSeconds, "1/s");
        foreach (var (cause, count) in wakes.OrderByDescending(w => w.Value))
        {
            Report.Figure(name + ".wakes." + cause, count, "count");
        }
    }

    /// <summary>
    /// Starts the program, waits until it prints <paramref name="startedLine"/> (or a settling time when null), then
    /// measures its CPU time over the quiet spell (and how its threads shared it, where /proc tells), sums the wake
    /// trace lines it printed meanwhile, and stops it.
    /// </summary>
    private static async Task<(double cpuPerWall, Dictionary<string, int> wakes, IReadOnlyList<(string kind, double share)> threads)> QuietSpell(DesktopProgram.Launch program, string[] args, string? startedLine)
    {
        using var process = DesktopProgram.Start(program, args);
        try
        {
            _ = process.StandardError.ReadToEndAsync();
            // Standard output is read from the start, so the wake lines printed before the spell are read (and
            // dropped) before it, and only those printed during it are summed.
            var wakes = new Dictionary<string, int>(StringComparer.Ordinal);
            bool counting = false;
            var started = new TaskCompletionSource();
            _ = Task.Run(async () =>
            {
                while (await process.StandardOutput.ReadLineAsync() is { } line)
                {
                    if (startedLine is not null && line.StartsWith(startedLine, StringComparison.Ordinal))
                    {
                        started.TrySetResult();
                    }
                    if (Volatile.Read(ref counting) && WakeLine().Match(line) is { Success: true } match)
                    {
                        lock (wakes)
                        {
                            foreach (Capture pair in match.Groups[1].Captures)
                            {
                                var (cause, count) = (pair.Value.Split('=')[0], int.Parse(pair.Value.Split('=')[1], CultureInfo.InvariantCulture));
                                wakes[cause] = wakes.GetValueOrDefault(cause) + count;
                            }
                        }
                    }
                }
                started.TrySetException(new InvalidOperationException("The program ended before it printed \"" + startedLine + "\""));
            });
            if (startedLine is null)
            {
                await Task.Delay(s_settle);
            }
            else
            {
                await started.Task.WaitAsync(s_limit);
                var sinceStart = DateTime.Now - process.StartTime;
                await Task.Delay(TimeSpan.FromSeconds(Math.Max(1, PlayAt + 1 - sinceStart.TotalSeconds)));
            }
            if (process.HasExited)
            {
                throw new InvalidOperationException("The program ended before the quiet spell (exit code " + process.ExitCode + ")");
            }
            process.Refresh();
            var cpuBefore = process.TotalProcessorTime;
            var threadsBefore = ThreadCpu.Read(process.Id);
            var wall = Stopwatch.StartNew();
            Volatile.Write(ref counting, true);
            await Task.Delay(s_quiet);
            process.Refresh();
            var cpuPerWall = (process.TotalProcessorTime - cpuBefore).TotalSeconds / wall.Elapsed.TotalSeconds;
            var threads = threadsBefore is not null && ThreadCpu.Read(process.Id) is { } threadsAfter ? threadsAfter.SharesSince(threadsBefore) : [];
            Volatile.Write(ref counting, false);
            lock (wakes)
            {
                return (cpuPerWall, new Dictionary<string, int>(wakes), threads);
            }
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
            await process.WaitForExitAsync();
        }
    }

    [GeneratedRegex(@"^Wakes in [\d.]+ s:(?: ([\w-]+=\d+))*$")]
    private static partial Regex WakeLine();
}
