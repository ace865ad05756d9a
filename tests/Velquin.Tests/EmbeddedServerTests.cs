namespace Velquin.Tests;

/// <summary>
/// The server the program starts for its player: it leaves out what only operators use, which the real server keeps,
/// and it takes requests from the moment its address is known.
/// </summary>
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

    [Fact]
    public async Task A_request_sent_while_the_server_is_still_starting_is_answered_once_it_has_started()
    {
        var settings = new TaskCompletionSource<GameServerConnection.EmbeddedSettings>(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var server = GameServerConnection.Begin(null, _dir, settings.Task);
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };

        var health = http.GetStringAsync("health");
        await Task.Delay(200);
        Assert.False(server.Started.IsCompleted, "the server started without its settings");
        Assert.False(health.IsCompleted);
        settings.SetResult(new GameServerConnection.EmbeddedSettings(new Dictionary<string, string?>(), StandIns.PayoutMode.Succeed));

        Assert.Equal("ok", await health.WaitAsync(TimeSpan.FromSeconds(30)));
        await server.Started;
        Assert.Equal(new Uri(server.BaseUrl), server.Embedded!.BaseUrl);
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
