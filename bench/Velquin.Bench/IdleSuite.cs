using System.Diagnostics;
using System.Globalization;

namespace Velquin.Bench;

/// <summary>
/// What the desktop game costs while the player does nothing: CPU seconds per wall second over a quiet spell at the
/// start screen (a new player's login page) and during a level (a returning player, timer running). Needs a display.
/// </summary>
public sealed class IdleSuite : IBenchSuite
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
        var program = await DesktopProgram.BuildReleaseAsync();
        var data = Directory.CreateTempSubdirectory("velquin-bench-idle-").FullName;
        try
        {
            var fresh = Path.Combine(data, "fresh");
            Report.Figure("idle.start_screen.cpu_per_wall", await CpuPerWall(program, ["--data-dir", fresh], startedLine: null), "s/s");

            // Log in once (tick the agreement, log in, allow), so the next start goes straight into a level.
            var player = Path.Combine(data, "player");
            var script = Path.Combine(data, "login.txt");
            await File.WriteAllTextAsync(script, "2.5 click 60 140\n3.0 click 360 310\n3.6 click 360 230\n");
            await DesktopProgram.RunToEndAsync(program, s_limit, "--data-dir", player, "--input", script, "--frames", "600");
            // Then start the first level (its button, in layout units) and keep still while its clock runs.
            var play = Path.Combine(data, "play.txt");
            await File.WriteAllTextAsync(play, PlayAt.ToString(CultureInfo.InvariantCulture) + " click 360 282\n");
            Report.Figure("idle.level.cpu_per_wall", await CpuPerWall(program, ["--data-dir", player, "--input", play], startedLine: "Game scene interactive after"), "s/s");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Starts the program, waits until it prints <paramref name="startedLine"/> (or a settling time when null), then
    /// measures its CPU time over the quiet spell and stops it.
    /// </summary>
    private static async Task<double> CpuPerWall(string program, string[] args, string? startedLine)
    {
        using var process = DesktopProgram.Start(program, args);
        try
        {
            _ = process.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(s_limit);
            if (startedLine is null)
            {
                _ = process.StandardOutput.ReadToEndAsync();
                await Task.Delay(s_settle);
            }
            else
            {
                while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line && !line.StartsWith(startedLine, StringComparison.Ordinal))
                {
                }
                _ = process.StandardOutput.ReadToEndAsync();
                var sinceStart = DateTime.Now - process.StartTime;
                await Task.Delay(TimeSpan.FromSeconds(Math.Max(1, PlayAt + 1 - sinceStart.TotalSeconds)));
            }
            if (process.HasExited)
            {
                throw new InvalidOperationException("The program ended before the quiet spell (exit code " + process.ExitCode + ")");
            }
            process.Refresh();
            var cpuBefore = process.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            await Task.Delay(s_quiet);
            process.Refresh();
            return (process.TotalProcessorTime - cpuBefore).TotalSeconds / wall.Elapsed.TotalSeconds;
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
}
