using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Velquin.Engine.Desktop;
using Velquin.Game;

namespace Velquin.Bench;

/// <summary>
/// Start-up of the desktop game with its embedded server: from process start to the first frame of the game scene
/// that takes input (a returning player, so the device-id login path), for the framework-dependent build and the
/// published ReadyToRun build side by side, runs interleaved. Each run then presses start, so the table loads the
/// program reports are measured too, with the shipped phrase table and with one four times its size. Beside them,
/// interleaved too, the floor: a bare raylib program published the same way that opens a window of the game's size
/// and presents one frame; the game's cost of its own is its time less the floor and the fixed wait before its first
/// scene change. Needs a display.
/// </summary>
public sealed partial class StartupSuite : IBenchSuite
{
    private const int Runs = 7;
    // The large table is the shipped one four times over, so it stays ahead of the generator as the game grows.
    private const int LargeTableFactor = 4;
    private const string PublishProfile = "linux-x64";
    private const string TableBundle = "chinese/config.asset";
    private const string PhraseEntry = "phrase.bytes";
    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(60);
    // The game's scene loader waits this long before its first scene change; no start-up work can go below it.
    private const double SceneChangeWaitMs = 300;

    // The asset builder writes Chinese text as it stands, not as \u escapes.
    private static readonly JsonSerializerOptions s_builderJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public string Name => "startup";

    private sealed record Build(string Name, string FileName, string[] LeadingArguments);

    private sealed record RunTimes(double TakesInput, double Interactive, double FirstTable, double Phrase);

