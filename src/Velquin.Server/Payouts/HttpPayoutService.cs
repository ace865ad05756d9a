/*
 * Sends one withdrawal's payout order to the provider over HTTP and reduces whatever comes back to
 * a PayoutAnswer. The constructor sets origin, bearer key and time-out once, and PayAsync reuses
 * that client for each order. WithdrawalDecisions settles the withdrawal on Paid or Failed; on
 * Unknown it stays paying, and PayoutSettlement has the order sent again later.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.Options;
using Velquin.Server.Options;
using Velquin.Server.Storage;

namespace Velquin.Server.Payouts;

/// <summary>
/// The provider's transfer API: "POST payouts" with a bearer key and a JSON order; the answer's "status" is
/// "paid" or "failed". Anything else leaves the payout undecided, to be asked again.
/// </summary>
public sealed class HttpPayoutService : IPayoutService, IDisposable
{
    private const string PayoutsPath = "payouts";
    private readonly HttpClient _http;
    private readonly ILogger<HttpPayoutService> _log;

    public HttpPayoutService(IOptions<PayoutOptions> options, ILogger<HttpPayoutService> log)
    {
        var settings = options.Value;
        Configured = settings.BaseUrl.Length > 0;
        _log = log;
        _http = new HttpClient { Timeout = TimeSpan.FromSeconds(settings.TimeoutSeconds) };
        if (Configured)
        {
            // The closing slash keeps the last path segment when "payouts" is joined on: a base
            // ending in "/v1" gives "/v1/payouts", where without the slash "v1" would be replaced.
            _http.BaseAddress = new Uri(settings.BaseUrl.TrimEnd('/') + "/");
            _http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", settings.ApiKey);
        }
    }

    public bool Configured { get; }

    public async Task<PayoutAnswer> PayAsync(PayoutOrder order, CancellationToken ct)
    {
        if (!Configured)
        {
            return PayoutAnswer.Unknown;
        }
        var body = new
        {
            idempotencyKey = order.IdempotencyKey,
            withdrawalId = order.WithdrawalId,
            accountId = order.AccountId,
            openId = order.OpenId,
            amountFen = order.AmountFen,
            description = order.CashName,
        };
        try
        {
            using var response = await _http.PostAsJsonAsync(PayoutsPath, body, ct);
            var text = await response.Content.ReadAsStringAsync(ct);
            string? status = null;
            try
            {
                // TryGetProperty throws on a root that is not an object, and GetString on a
                // number, so both kinds are checked first; any other shape leaves the status null.
                using var answer = JsonDocument.Parse(text);
                if (answer.RootElement.ValueKind == JsonValueKind.Object && answer.RootElement.TryGetProperty("status", out var value) &&
                    value.ValueKind == JsonValueKind.String)
                {
                    status = value.GetString();
                }
            }
            catch (JsonException)
            {
                // Not an answer we understand; the payout stays undecided below.
            }
            // A decision needs a success code as well as the text. HTTP 500 with "failed" stays
            // Unknown, because Failed gives the coins back and must not rest on a doubtful answer.
            if (response.IsSuccessStatusCode && status == "paid")
            {
                return PayoutAnswer.Paid;
            }
            if (response.IsSuccessStatusCode && status == "failed")
            {
                _log.LogWarning("Payout of withdrawal {WithdrawalId} failed at the provider", order.WithdrawalId);
                return PayoutAnswer.Failed;
            }
            _log.LogError("Payout of withdrawal {WithdrawalId} got HTTP {Status} without a decision; it will be asked again",
                order.WithdrawalId, (int)response.StatusCode);
            return PayoutAnswer.Unknown;
        }
        catch (Exception failure) when ((failure is HttpRequestException or TaskCanceledException) && !ct.IsCancellationRequested)
        {
            // HttpClient's own time-out arrives as TaskCanceledException while ct is not
            // cancelled; a caller's cancellation passes through instead. The provider may already
            // have acted on the order, so the result is Unknown, not Failed.
            _log.LogWarning("Payout of withdrawal {WithdrawalId} got no answer ({Failure}); it will be asked again",
                order.WithdrawalId, failure.GetType().Name);
            return PayoutAnswer.Unknown;
        }
    }

    public void Dispose() => _http.Dispose();
}
