using System.Threading.RateLimiting;
using Velquin.Server.Options;
using Velquin.Server.Protocol;

namespace Velquin.Server.Hosting;

/// <summary>Per-address limits on everything but health, per-token limits on game endpoints; refusals in the protocol's form.</summary>
public static class RateLimiting
{
    public static void AddGameRateLimits(this IServiceCollection services, IConfiguration configuration)
    {
        var limits = configuration.GetSection(RateLimitOptions.Section).Get<RateLimitOptions>() ?? new RateLimitOptions();
        services.AddRateLimiter(options =>
        {
            options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            options.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
            {
                var address = context.Connection.RemoteIpAddress?.ToString() ?? "";
                return PerMinute(address, limits.PerAddressPermitsPerMinute);
            });
            options.AddPolicy(GameEndpointExtensions.AccountRateLimitPolicy, context =>
            {
                var token = GameEnvelope.Get(context)?.Request?.PeekToken();
                return token is null ? RateLimitPartition.GetNoLimiter("") : PerMinute(token, limits.PerAccountPermitsPerMinute);
            });
            options.OnRejected = async (rejected, _) =>
            {
                var writer = rejected.HttpContext.RequestServices.GetRequiredService<GameAnswerWriter>();
                await writer.TryWriteFailureAsync(rejected.HttpContext, ResultCode.TooManyRequests, ErrorMessages.TooManyRequests);
            };
        });
    }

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
