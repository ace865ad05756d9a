using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Velquin.Bench;

/// <summary>
/// Start-up of the desktop game with its embedded server: from process start to the first frame of the game scene
/// that takes input (a returning player, so the device-id login path). Needs a display, as the program does.
/// </summary>
public sealed partial class StartupSuite : IBenchSuite
{
    private const int kRuns = 5;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    public string Name => "startup";

    public async Task RunAsync(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("startup: no display; run under xvfb-run -a");
            return;
        }
        var program = await ProgramPath();
        var data = Directory.CreateTempSubdirectory("velquin-bench-startup-").FullName;
        try
        {
            // First start: tick the agreement, log in, allow on the WeChat page, so later starts have a device account.
            var script = Path.Combine(data, "login.txt");
            await File.WriteAllTextAsync(script, "2.5 click 60 140\n3.0 click 360 310\n3.6 click 360 230\n");
            await Run(program, "--data-dir", Path.Combine(data, "player"), "--input", script, "--frames", "600");

            var input = new List<double>();
            var visible = new List<double>();
            for (int i = 0; i < kRuns; i++)
            {
                var (takesInput, interactive) = await Run(program, "--data-dir", Path.Combine(data, "player"), "--frames", "240");
                input.Add(takesInput);
                visible.Add(interactive);
            }
            input.Sort();
            visible.Sort();
            Report.Figure("startup.to_game_takes_input_median", input[kRuns / 2], "ms");
            Report.Figure("startup.to_game_takes_input_worst", input[^1], "ms");
            Report.Figure("startup.to_loading_screen_closed_median", visible[kRuns / 2], "ms");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Runs the program; the times it reports from its process start to input and to the loading screen closed.</summary>
    private static async Task<(double takesInput, double interactive)> Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(program);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        _ = process.StandardError.ReadToEndAsync();
        double takesInput = double.NaN, interactive = double.NaN;
        using var timeout = new CancellationTokenSource(Limit);
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            if (TakesInput().Match(line) is { Success: true } a)
            {
                takesInput = double.Parse(a.Groups[1].Value, CultureInfo.InvariantCulture);
            }
            if (Interactive().Match(line) is { Success: true } b)
            {
                interactive = double.Parse(b.Groups[1].Value, CultureInfo.InvariantCulture);
            }
        }
        await process.WaitForExitAsync(timeout.Token);
        if (double.IsNaN(takesInput) || double.IsNaN(interactive))
        {
            throw new InvalidOperationException("The game never became interactive (exit code " + process.ExitCode + ")");
        }
        return (takesInput, interactive);
    }

    /// <summary>The desktop program's Release build, built first when it is not there.</summary>
    private static async Task<string> ProgramPath()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "src", "Velquin", "Velquin.csproj")))
        {
            dir = dir.Parent;
        }
        if (dir is null)
        {
            throw new InvalidOperationException("The repository with src/Velquin was not found above " + AppContext.BaseDirectory);
        }
        var project = Path.Combine(dir.FullName, "src", "Velquin");
        using var build = Process.Start(new ProcessStartInfo("dotnet", ["build", "-c", "Release", "--nologo", "-v", "q", project]))!;
        await build.WaitForExitAsync();
        if (build.ExitCode != 0)
        {
            throw new InvalidOperationException("Building the program failed");
        }
        return Path.Combine(project, "bin", "Release", "net10.0", "Velquin.dll");
    }

    [GeneratedRegex(@"^Game scene takes input after (\d+) ms$")]
    private static partial Regex TakesInput();

    [GeneratedRegex(@"^Game scene interactive after (\d+) ms$")]
    private static partial Regex Interactive();
}
