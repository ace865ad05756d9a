/*
 * Receives the signed form that tells the server a rewarded view was watched, and answers in JSON
 * with isValid and, on refusal, an error. VerifyAsync checks size and form, then fields, signature
 * and timestamp, and touches the store only after all of them pass. A verified exchange goes on to
 * ExchangeCompletion, which credits it if that is due and wakes a waiting report. An unexpected
 * failure becomes a 503 unless the caller has gone.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Options;
using Velquin.Server.Economy;
using Velquin.Server.Hosting;
using Velquin.Server.Options;
using Velquin.Server.Protocol;
using Velquin.Server.Storage;

namespace Velquin.Server.Endpoints;

/// <summary>
/// Called by the advertising network when a rewarded view was really watched, signed as <see cref="RewardSignature"/> says.
/// </summary>
public static class AdVerifyEndpoint
{
    public const string Path = "/ad/verify";
    private const int MaxBodyBytes = 4096;
    private const int MaxFieldLength = 256;

    public static void MapAdVerifyEndpoint(this IEndpointRouteBuilder routes)
    {
        // The caller posts a form without an antiforgery token, so that check is turned off for
        // this route; the signature vouches for the request instead.
        routes.MapPost(Path, async (HttpContext context) =>
        {
            try
            {
                // The await matters: returning the bare task would let its exceptions bypass the
                // catch below.
                return await VerifyAsync(context);
            }
            catch (Exception failure) when (!context.RequestAborted.IsCancellationRequested)
            {
                // Verification is idempotent, so whether or not this one was stored, the network's retry settles it.
                context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(AdVerifyEndpoint))
                    .LogError(failure, "Reward verification failed");
                return Answer(StatusCodes.Status503ServiceUnavailable, "temporarily unavailable, retry");
            }
        })
            .WithMetadata(new Marker())
            .DisableAntiforgery();
    }

    /// <summary>Marks the verification endpoint, which has its own budget and its own form of refusal.</summary>
    public sealed class Marker;

    /// <summary>A refusal in the verification's own JSON form, for answers made outside the endpoint.</summary>
    public static Task WriteRefusalAsync(HttpContext context, int status, string error) =>
        Answer(status, error).ExecuteAsync(context);

    private static async Task<IResult> VerifyAsync(HttpContext context)
    {
        var sizeFeature = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The limit can no longer be changed once reading of the body has begun, and assigning it
        // then throws, hence the read-only test.
        if (sizeFeature is { IsReadOnly: false })
        {
            sizeFeature.MaxRequestBodySize = MaxBodyBytes;
        }
        // A chunked request has no ContentLength, and null > 4096 is false, so it passes here and
        // is held to the limit set above while it is read.
        if (!context.Request.HasFormContentType || context.Request.ContentLength > MaxBodyBytes)
        {
            return Answer(StatusCodes.Status400BadRequest, "not a form");
        }
        IFormCollection form;
        // Broken or oversized bodies are the sender's error and get a 400. Cancellation is not
        // caught here, so an aborted request leaves through the handler's filter.
        try
        {
            form = await context.Request.ReadFormAsync(context.RequestAborted);
        }
        catch (Exception failure) when (failure is InvalidDataException or BadHttpRequestException or IOException)
        {
            return Answer(StatusCodes.Status400BadRequest, "not a form");
        }

        var userId = Field(form, "user_id");
        var customData = Field(form, "custom_data");
        var transactionId = Field(form, "transaction_id");
        var timestamp = Field(form, "timestamp");
        var signature = Field(form, "signature");
        // NumberStyles.None takes digits only: "42" passes, while "-42", "+42" and " 42" fail, as
        // does a number too large for a long. The timestamp may carry a leading sign.
        if (userId is null || customData is null || transactionId is null || timestamp is null || signature is null ||
            !long.TryParse(userId, NumberStyles.None, CultureInfo.InvariantCulture, out var accountId) ||
            !long.TryParse(timestamp, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seconds))
        {
            return Answer(StatusCodes.Status400BadRequest, "missing or malformed field");
        }

        var services = context.RequestServices;
        var secret = services.GetRequiredService<AdVerificationSecret>().Value;
        // The texts are hashed as received, not the parsed numbers: a user_id of "007" parses to
        // 7, but the signature covers "007".
        if (!RewardSignature.Matches(secret, customData, timestamp, transactionId, userId, signature))
        {
            return Answer(StatusCodes.Status401Unauthorized, "bad signature");
        }
        var clock = services.GetRequiredService<GameClock>();
        var skew = services.GetRequiredService<IOptions<AdVerificationOptions>>().Value.MaxClockSkewSeconds;
        // Compares whole seconds in both directions: with a skew of 300, a stamp 300 seconds early
        // or late passes and 301 is refused.
        if (Math.Abs(clock.NowMs / 1000 - seconds) > skew)
        {
            return Answer(StatusCodes.Status401Unauthorized, "timestamp out of range");
        }

        // The custom_data field carries the exchange key; the same text is handed to VerifiedAsync
        // as the video key.
        var (outcome, creditDue) = await services.GetRequiredService<IGameStore>().VerifyExchangeAsync(
            transactionId, customData, accountId, clock.NowMs, context.RequestAborted);
        // AlreadyVerified takes this path too. If crediting fails after the verification was
        // stored, the retry gets that outcome and can still finish the credit and wake the report.
        if (outcome is VerificationOutcome.Verified or VerificationOutcome.AlreadyVerified)
        {
            await services.GetRequiredService<ExchangeCompletion>().VerifiedAsync(accountId, customData, creditDue, context.RequestAborted);
        }
        return outcome switch
        {
            VerificationOutcome.Verified or VerificationOutcome.AlreadyVerified => Answer(StatusCodes.Status200OK, null),
            VerificationOutcome.OtherAccount => Answer(StatusCodes.Status403Forbidden, "exchange of another account"),
            VerificationOutcome.UnknownExchange => Answer(StatusCodes.Status404NotFound, "unknown or expired exchange"),
            _ => Answer(StatusCodes.Status409Conflict, "exchange already verified by another transaction"),
        };
    }

    /// <summary>
    /// A repeated field, such as two user_id values, counts as missing, so there is no choice of
    /// which one was meant. The length is counted in characters, not bytes.
    /// </summary>
    private static string? Field(IFormCollection form, string name) =>
        form.TryGetValue(name, out var values) && values.Count == 1 && !string.IsNullOrEmpty(values[0]) && values[0]!.Length <= MaxFieldLength &&
        TextRules.IsSound(values[0]!)
            ? values[0]
            : null;

    /// <summary>
    /// The cast gives the two anonymous types a common type; the JSON is still written from the
    /// runtime type, so a success has no error member.
    /// </summary>
    private static IResult Answer(int status, string? error) =>
        Results.Json(error is null ? new { isValid = true } : (object)new { isValid = false, error }, statusCode: status);
}
