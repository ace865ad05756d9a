using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Velquin.Engine.Desktop;
using Velquin.Testing;

namespace Velquin.Tests;

/// <summary>The desktop program as a user runs it: stopped from the terminal, and its screenshot key.</summary>
public partial class ProgramLifetimeTests : IDisposable
{
    /// <summary>
    /// Applies to each wait for output and to the wait for the exit separately, so a whole test may
    /// take longer.
    /// </summary>
    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(60);
    private readonly string _dir = Directory.CreateTempSubdirectory("velquin-lifetime-").FullName;
    private readonly StringBuilder _output = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string DataDir => Path.Combine(_dir, "data");

    private Process Start(string workingDirectory, params (string name, string value)[] environment)
    {
        // A test run started in the background inherits SIGINT ignored; a player's Ctrl-C comes from a terminal,
        // where it is at its default, so the program starts that way here.
        var start = new ProcessStartInfo("env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingDirectory,
        };
        start.ArgumentList.Add("--default-signal=INT");
        foreach (var (name, value) in environment)
        {
            start.ArgumentList.Add(name + "=" + value);
        }
        start.ArgumentList.Add("dotnet");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Velquin.dll"));
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(DataDir);
        var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Note(e.Data);
        process.ErrorDataReceived += (_, e) => Note(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private void Note(string? line)
    {
        // A null line marks the end of a stream.
        if (line is null)
        {
            return;
        }
        // The callbacks of the two streams can run at the same time as each other and as the test,
        // and StringBuilder is not thread-safe.
        lock (_output)
        {
            _output.AppendLine(line);
        }
    }

    private string Output()
    {
        lock (_output)
        {
            return _output.ToString();
        }
    }

    /// <summary>
    /// Searches everything printed so far, so text that came before the call counts too. A program
    /// that has exited without it fails the test at once, not after the full limit.
    /// </summary>
    private void WaitForOutput(string text, Process process)
    {
        var clock = Stopwatch.StartNew();
        while (!Output().Contains(text))
        {
            if (clock.Elapsed > s_limit || process.HasExited)
            {
                Assert.Fail($"\"{text}\" never came:\n{Output()}");
            }
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Sends the signal, expecting kill to return 0 for success, and requires the exit within the
    /// limit. A program that hangs is killed with its children before the test fails, so it does
    /// not outlive the test.
    /// </summary>
    private void EndWith(Process process, int signal)
    {
        Assert.Equal(0, Kill(process.Id, signal));
        if (!process.WaitForExit(s_limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"The program did not end within {s_limit} of signal {signal}:\n{Output()}");
        }
        // The overload with a timeout can return before the output callbacks have finished; this
        // one also waits for the end of both streams, so later checks of Output() see the last
        // lines.
        process.WaitForExit();
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    // Printed once the game has its configuration from the server: the frame loop is running.
    private const string Running = "Advertising SDK configured";

    [SkippableTheory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    public void A_stop_signal_ends_the_program_as_the_close_button_does(int signal, string name)
    {
        Skip.IfNot(DesktopWindow.HasDisplay(out string reason), reason);
        Skip.IfNot(OperatingSystem.IsLinux(), "POSIX signals");
        using var display = DisplayLock.Acquire();
        using var process = Start(_dir);
        WaitForOutput(Running, process);

        EndWith(process, signal);

        Assert.True(process.ExitCode == 0, Output());
        Assert.Contains("Stopping on " + name, Output());
        Assert.Contains("\"MusicSwitch\"", File.ReadAllText(Path.Combine(DataDir, "prefs.json")));
        // The embedded server closed its database: SQLite folds the write-ahead log back in and removes it.
        Assert.True(File.Exists(Path.Combine(DataDir, "velquin.db")));
        Assert.False(File.Exists(Path.Combine(DataDir, "velquin.db-wal")), "the server's database was left open");
    }

    [SkippableFact]
    public void The_screenshot_key_writes_into_the_data_folder_not_the_working_directory()
    {
        Skip.IfNot(DesktopWindow.HasDisplay(out string reason), reason);
        using var x = XTestInput.TryOpen(out reason);
        Skip.If(x is null, reason);
        // A folder apart from the data folder and empty at the start, so anything the program
        // drops into its working directory shows up in the last assertion.
        var workingDirectory = Directory.CreateDirectory(Path.Combine(_dir, "cwd")).FullName;
        using var display = DisplayLock.Acquire();
        using var process = Start(workingDirectory);
        try
        {
            WaitForOutput(Running, process);
            // The window opens centred on the screen; keys go to the window under the pointer.
            var (width, height) = x!.ScreenSize;
            x.MoveTo(width / 2, height / 2);
            x.Tap(0xFFC9);
            x.Sync();
            WaitForOutput("Screenshot written to", process);
        }
        finally
        {
            // In the finally block so that a failed wait does not leave the program running; 15 is
            // SIGTERM.
            EndWith(process, 15);
        }

        var shots = Directory.GetFiles(Path.Combine(DataDir, "screenshots"), "*.png");
        Assert.Single(shots);
        Assert.True(new FileInfo(shots[0]).Length > 1000, "an empty picture");
        Assert.Contains(shots[0], Output());
        Assert.Empty(Directory.GetFileSystemEntries(workingDirectory));
    }

    [SkippableFact]
    public void An_embedded_server_that_cannot_start_ends_the_program_with_its_reason()
    {
        Skip.IfNot(DesktopWindow.HasDisplay(out string reason), reason);
        using var display = DisplayLock.Acquire();
        // The server reads environment variables under the program's own settings; this one fails its validation
        // after the window is up and the first frames are running.
        using var process = Start(_dir, ("Database__MaxWritesPerCommit", "0"));
        if (!process.WaitForExit(s_limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("The program went on without its server:\n" + Output());
        }
        process.WaitForExit();

        Assert.NotEqual(0, process.ExitCode);
        Assert.Contains("Database:MaxWritesPerCommit must be at least 1", Output());
    }
}
