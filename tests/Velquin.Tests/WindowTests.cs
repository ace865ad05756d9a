/*
 * Runs the built program as a separate process and judges its start-up screens from the
 * screenshots it writes. Each theory row supplies an input script, a text to find in the output
 * and whether the server is to be unreachable. RunProgram starts the process and returns its exit
 * code and output, and the test then loads the picture and checks its size, colours and dark
 * pixels. Screenshots, scripts and program data go into one temporary folder per test instance.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Raylib_cs;
using Velquin.Engine.Desktop;

namespace Velquin.Tests;

public class WindowTests : IDisposable
{
    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(90);
    private readonly string _dir = Directory.CreateTempSubdirectory("velquin-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The display lock is declared before the process, so it is released last and stays held until
    /// the program has ended or been killed. The returned text is standard output followed by
    /// standard error, not the order in which lines were printed.
    /// </summary>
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
        if (!process.WaitForExit(s_limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("The program did not finish within " + s_limit);
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    // Layout coordinates, origin bottom-left, y up: the agreement tick, the login button, the WeChat page's allow button.
    // Each click waits until a press there would reach its button, so a slow start only makes the run longer.
    private const string Login = "wait WechatLoginBtn 360 310\n";
    /// <summary>
    /// The wait for On between the two clicks makes sure the tick has registered before login is
    /// pressed. The "tip" row below clicks login without ticking and gets WindowsTips instead.
    /// </summary>
    private const string TickThenLogin = "wait Tick 60 140\n0 click 60 140\nwait On\n" + Login + "0 click 360 310\n";
    private const string Allow = "wait Allow 360 230\n";

    public static TheoryData<string, string, string, bool> Screens => new()
    {
        // A first start waits for the configuration answer and the login scene after it, not the loading screen.
        { "first start", "", "(the login scene)", false },
        { "login", Login + "0 move 5 5\n", "(the login scene)", false },
        { "tip", Login + "0 click 360 310\nwait WindowsTips\n0 move 5 5\n", "PlayButtonSound: Common/Music/Ui/ui_Sound_ClickYes", false },
        { "wechat", TickThenLogin + Allow + "0 move 5 5\n", "", false },
        // The game's view is shown first, then its loading panel goes.
        { "game", TickThenLogin + Allow + "0 click 360 230\nwait MainView\nwait !Info\n0 move 5 5\n", "Game scene interactive after", false },
        // With no server listening the start-up gives up with its retry box.
        { "no server", "", "(a notice)", true },
    };

    [SkippableTheory]
    [MemberData(nameof(Screens))]
    public void Each_screen_of_the_start_up_is_a_drawn_frame(string screen, string script, string expectedOutput, bool noServer)
    {
        Skip.IfNot(DesktopWindow.HasDisplay(out string reason), reason);
        var shot = Path.Combine(_dir, screen + ".png");
        var args = new List<string> { "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data") };
        if (noServer)
        {
            // Port 0 lets the system choose a free port. Stopping the listener leaves that number
            // with nobody answering, which gives the program a loopback address it cannot connect
            // to.
            var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            listener.Stop();
            args.AddRange(["--server", "http://127.0.0.1:" + port]);
        }
        if (script.Length > 0)
        {
            var input = Path.Combine(_dir, "input.txt");
            File.WriteAllText(input, script);
            args.AddRange(["--input", input]);
        }

        var (exitCode, output) = RunProgram([.. args]);

        Assert.True(exitCode == 0, output);
        Assert.Contains(expectedOutput, output);
        var image = Raylib.LoadImage(shot);
        // The image lives in native memory that the garbage collector does not manage, so it is
        // unloaded even when an assertion fails.
        try
        {
            Assert.Equal((450, 800), (image.Width, image.Height));
            var pixels = ReadPixels(image);
            Assert.True(pixels.Distinct().Count() > 300, "too few colours for a drawn screen");
            // Dark ink of text somewhere on the warm background.
            int ink = pixels.Count(c => c.R + c.G + c.B < 360);
            // The three channels must add up to less than 360, an average below 120: (100, 110,
            // 120) gives 330 and counts, (120, 120, 120) gives 360 and does not. More than 500 of
            // the 360,000 pixels have to qualify.
            Assert.True(ink > 500, "no text on the screen: " + ink);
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
        // RunProgram joins both streams, so this holds whichever one carries the usage text.
        Assert.Contains("Usage: Velquin", output);
    }

    /// <summary>
    /// Raylib returns a native buffer with one colour per pixel. ToArray copies it into managed
    /// memory before the finally block frees it, so the result stays valid after the buffer is
    /// gone.
    /// </summary>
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