    public async Task RunAsync(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("startup: no display; run under xvfb-run -a");
            return;
        }
        var repo = FindRepository();
        var builds = new[] { await FrameworkDependentBuild(repo), await PublishedBuild(repo) };
        var bare = await BareWindowBuild(repo);
        var window = DesktopSettings.Load(Path.Combine(repo, "src", "Velquin.Engine.Desktop", DesktopSettings.FileName));
        string[] bareArguments = [window.WindowWidth.ToString(CultureInfo.InvariantCulture), window.WindowHeight.ToString(CultureInfo.InvariantCulture)];
        var data = Directory.CreateTempSubdirectory("velquin-bench-startup-").FullName;
        try
        {
            // First start: tick the agreement, log in, allow on the WeChat page, so later starts have a device account.
            var login = Path.Combine(data, "login.txt");
            await File.WriteAllTextAsync(login, "2.5 click 60 140\n3.0 click 360 310\n3.6 click 360 230\n");
            var player = Path.Combine(data, "player");
            await Run(builds[0], "--data-dir", player, "--input", login, "--frames", "600");

            // The same player with a phrase table four times the shipped one, in the bundle override folder, which
            // the game reads before the shipped bundles.
            var largePlayer = Path.Combine(data, "player-large-table");
            CopyDirectory(player, largePlayer);
            var overrides = Path.Combine(largePlayer, "packages", TableBundle);
            Directory.CreateDirectory(Path.GetDirectoryName(overrides)!);
            int largeRows = WriteLargeTableBundle(Path.Combine(repo, "artifacts", "StreamingAssets", TableBundle), overrides);

            // After the game takes input, press start: the level draws a template from the phrase table.
            var start = Path.Combine(data, "start.txt");
            await File.WriteAllTextAsync(start, "3.0 click 360 280\n");
            var shipped = builds.ToDictionary(b => b.Name, _ => new List<RunTimes>());
            var large = builds.ToDictionary(b => b.Name, _ => new List<RunTimes>());
            var floor = new List<double>();
            for (int i = 0; i < Runs; i++)
            {
                floor.Add(await RunBare(bare, bareArguments));
                foreach (var build in builds)
                {
                    shipped[build.Name].Add(await Run(build, "--data-dir", player, "--input", start, "--frames", "260"));
                    large[build.Name].Add(await Run(build, "--data-dir", largePlayer, "--input", start, "--frames", "260"));
                }
            }
            foreach (var build in builds)
            {
                var runs = shipped[build.Name];
                var prefix = "startup." + build.Name + ".";
                Report.Figure(prefix + "to_game_takes_input_median", Median(runs, r => r.TakesInput), "ms");
                Report.Figure(prefix + "to_game_takes_input_worst", runs.Max(r => r.TakesInput), "ms");
                Report.Figure(prefix + "to_loading_screen_closed_median", Median(runs, r => r.Interactive), "ms");
                Report.Figure(prefix + "first_table_cold_load_median", Median(runs, r => r.FirstTable), "ms");
                Report.Figure(prefix + "phrase_table_load_median", Median(runs, r => r.Phrase), "ms");
                Report.Figure(prefix + "phrase_table_" + largeRows + "_rows_load_median", Median(large[build.Name], r => r.Phrase), "ms");
            }
            double game = Median(shipped[builds[1].Name], r => r.TakesInput);
            Report.Figure("startup.ready_to_run_over_framework_dependent", game / Median(shipped[builds[0].Name], r => r.TakesInput), "x");
            double bareMedian = floor.Order().ElementAt(floor.Count / 2);
            Report.Figure("startup.floor.game_takes_input_median", game, "ms");
            Report.Figure("startup.floor.bare_window_first_frame_median", bareMedian, "ms");
            Report.Figure("startup.floor.bare_window_first_frame_worst", floor.Max(), "ms");
            Report.Figure("startup.floor.game_above_floor_and_scene_wait", game - bareMedian - SceneChangeWaitMs, "ms");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Runs the program; the times it reports from its process start and for its table loads.</summary>
    private static async Task<RunTimes> Run(Build build, params string[] args)
    {
        var start = new ProcessStartInfo(build.FileName) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in build.LeadingArguments.Concat(args))
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        _ = process.StandardError.ReadToEndAsync();
        double takesInput = double.NaN, interactive = double.NaN, firstTable = double.NaN, phrase = double.NaN;
        using var timeout = new CancellationTokenSource(s_limit);
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            if (TakesInput().Match(line) is { Success: true } a)
            {
                takesInput = Number(a);
            }
            else if (Interactive().Match(line) is { Success: true } b)
            {
                interactive = Number(b);
            }
            else if (TableLoaded().Match(line) is { Success: true } t)
            {
                var ms = double.Parse(t.Groups[2].Value, CultureInfo.InvariantCulture);
                if (double.IsNaN(firstTable))
                {
                    firstTable = ms;
                }
                if (t.Groups[1].Value == nameof(ConfigTypeEnum.Phrase))
                {
                    phrase = ms;
                }
            }
        }
        await process.WaitForExitAsync(timeout.Token);
        if (double.IsNaN(takesInput) || double.IsNaN(interactive))
        {
            throw new InvalidOperationException(build.Name + ": the game never became interactive (exit code " + process.ExitCode + ")");
        }
        return new RunTimes(takesInput, interactive, firstTable, phrase);
    }

    /// <summary>Runs the bare window program; when its one frame was presented, from its process start.</summary>
    private static async Task<double> RunBare(Build bare, string[] args)
    {
        var start = new ProcessStartInfo(bare.FileName, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var process = Process.Start(start)!;
        _ = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(s_limit);
        double shown = double.NaN;
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            if (FramePresented().Match(line) is { Success: true } m)
            {
                shown = Number(m);
            }
        }
        await process.WaitForExitAsync(timeout.Token);
        if (double.IsNaN(shown) || process.ExitCode != 0)
        {
            throw new InvalidOperationException(bare.Name + ": no frame was presented (exit code " + process.ExitCode + ")");
        }
        return shown;
    }

    private static double Number(Match match) => double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);

    /// <summary>The median of the runs that reported the figure (NaN when none did).</summary>
    private static double Median(List<RunTimes> runs, Func<RunTimes, double> figure)
    {
        var values = runs.Select(figure).Where(v => !double.IsNaN(v)).Order().ToList();
        return values.Count == 0 ? double.NaN : values[values.Count / 2];
    }

    /// <summary>The program's Release build, run by the dotnet host.</summary>
    private static async Task<Build> FrameworkDependentBuild(string repo)
    {
        var project = Path.Combine(repo, "src", "Velquin");
        await Dotnet("build", "-c", "Release", "--nologo", "-v", "q", project);
        return new Build("framework_dependent", "dotnet", [Path.Combine(project, "bin", "Release", "net10.0", "Velquin.dll")]);
    }

    /// <summary>The self-contained ReadyToRun folder a player gets.</summary>
    private static async Task<Build> PublishedBuild(string repo)
    {
        await Dotnet("publish", Path.Combine(repo, "src", "Velquin"), "-p:PublishProfile=" + PublishProfile, "--nologo", "-v", "q");
        return new Build("ready_to_run", Path.Combine(repo, "artifacts", "publish", PublishProfile, "Velquin"), []);
    }

    /// <summary>
    /// The bare window program, published under the game's own publish profile (only its output folder differs), so
    /// both are self-contained ReadyToRun composite images built alike.
    /// </summary>
    private static async Task<Build> BareWindowBuild(string repo)
    {
        var output = Path.Combine(repo, "artifacts", "publish", "bare-window", PublishProfile);
        var profile = Path.Combine(repo, "src", "Velquin", "Properties", "PublishProfiles", PublishProfile + ".pubxml");
        await Dotnet("publish", Path.Combine(repo, "bench", "Velquin.BareWindow"), "-p:PublishProfileFullPath=" + profile,
            "-p:PublishDir=" + output + Path.DirectorySeparatorChar, "--nologo", "-v", "q");
        return new Build("bare_window", Path.Combine(output, "Velquin.BareWindow"), []);
    }

    private static async Task Dotnet(params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo("dotnet", args))!;
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("dotnet " + string.Join(' ', args) + " failed");
        }
    }

    /// <summary>
    /// A copy of the table bundle whose phrase table holds the shipped templates <see cref="kLargeTableFactor"/> times
    /// over under new ids, written and enciphered as the asset builder does it; answers its row count.
    /// </summary>
    private static int WriteLargeTableBundle(string shippedBundle, string target)
    {
        using var source = ZipFile.OpenRead(shippedBundle);
        var phrase = source.GetEntry(PhraseEntry) ?? throw new InvalidDataException(shippedBundle + " has no " + PhraseEntry);
        var templates = (JsonNode.Parse(BlackTortoise.ByteDecrypt(ReadAll(phrase)))?["dataList"] as JsonArray)
            ?.OfType<JsonObject>().Where(row => (int?)row["id"] > 0).ToList() ?? [];
        if (templates.Count == 0)
        {
            throw new InvalidDataException(shippedBundle + " has no phrase templates");
        }
        int rows = templates.Count * LargeTableFactor;
        var list = new JsonArray();
        for (int id = 1; id <= rows; id++)
        {
            var row = templates[(id - 1) % templates.Count].DeepClone().AsObject();
            row["id"] = id;
            list.Add(row);
        }
        var enciphered = BlackTortoise.StrEncrypt(new JsonObject { ["dataList"] = list }.ToJsonString(s_builderJson)).Select(c => (byte)c).ToArray();
        using var output = ZipFile.Open(target, ZipArchiveMode.Create);
        foreach (var entry in source.Entries)
        {
            using var stream = output.CreateEntry(entry.FullName).Open();
            stream.Write(entry.FullName == PhraseEntry ? enciphered : ReadAll(entry));
        }
        return rows;
    }

    private static byte[] ReadAll(ZipArchiveEntry entry)
    {
        using var stream = entry.Open();
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }

    private static void CopyDirectory(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }

    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "src", "Velquin", "Velquin.csproj")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("The repository with src/Velquin was not found above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex(@"^Game scene takes input after (\d+) ms$")]
    private static partial Regex TakesInput();

    [GeneratedRegex(@"^Game scene interactive after (\d+) ms$")]
    private static partial Regex Interactive();

    [GeneratedRegex(@"^First frame presented after (\d+) ms$")]
    private static partial Regex FramePresented();

    [GeneratedRegex(@"^Table (\w+) loaded in ([\d.]+) ms$")]
    private static partial Regex TableLoaded();
}
