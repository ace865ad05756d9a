using Velquin.Protocol;
using Velquin.Server.Endpoints;
using Velquin.Server.Options;
using Velquin.Server.Protocol;

namespace Velquin.Server.Hosting;

/// <summary>
/// Per-address limits on everything but the endpoints marked <see cref="WithoutRateLimits"/> and reward verification,
/// which has a budget of its own; refusals in the protocol's form, or the verification's. The per-account budget lives
/// in <see cref="PlayerSessions"/>.
/// </summary>
public static class RateLimiting
{
    private static readonly TimeSpan s_window = TimeSpan.FromMinutes(1);

    public static void AddGameRateLimits(this IServiceCollection services, IConfiguration configuration)
    {
        var limits = configuration.GetSection(RateLimitOptions.Section).Get<RateLimitOptions>() ?? new RateLimitOptions();
        services.AddSingleton(provider => new AddressLimits(
            PerMinute(limits.PerAddressPermitsPerMinute, provider), PerMinute(limits.VerificationPermitsPerMinute, provider)));
    }

    /// <summary>Goes after routing, so the endpoint's marks are known.</summary>
    public static void UseGameRateLimits(this WebApplication app)
    {
        var limits = app.Services.GetRequiredService<AddressLimits>();
        app.Use(async (context, next) =>
        {
            var endpoint = context.GetEndpoint();
            if (endpoint?.Metadata.GetMetadata<Unlimited>() is not null)
            {
                await next(context);
                return;
            }
            var verification = endpoint?.Metadata.GetMetadata<AdVerifyEndpoint.Marker>() is not null;
            var limiter = verification ? limits.Verification : limits.PerAddress;
            if (limiter is null || limiter.TryAcquire(ClientAddress(context)))
            {
                await next(context);
                return;
            }
            context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            if (verification)
            {
                context.Response.Headers.RetryAfter = "60";
                await AdVerifyEndpoint.WriteRefusalAsync(context, StatusCodes.Status429TooManyRequests, "too many requests");
                return;
            }
            var writer = context.RequestServices.GetRequiredService<GameAnswerWriter>();
            await writer.TryWriteFailureAsync(context, ResultCode.TooManyRequests, ErrorMessages.TooManyRequests);
        });
    }

    /// <summary>Leaves the endpoint out of the per-address limit (health and monitoring).</summary>
    public static TBuilder WithoutRateLimits<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder =>
        builder.WithMetadata(new Unlimited());

    /// <summary>A budget of so many requests a minute, or none at all when the setting is 0 or below.</summary>
    public static FixedWindowLimiter<TKey>? PerMinute<TKey>(int permits, TimeProvider time) where TKey : notnull =>
        permits <= 0 ? null : new FixedWindowLimiter<TKey>(permits, s_window, time);

    private static FixedWindowLimiter<string>? PerMinute(int permits, IServiceProvider provider) =>
        PerMinute<string>(permits, provider.GetRequiredService<TimeProvider>());

    // Behind a configured proxy the forwarded-headers step has already put the client's own address here.
    private static string ClientAddress(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "";

    private sealed record AddressLimits(FixedWindowLimiter<string>? PerAddress, FixedWindowLimiter<string>? Verification);

    private sealed class Unlimited;
}
