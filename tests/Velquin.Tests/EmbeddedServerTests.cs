namespace Velquin.Tests;

/// <summary>The server the program starts for its player leaves out what only operators use; the real server keeps it.</summary>
public sealed class EmbeddedServerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velquin-embedded-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task The_program_s_server_has_no_console_pages_nor_metrics_while_the_server_s_own_settings_have_both()
    {
        // Without them the paths get the game protocol's answer to an unknown request.
        Assert.Equal((false, false), await ConsoleAndMetrics(ProgramSettings.Load().EmbeddedServer));
        Assert.Equal((true, true), await ConsoleAndMetrics(new Dictionary<string, string?>()));
    }

    /// <summary>Whether the console's sign-in page is served, and the metrics in the Prometheus text format.</summary>
    private async Task<(bool console, bool metrics)> ConsoleAndMetrics(IReadOnlyDictionary<string, string?> settings)
    {
        await using var server = await GameServerConnection.StartAsync(null, Path.Combine(_dir, settings.Count.ToString()), settings);
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
        using var console = await http.GetAsync("console/signin");
        using var metrics = await http.GetAsync("metrics");
        return (console.Content.Headers.ContentType?.MediaType == "text/html", (await metrics.Content.ReadAsStringAsync()).Contains("# TYPE "));
    }
}
