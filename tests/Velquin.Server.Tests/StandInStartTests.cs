using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Velquin.StandIns;

namespace Velquin.Server.Tests;

/// <summary>A stand-in's address is known before it starts, so the game server can start beside it.</summary>
public sealed class StandInStartTests
{
    [Fact]
    public async Task A_payout_asked_for_before_the_stand_in_has_started_waits_and_is_answered_once_it_has()
    {
        await using var payouts = PayoutStandIn.Create();
        using var http = new HttpClient { BaseAddress = payouts.BaseUrl };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", payouts.ApiKey);

        var asked = http.PostAsJsonAsync(PayoutStandIn.PayoutsPath, new { idempotencyKey = "withdrawal-1", amountFen = 30 });
        await Task.Delay(TimeSpan.FromMilliseconds(300));
        // Refused at once if the port were only taken, not listened on.
        Assert.False(asked.IsCompleted);

        await payouts.StartListeningAsync();
        using var answer = await asked;
        using var body = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        Assert.Equal("paid", body.RootElement.GetProperty("status").GetString());
        Assert.Equal(1, payouts.PaidCount);
        await Assert.ThrowsAsync<InvalidOperationException>(() => payouts.StartListeningAsync());
    }
}
