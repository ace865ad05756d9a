using System.Diagnostics;
using Raylib_cs;
using Velquin.Engine.Desktop;

namespace Velquin.Tests;

public class WindowTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    private readonly string _dir = Directory.CreateTempSubdirectory("velquin-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (int exitCode, string output) RunProgram(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Velquin.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using var display = Velquin.Testing.DisplayLock.Acquire();
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("The program did not finish within " + Limit);
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    [SkippableFact]
    public void The_screenshot_of_the_sample_screen_is_a_real_frame()
    {
        Skip.IfNot(DesktopWindow.HasDisplay(out string reason), reason);
        var shot = Path.Combine(_dir, "shot.png");
        var script = Path.Combine(_dir, "input.txt");
        // Click the start button twice: the counter label changes, so the replay reached the screen.
        File.WriteAllText(script, "0.5 click 200 1050\n0.7 click 200 1050\n");

        var (exitCode, output) = RunProgram("--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"), "--input", script);

        Assert.True(exitCode == 0, output);
        Assert.True(File.Exists(shot), output);
        Assert.True(Directory.Exists(Path.Combine(_dir, "data")));
        Assert.Contains("PlayButtonSound: Common/Music/Ui/ui_Sound_ClickYes", output);
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((450, 800), (image.Width, image.Height));
            var pixels = ReadPixels(image);
            Assert.True(pixels.Distinct().Count() > 300, "too few colours for a drawn screen");
            // The title's dark ink on the light background, in the top band.
            int ink = pixels.Take(450 * 90).Count(c => c.R + c.G + c.B < 360);
            Assert.True(ink > 500, "no text in the title band: " + ink);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void Bad_options_are_refused_with_the_usage()
    {
        var (exitCode, output) = RunProgram("--frames", "0");
        Assert.Equal(2, exitCode);
        Assert.Contains("Usage: Velquin", output);
    }

    private static unsafe Color[] ReadPixels(Image image)
    {
        var colours = Raylib.LoadImageColors(image);
        try
        {
            return new ReadOnlySpan<Color>(colours, image.Width * image.Height).ToArray();
        }
        finally
        {
            Raylib.UnloadImageColors(colours);
        }
    }
}
