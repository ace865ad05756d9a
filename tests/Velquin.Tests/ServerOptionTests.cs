/*
 * Checks which --server addresses are accepted: https and loopback http come back from
 * CommandLine.Parse unchanged, while plain http to other hosts and an address without a scheme
 * throw. The last test runs the built program to see the refusal arrive as an exit code and a
 * message on standard error.
 */
using System.Diagnostics;

namespace Velquin.Tests;

public class ServerOptionTests
{
    [Theory]
    [InlineData("http://127.0.0.1:18080")]
    [InlineData("https://game.velquin.example")]
    public void A_loopback_or_https_server_is_taken(string url) =>
        Assert.Equal(url, CommandLine.Parse(["--server", url]).Server);

    [Theory]
    [InlineData("http://example.com")]
    [InlineData("http://10.0.0.7:18080")]
    [InlineData("example.com")]
    public void Any_other_server_is_refused(string url)
    {
        var error = Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--server", url]));
        Assert.StartsWith("--server " + url + " ", error.Message);
    }

    [Fact]
    public async Task The_program_refuses_plain_http_to_a_remote_server_before_it_opens_a_window()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Velquin.dll"));
        start.ArgumentList.Add("--server");
        start.ArgumentList.Add("http://example.com");
        using var process = Process.Start(start)!;
        // Both pipes are drained while the program runs, because a process that fills an unread
        // pipe blocks and never exits.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            // Cancelling the wait leaves the process running, so it has to be killed here.
            process.Kill(entireProcessTree: true);
            Assert.Fail("The program did not refuse the address");
        }
        Assert.Equal(2, process.ExitCode);
        Assert.StartsWith("--server http://example.com uses plain http to another machine; http:// is only for a loopback address", await stderr);
        Assert.Empty(await stdout);
    }
}
