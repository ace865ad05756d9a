using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Options;
using Velquin.Server.Logging;
using Velquin.Server.Options;

namespace Velquin.Server.Hosting;

/// <summary>What keeps the server up under floods: connection limits and time-outs, trusted proxies only, logs that count repeats.</summary>
public static class ServerHardening
{
    public static void AddServerHardening(this WebApplicationBuilder builder)
    {
        var configuration = builder.Configuration;
        var connections = Validated(configuration.GetSection(ConnectionOptions.Section).Get<ConnectionOptions>() ?? new ConnectionOptions());
        var proxies = new TrustedProxies(configuration.GetSection(ForwardedHeadersSettings.Section).Get<ForwardedHeadersSettings>()
            ?? new ForwardedHeadersSettings());
        builder.Services.AddSingleton(proxies);
        var maxConnections = FileLimit.CapConnections(connections.MaxConnections);
        var perAddress = PerAddressCap(connections, maxConnections);
        var firstRequest = new FirstRequestTimeout(TimeSpan.FromSeconds(connections.FirstRequestTimeoutSeconds));
        builder.Services.AddSingleton<IStartupFilter>(new FirstRequestNoting());

        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            var limits = kestrel.Limits;
            limits.MaxConcurrentConnections = maxConnections;
            limits.MaxConcurrentUpgradedConnections = maxConnections;
            limits.KeepAliveTimeout = TimeSpan.FromSeconds(connections.KeepAliveTimeoutSeconds);
            limits.RequestHeadersTimeout = TimeSpan.FromSeconds(connections.RequestHeadersTimeoutSeconds);
            limits.MinRequestBodyDataRate = new MinDataRate(connections.MinRequestBodyBytesPerSecond,
                TimeSpan.FromSeconds(connections.RequestBodyGraceSeconds));
            kestrel.ConfigureEndpointDefaults(listen =>
            {
                var logger = listen.ApplicationServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(AddressConnectionLimiter));
                listen.Use(new AddressConnectionLimiter(perAddress, proxies, logger).Wrap);
                listen.Use(firstRequest.Wrap);
            });
        });

        // Takes the place of every transport Kestrel registered (sockets everywhere, named pipes on Windows), each
        // wrapped, all drawing on one pool of slots so the cap holds across them.
        var transports = builder.Services.Where(d => d.ServiceType == typeof(IConnectionListenerFactory)).ToList();
        if (transports.Count == 0)
        {
            throw new InvalidOperationException("Kestrel registered no connection transport.");
        }

        var slots = new ConnectionSlots(maxConnections);
        foreach (var transport in transports)
        {
            builder.Services.Remove(transport);
            builder.Services.AddSingleton<IConnectionListenerFactory>(provider =>
                new GatedConnectionListenerFactory(Create<IConnectionListenerFactory>(provider, transport), slots));
        }

        builder.Services.Configure<ForwardedHeadersOptions>(forwarded =>
        {
            // The scheme too: behind a proxy that ends TLS the console's cookies must still be marked Secure.
            forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            forwarded.ForwardLimit = proxies.ForwardLimit;
            // The framework trusts loopback by default; only what is configured counts here.
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var address in proxies.Addresses)
            {
                forwarded.KnownProxies.Add(address);
            }

            foreach (var network in proxies.Networks)
            {
                forwarded.KnownIPNetworks.Add(network);
            }
        });

        AddLogThrottle(builder.Services, configuration);
    }

    /// <summary>Takes the client address and scheme from X-Forwarded-For and -Proto, for requests through a configured proxy only.</summary>
    public static void UseTrustedForwardedHeaders(this WebApplication app)
    {
        // With both known lists empty, the framework's middleware takes the headers from any
        // sender. Adding it only when a proxy is configured means that otherwise the headers are
        // ignored and the socket's address stands.
        if (app.Services.GetRequiredService<TrustedProxies>().Any)
        {
            app.UseForwardedHeaders();
        }
    }

    /// <summary>
    /// The configured share of one address, held to a part of the total so that it takes many addresses, not a
    /// handful, to fill the server; zero turns the per-address cap off.
    /// </summary>
    public static int PerAddressCap(ConnectionOptions options, int maxConnections) =>
        options.MaxConnectionsPerAddress <= 0
            ? 0
            : Math.Min(options.MaxConnectionsPerAddress, Math.Max(1, maxConnections / options.AddressesToFill));

    private static ConnectionOptions Validated(ConnectionOptions options)
    {
        if (options.MaxConnections <= 0 || options.MaxConnectionsPerAddress < 0)
        {
            throw new OptionsValidationException(ConnectionOptions.Section, typeof(ConnectionOptions), ["Connections:MaxConnections must be positive and MaxConnectionsPerAddress not negative."]);
        }

        if (options.KeepAliveTimeoutSeconds <= 0 || options.RequestHeadersTimeoutSeconds <= 0)
        {
            throw new OptionsValidationException(ConnectionOptions.Section, typeof(ConnectionOptions), ["Connections:KeepAliveTimeoutSeconds and RequestHeadersTimeoutSeconds must be positive."]);
        }

        if (options.FirstRequestTimeoutSeconds <= 0 || options.AddressesToFill < 1)
        {
            throw new OptionsValidationException(ConnectionOptions.Section, typeof(ConnectionOptions), ["Connections:FirstRequestTimeoutSeconds must be positive and AddressesToFill at least 1."]);
        }

        if (options.MinRequestBodyBytesPerSecond <= 0 || options.RequestBodyGraceSeconds <= 1)
        {
            throw new OptionsValidationException(ConnectionOptions.Section, typeof(ConnectionOptions), ["Connections:MinRequestBodyBytesPerSecond must be positive and RequestBodyGraceSeconds above 1."]);
        }

        return options;
    }

    /// <summary>Wraps every log provider registered so far in one that folds repeated warnings and errors into counts.</summary>
    private static void AddLogThrottle(IServiceCollection services, IConfiguration configuration)
    {
        // Ten seconds applies when the section is absent.
        var interval = configuration.GetSection(LogThrottleOptions.Section).Get<LogThrottleOptions>()?.IntervalSeconds ?? 10;
        if (interval <= 0)
        {
            throw new OptionsValidationException(LogThrottleOptions.Section, typeof(LogThrottleOptions), ["LogThrottle:IntervalSeconds must be positive."]);
        }

        // ToList matters twice: Remove would disturb a query still reading the collection, and the
        // factory below needs these descriptors after they are gone. Providers registered later
        // stay unwrapped.
        var providers = services.Where(d => d.ServiceType == typeof(ILoggerProvider)).ToList();
        foreach (var descriptor in providers)
        {
            services.Remove(descriptor);
        }

        services.AddSingleton(provider => new LogThrottle(TimeSpan.FromSeconds(interval), TimeProvider.System));
        services.AddSingleton<ILoggerProvider>(provider => new ThrottledLoggerProvider(
            providers.Select(d => Create<ILoggerProvider>(provider, d)), provider.GetRequiredService<LogThrottle>()));
    }

    /// <summary>Puts the noting of each request ahead of everything else the application does.</summary>
    private sealed class FirstRequestNoting : IStartupFilter
    {
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            app.Use((context, following) =>
            {
                FirstRequestTimeout.NoteRequest(context);
                return following(context);
            });
            next(app);
        };
    }

    /// <summary>
    /// A descriptor holds an instance, a factory or a type, tried in that order; only the type form
    /// reaches CreateInstance, which fills constructor parameters from the container.
    /// </summary>
    private static T Create<T>(IServiceProvider services, ServiceDescriptor descriptor) =>
        (T)(descriptor.ImplementationInstance
            ?? descriptor.ImplementationFactory?.Invoke(services)
            ?? ActivatorUtilities.CreateInstance(services, descriptor.ImplementationType!));
}
