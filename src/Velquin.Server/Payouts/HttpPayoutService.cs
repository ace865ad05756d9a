/*
 * Carries a payout order to the provider over HTTP and reduces whatever comes back to Paid, Failed
 * or Unknown. WithdrawalDecisions.SendAsync calls PayAsync, then records the verdict in the store
 * together with a time for asking again. Paid and Failed need both a success status and a
 * recognised status text; time-outs, connection failures and unreadable bodies end as Unknown.
 * Cancellation by the caller is not turned into a verdict but reaches the caller as an exception.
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
    /// <summary>
    /// Counted in UTF-16 units: a reason of 250 is stored as its first 200.
    /// </summary>
    private const int MaxReasonLength = 200;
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
            // The closing slash matters because a relative path replaces the base's last segment:
            // "payouts" against a base ending in "/v1" would give "/payouts", against "/v1/" it
            // gives "/v1/payouts".
            _http.BaseAddress = new Uri(settings.BaseUrl.TrimEnd('/') + "/");
            _http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", settings.ApiKey);
        }
    }

    public bool Configured { get; }

    public async Task<PayoutResult> PayAsync(PayoutOrder order, CancellationToken ct)
    {
        if (!Configured)
        {
            return new PayoutResult(PayoutVerdict.Unknown, "no payout service configured");
        }
        // These property names become the JSON member names on the wire, so renaming one changes
        // the request.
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
            var (status, reason) = ReadAnswer(text);
            // The comparison is exact and case-sensitive: "Paid", or "paid" under HTTP 500, falls
            // through to Unknown.
            if (response.IsSuccessStatusCode && status == "paid")
            {
                return new PayoutResult(PayoutVerdict.Paid, "");
            }
            if (response.IsSuccessStatusCode && status == "failed")
            {
                _log.LogWarning("Payout of withdrawal {WithdrawalId} failed at the provider", order.WithdrawalId);
                return new PayoutResult(PayoutVerdict.Failed, reason is { Length: > 0 } ? Shorten(reason) : "refused without a reason");
            }
            _log.LogError("Payout of withdrawal {WithdrawalId} got HTTP {Status} without a decision; it will be asked again",
                order.WithdrawalId, (int)response.StatusCode);
            return new PayoutResult(PayoutVerdict.Unknown, $"HTTP {(int)response.StatusCode} without a decision");
        }
        catch (Exception failure) when ((failure is HttpRequestException or TaskCanceledException) && !ct.IsCancellationRequested)
        {
            // HttpClient reports its own time-out as TaskCanceledException, as it does the
            // caller's cancellation; the filter's check of ct tells them apart, so a shutdown is
            // not recorded as an unanswered payout.
            _log.LogWarning("Payout of withdrawal {WithdrawalId} got no answer ({Failure}); it will be asked again",
                order.WithdrawalId, failure.GetType().Name);
            return new PayoutResult(PayoutVerdict.Unknown, failure is TaskCanceledException ? "no answer within the time-out" : "provider not reachable");
        }
    }

    /// <summary>
    /// Gives nulls for text that is not JSON or not an object, which match neither verdict above.
    /// </summary>
    private static (string? Status, string? Reason) ReadAnswer(string text)
    {
        try
        {
            using var answer = JsonDocument.Parse(text);
            var root = answer.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return (null, null);
            }
            return (Text(root, "status"), Text(root, "reason"));
        }
        catch (JsonException)
        {
            // Not an answer we understand; the payout stays undecided.
            return (null, null);
        }
    }

    /// <summary>
    /// A member that is absent or not a string reads as null, since GetString would throw on a
    /// number or an object.
    /// </summary>
    private static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    // The provider's words are shown to operators and stored; a runaway answer is cut.
    private static string Shorten(string reason) => reason.Length <= MaxReasonLength ? reason : reason[..MaxReasonLength];

    public void Dispose() => _http.Dispose();
}
