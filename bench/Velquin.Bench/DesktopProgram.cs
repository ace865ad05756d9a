using System.Diagnostics;

namespace Velquin.Bench;

/// <summary>The desktop program's Release build, started as a player would start it.</summary>
public static class DesktopProgram
{
    /// <summary>Builds the program in Release and returns its assembly's path.</summary>
    public static async Task<string> BuildReleaseAsync()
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

    /// <summary>Starts the program with its output read through pipes.</summary>
    public static Process Start(string program, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(program);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        return Process.Start(start)!;
    }

    /// <summary>Runs the program until it ends by itself.</summary>
    /// <exception cref="InvalidOperationException">It failed or did not end within <paramref name="limit"/>.</exception>
    public static async Task RunToEndAsync(string program, TimeSpan limit, params string[] args)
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
