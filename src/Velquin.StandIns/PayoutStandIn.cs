using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Velquin.StandIns;

/// <summary>
/// A payment provider's transfer API on loopback. "POST /payouts" with a bearer key and a JSON body naming an
/// idempotency key: the first request with a key decides the payout by <see cref="Mode"/>; every later request
/// with that key answers the same decision and pays nothing more.
/// </summary>
public sealed class PayoutStandIn : LoopbackService
{
    public const string PayoutsPath = "payouts";

    private readonly ConcurrentDictionary<string, Decision> _decisions = new();
    private int _paid;

    private PayoutStandIn(string apiKey) => ApiKey = apiKey;

    /// <summary>The key callers present as "Authorization: Bearer …".</summary>
    public string ApiKey { get; }

    public PayoutMode Mode { get; set; } = PayoutMode.Succeed;

    /// <summary>How long a timed-out payout keeps its caller waiting.</summary>
    public TimeSpan TimeOutDelay { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Payouts really paid, counted once per idempotency key.</summary>
    public int PaidCount => Volatile.Read(ref _paid);

    /// <summary>Sum of the amounts paid, in fen.</summary>
    public long PaidFen => _decisions.Values.Where(d => d.Paid).Sum(d => d.AmountFen);

    /// <summary>The service, its port taken but not yet serving; the key is made at random when none is given.</summary>
    public static PayoutStandIn Create(string? apiKey = null) => new(apiKey ?? RandomNumberGenerator.GetHexString(32, lowercase: true));

    /// <summary>Makes the service (see <see cref="Create"/>) and starts it.</summary>
    public static Task<PayoutStandIn> StartAsync(string? apiKey = null, CancellationToken ct = default) =>
        StartedAsync(Create(apiKey), ct);

    protected override void Map(WebApplication app)
    {
        app.MapPost("/" + PayoutsPath, async (HttpContext context) =>
        {
            if (context.Request.Headers.Authorization != "Bearer " + ApiKey)
            {
                return Results.Json(new { status = "error", reason = "unauthorised" }, statusCode: StatusCodes.Status401Unauthorized);
            }
            PayoutBody? body;
            try
            {
                body = await JsonSerializer.DeserializeAsync<PayoutBody>(context.Request.Body, JsonSerializerOptions.Web, context.RequestAborted);
            }
            catch (JsonException)
            {
                body = null;
            }
            if (body is not { IdempotencyKey.Length: > 0, AmountFen: > 0 })
            {
                return Results.Json(new { status = "error", reason = "bad request" }, statusCode: StatusCodes.Status400BadRequest);
            }

            var mode = Mode;
            var decision = _decisions.GetOrAdd(body.IdempotencyKey, _ => Decide(mode, body.AmountFen));
            if (decision.First && mode == PayoutMode.TimeOut)
            {
                decision.First = false;
                await Task.Delay(TimeOutDelay, context.RequestAborted);
            }
            decision.First = false;
            return decision.Paid
                ? Results.Json(new { status = "paid", payoutId = decision.PayoutId })
                : Results.Json(new { status = "failed", reason = "recipient account cannot receive transfers" });
        });
    }

    private Decision Decide(PayoutMode mode, long amountFen)
    {
        var paid = mode != PayoutMode.Fail;
        if (paid)
        {
            Interlocked.Increment(ref _paid);
        }
        return new Decision(paid, amountFen, RandomNumberGenerator.GetHexString(24, lowercase: true));
    }

    private sealed record PayoutBody(string IdempotencyKey, long AmountFen);

    private sealed class Decision(bool paid, long amountFen, string payoutId)
    {
        public bool Paid { get; } = paid;

        public long AmountFen { get; } = amountFen;

        public string PayoutId { get; } = payoutId;

        public bool First { get; set; } = true;
    }
}
