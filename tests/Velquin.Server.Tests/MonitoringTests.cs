/*
 * Reads a running server's monitoring endpoints over HTTP. One test performs a known set of game
 * actions and checks that the metrics text holds exactly the matching counts, with Sample picking
 * single values out of it. Another varies the allowed networks and the forwarding headers to see
 * who may read the metrics. The last removes the database under a live server and compares
 * readiness with liveness.
 */
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;

namespace Velquin.Server.Tests;

/// <summary>
/// Turning parallel runs off keeps this collection from overlapping with other test collections,
/// which the exact counts below depend on.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MetricsCollection
{
    // Meters are process-wide: a scrape would count the requests of servers that other tests run at the same time.
    public const string Name = "Metrics";
}

/// <summary>The endpoints a load balancer and a metrics scraper use.</summary>
[Collection(MetricsCollection.Name)]
public sealed class MonitoringTests
{
    [Fact]
    public async Task Metrics_count_requests_completions_credits_and_withdrawals_in_the_Prometheus_format()
    {
        // Lowers the price of the first cash option to 100 coins, so that one watched video pays
        // for it.
        await using var server = await TestServer.StartAsync(
            ("Cash:Options:0:NeedMoney", "100"), ("Cash:Options:0:DailyCount", "5"), ("Cash:Options:0:AllCount", "5"));
        using var client = await server.NewGuestAsync();
        var credited = await server.WatchVideoAsync(client, client.UserId);
        var key = AnswerAssert.Text(await client.CallWithTokenAsync("/kymb/ad/startVideo"), "videoKey");
        // No verification was sent for this key, so the completion is refused and should count as
        // not_verified.
        AnswerAssert.Refused(await TestServer.Complete(client, key), 3);
        AnswerAssert.Success(await client.CallWithTokenAsync("/kymb/cash/applyCash", ("cashConfigId", 1)));
        // Option 4 keeps its own price, which the remaining coins do not cover.
        AnswerAssert.Refused(await client.CallWithTokenAsync("/kymb/cash/applyCash", ("cashConfigId", 4)), 3);

        using var response = await client.GetAsync("/metrics");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.StartsWith("text/plain", response.Content.Headers.ContentType?.MediaType);
        var text = await response.Content.ReadAsStringAsync();

        Assert.Equal(1, Sample(text, "velquin_exchange_completions_total", "outcome=\"credited\""));
        Assert.Equal(1, Sample(text, "velquin_exchange_completions_total", "outcome=\"not_verified\""));
        // One video pays into two purses, each counted under its own label: addMoney as coins,
        // addSavingPotMoney as pot.
        Assert.Equal(AnswerAssert.Int(credited, "addMoney"), Sample(text, "velquin_credited_coins_total", "purse=\"coins\""));
        Assert.Equal(AnswerAssert.Int(credited, "addSavingPotMoney"), Sample(text, "velquin_credited_coins_total", "purse=\"pot\""));
        Assert.Equal(1, Sample(text, "velquin_withdrawals_total", "outcome=\"applied\""));
        Assert.Equal(1, Sample(text, "velquin_withdrawals_total", "outcome=\"not_enough_money\""));
        // Only the applied withdrawal adds its 100 coins; the refused one adds nothing.
        Assert.Equal(100, Sample(text, "velquin_withdrawn_coins_total", ""));
        Assert.Equal(0, Sample(text, "velquin_store_queued_writes", ""));
        // Requests and their latencies come from the framework, labelled by route.
        Assert.Equal(2, Sample(text, "http_server_request_duration_seconds_count", "http_route=\"/kymb/cash/applyCash\""));
    }

    /// <summary>
    /// With no network configured the test may read the metrics, but either forwarding header turns
    /// the same request into a 404. In the last case the test does not call from the allowed
    /// network.
    /// </summary>
    [Theory]
    [InlineData(null, null, HttpStatusCode.OK)]
    [InlineData(null, "X-Forwarded-For", HttpStatusCode.NotFound)]
    [InlineData(null, "Forwarded", HttpStatusCode.NotFound)]
    [InlineData("10.0.0.0/8", null, HttpStatusCode.NotFound)]
    public async Task Only_the_configured_networks_read_the_metrics_and_never_through_a_proxy(
        string? allowedNetwork, string? forwardingHeader, HttpStatusCode expected)
    {
        // A given network fills entries 0 and 1 of the list; for null no override is passed and
        // the server's own setting applies.
        var settings = allowedNetwork is null
            ? []
            : new[] { ("Monitoring:MetricsAllowedNetworks:0", (string?)allowedNetwork), ("Monitoring:MetricsAllowedNetworks:1", allowedNetwork) };
        await using var server = await TestServer.StartAsync(settings);
        using var http = new HttpClient { BaseAddress = server.Server.BaseUrl };
        using var request = new HttpRequestMessage(HttpMethod.Get, "metrics");
        if (forwardingHeader is not null)
        {
            // Both headers get the same text, which is not a plain address in X-Forwarded-For, so
            // it is added without validation.
            request.Headers.TryAddWithoutValidation(forwardingHeader, "for=203.0.113.9");
        }
        using var response = await http.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
    }

    [SkippableFact]
    public async Task Readiness_follows_the_database_while_liveness_does_not()
    {
        var database = await TestDatabase.PostgresAsync();
        // The test disposes the database itself halfway through, so the server must not own it.
        await using var server = await TestServer.StartAsync(database, ownsDatabase: false);
        using var client = server.NewClient();
        // Being healthy first shows that the later 503 comes from losing the database.
        Assert.Equal((HttpStatusCode.OK, "Healthy"), await GetAsync(client, "/health/ready"));

        // Gone for good, with every pooled connection cut.
        await database.DisposeAsync();

        Assert.Equal((HttpStatusCode.ServiceUnavailable, "Unhealthy"), await GetAsync(client, "/health/ready"));
        Assert.Equal((HttpStatusCode.OK, "ok"), await GetAsync(client, "/health"));
    }

    private static async Task<(HttpStatusCode, string)> GetAsync(ProtocolClient client, string path)
    {
        using var response = await client.GetAsync(path);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>The value of the one sample of <paramref name="metric"/> whose labels contain <paramref name="label"/>.</summary>
    private static double Sample(string exposition, string metric, string label)
    {
        // The name must start the line and be followed by a label block or a space, which skips
        // "#" lines and longer names. For example, velquin_withdrawals_total{outcome="applied"} 1
        // gives the labels outcome="applied" and the value 1.
        var samples = exposition.Split('\n')
            .Select(line => Regex.Match(line, $@"^{Regex.Escape(metric)}(\{{(?<labels>[^}}]*)\}})? (?<value>\S+)"))
            .Where(m => m.Success && m.Groups["labels"].Value.Contains(label, StringComparison.Ordinal))
            .ToList();
        // Fails when no sample matches and also when several do, so a label must single out one
        // series.
        var sample = Assert.Single(samples);
        return double.Parse(sample.Groups["value"].Value, CultureInfo.InvariantCulture);
    }
}
