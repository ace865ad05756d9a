using System.Diagnostics;

namespace Velquin.Bench;

/// <summary>The desktop program's Release build or its published folder, started as a player would start it.</summary>
public static class DesktopProgram
{
    /// <summary>What to start: the dotnet host with the program's assembly, or the published executable.</summary>
    public sealed record Launch(string FileName, IReadOnlyList<string> LeadingArguments);

    /// <summary>Builds the program in Release; it runs under the dotnet host.</summary>
    public static async Task<Launch> BuildReleaseAsync()
    {
        var project = Path.Combine(FindRepo(), "src", "Velquin");
        await DotnetAsync("build", "-c", "Release", "--nologo", "-v", "q", project);
        return new Launch("dotnet", [Path.Combine(project, "bin", "Release", "net10.0", "Velquin.dll")]);
    }

    /// <summary>Publishes the self-contained ReadyToRun folder a player gets (the linux-x64 profile) and runs it from there.</summary>
    public static async Task<Launch> PublishAsync()
    {
        var repo = FindRepo();
        await DotnetAsync("publish", Path.Combine(repo, "src", "Velquin"), "-p:PublishProfile=linux-x64", "--nologo", "-v", "q");
        return new Launch(Path.Combine(repo, "artifacts", "publish", "linux-x64", "Velquin"), []);
    }

    private static string FindRepo()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "src", "Velquin", "Velquin.csproj")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new InvalidOperationException("The repository with src/Velquin was not found above " + AppContext.BaseDirectory);
    }

    private static async Task DotnetAsync(params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo("dotnet", args))!;
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("dotnet " + string.Join(' ', args) + " failed");
        }
    }

    /// <summary>Starts the program with its output read through pipes.</summary>
    public static Process Start(Launch program, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(program.FileName) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in program.LeadingArguments.Concat(args))
        {
            start.ArgumentList.Add(arg);
        }
        return Process.Start(start)!;
    }

    /// <summary>Runs the program until it ends by itself.</summary>
    /// <exception cref="InvalidOperationException">It failed or did not end within <paramref name="limit"/>.</exception>
    public static async Task RunToEndAsync(Launch program, TimeSpan limit, params string[] args)
    {
        using var process = Start(program, args);
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException("The program did not end within " + limit.TotalSeconds + " s");
        }
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("The program ended with exit code " + process.ExitCode);
        }
    }
}
