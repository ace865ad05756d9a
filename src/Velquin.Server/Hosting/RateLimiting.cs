using System.Threading.RateLimiting;
using Velquin.Protocol;
using Velquin.Server.Endpoints;
using Velquin.Server.Options;
using Velquin.Server.Protocol;

namespace Velquin.Server.Hosting;

/// <summary>
/// Per-address limits on everything but health and reward verification, which has a budget of its own;
/// refusals in the protocol's form, or the verification's. The per-account budget lives in <see cref="PlayerSessions"/>.
/// </summary>
public static class RateLimiting
{
    public const string VerificationPolicy = "verification";

    public static void AddGameRateLimits(this IServiceCollection services, IConfiguration configuration)
    {
        var limits = configuration.GetSection(RateLimitOptions.Section).Get<RateLimitOptions>() ?? new RateLimitOptions();
        services.AddRateLimiter(options =>
        {
            options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            options.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
                IsVerification(context)
                    ? RateLimitPartition.GetNoLimiter("")
                    : PerMinute(ClientAddress(context), limits.PerAddressPermitsPerMinute));
            options.AddPolicy(VerificationPolicy, context => PerMinute(ClientAddress(context), limits.VerificationPermitsPerMinute));
            options.OnRejected = async (rejected, _) =>
            {
                var context = rejected.HttpContext;
                if (IsVerification(context))
                {
                    context.Response.Headers.RetryAfter = "60";
                    await AdVerifyEndpoint.WriteRefusalAsync(context, StatusCodes.Status429TooManyRequests, "too many requests");
                    return;
                }
                var writer = context.RequestServices.GetRequiredService<GameAnswerWriter>();
                await writer.TryWriteFailureAsync(context, ResultCode.TooManyRequests, ErrorMessages.TooManyRequests);
            };
        });
    }

    // Behind a configured proxy the forwarded-headers step has already put the client's own address here.
    private static string ClientAddress(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "";

    private static bool IsVerification(HttpContext context) =>
        context.GetEndpoint()?.Metadata.GetMetadata<AdVerifyEndpoint.Marker>() is not null;

    private static RateLimitPartition<string> PerMinute(string key, int permits) =>
        permits <= 0
            ? RateLimitPartition.GetNoLimiter(key)
            : RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = permits,
                Window = TimeSpan.FromMinutes(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            });
}
