using Microsoft.Extensions.Configuration.Json;
using Microsoft.Extensions.Options;
using Velquin.Server.Economy;
using Velquin.Server.Endpoints;
using Velquin.Server.OperatorConsole;
using Velquin.Server.Monitoring;
using Velquin.Server.Options;
using Velquin.Server.Payouts;
using Velquin.Server.Protocol;
using Velquin.Server.Storage;
using Velquin.Server.WeChat;

namespace Velquin.Server.Hosting;

/// <summary>Builds the server, the same way for the command line, the in-process host and the admin tool.</summary>
public static class GameServerApp
{
    public const string HealthPath = "/health";
    private const string DefaultsResource = "Velquin.Server.appsettings.json";
    /// <summary>
    /// 65,536 bytes; Kestrel refuses a larger body with status 413.
    /// </summary>
    private const int KestrelBodyLimit = 64 * 1024;

    /// <summary>
    /// Configuration, lowest first: the built-in defaults, appsettings.json beside the program, environment
    /// variables, the command line (with "--data-dir"), then <paramref name="overrides"/>, then
    /// <paramref name="lateOverrides"/>. The schema is ready on return.
    /// <paramref name="configureServices"/> runs last, so it may replace what was registered before it.
    /// </summary>
    /// <param name="lateOverrides">Overrides the caller is still working out; the host's own set-up runs meanwhile.</param>
    /// <param name="plainHttpHost">
    /// Builds the lighter host of a server that serves plain HTTP alone: no HTTPS or HTTP/3 set-up, console logging
    /// only. It starts sooner.
    /// </param>
    /// <param name="whilePreparing">
    /// Called once the settings are valid, with the services and the store's preparation, which runs meanwhile: work
    /// it starts must wait for that preparation before it uses the store.
    /// </param>
    public static async Task<WebApplication> CreateAsync(
        string[] args, IEnumerable<KeyValuePair<string, string?>>? overrides = null, CancellationToken ct = default,
        Action<IServiceCollection>? configureServices = null, Task<IReadOnlyDictionary<string, string?>>? lateOverrides = null,
        bool plainHttpHost = false, Action<IServiceProvider, Task>? whilePreparing = null)
    {
        var hostOptions = new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory };
        var builder = plainHttpHost ? WebApplication.CreateSlimBuilder(hostOptions) : WebApplication.CreateBuilder(hostOptions);
        var defaults = typeof(GameServerApp).Assembly.GetManifestResourceStream(DefaultsResource)
            ?? throw new InvalidOperationException("The built-in server settings are missing from the assembly.");
        builder.Configuration.Sources.Insert(0, new JsonStreamConfigurationSource { Stream = defaults });
        builder.Configuration.AddCommandLine(args, new Dictionary<string, string> { ["--data-dir"] = DataDirectory.ConfigurationKey });
        if (overrides is not null)
        {
            builder.Configuration.AddInMemoryCollection(overrides);
        }
        if (lateOverrides is not null)
        {
            builder.Configuration.AddInMemoryCollection(await lateOverrides.WaitAsync(ct));
        }

        if (string.Equals(builder.Configuration.GetSection(DatabaseOptions.Section)[nameof(DatabaseOptions.Provider)]?.Trim(),
                DatabaseOptions.SqliteProvider, StringComparison.OrdinalIgnoreCase))
        {
            _ = LoadSqliteEngineAsync();
        }

        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = KestrelBodyLimit;
        });
        builder.AddServerHardening();
        var services = builder.Services;
        services.AddValidatedOptions(builder.Configuration);
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton<DataDirectory>();
        services.AddSingleton<GameClock>();
        services.AddSingleton(provider => GameStoreFactory.Create(
            provider.GetRequiredService<IOptions<DatabaseOptions>>(), provider.GetRequiredService<DataDirectory>(),
            (long)TimeSpan.FromHours(provider.GetRequiredService<IOptions<EconomyOptions>>().Value.DayStartUtcOffsetHours).TotalMilliseconds));
        services.AddSingleton(provider => new DesCipher(provider.GetRequiredService<IOptions<SystemConfigOptions>>().Value.DesKey));
        services.AddSingleton<GameEnvelope>();
        services.AddSingleton<GameAnswerWriter>();
        services.AddSingleton<SystemConfigAnswer>();
        services.AddSingleton<AnswerFields>();
        services.AddSingleton<PlayerSessions>();
        services.AddHostedService<TokenRevocationWatcher>();
        services.AddSingleton<RewardDraws>();
        services.AddSingleton<AdVerificationSecret>();
        services.AddSingleton<VerificationSignals>();
        services.AddSingleton<ExchangeCompletion>();
        services.AddSingleton<EndpointServices>();
        services.AddSingleton<IWeChatOAuth, WeChatOAuthClient>();
        services.AddSingleton<IPayoutService, HttpPayoutService>();
        services.AddSingleton<WithdrawalDecisions>();
        services.AddHostedService<PayoutSettlement>();
        services.AddHostedService<SightingRetention>();
        services.Configure<Microsoft.AspNetCore.Http.Features.FormOptions>(form =>
        {
            form.ValueCountLimit = 16;
            form.KeyLengthLimit = 64;
        });
        services.AddGameRateLimits(builder.Configuration);
        services.AddOperatorConsole(builder.Configuration);
        services.AddGameMonitoring(builder.Configuration);
        configureServices?.Invoke(services);

        var app = builder.Build();
        // A bad setting stops the server here, naming the setting, before anything is opened.
        SettingsValidation.ValidateAll(app.Services);
        var store = app.Services.GetRequiredService<IGameStore>();
        // On a worker, so that what runs beside it starts at once: opening the database takes a while before it awaits.
        var prepared = Task.Run(() => GameStoreFactory.PrepareAsync(store, ct), ct);
        whilePreparing?.Invoke(app.Services, prepared);
        await prepared;
        // Made now, so the generated secret exists before the first advert is shown.
        app.Services.GetRequiredService<AdVerificationSecret>();

        app.UseTrustedForwardedHeaders();
        app.UseMetricsAccess();
        app.UseRouting();
        app.UseMiddleware<GameProtocolMiddleware>();
        app.UseGameRateLimits();
        app.UseOperatorConsole();
        app.MapGet(HealthPath, () => Results.Text("ok")).WithoutRateLimits();
        app.MapGameMonitoring();
        app.MapLoginEndpoints();
        app.MapCashEndpoints();
        app.MapAdEndpoints();
        app.MapSavingPotEndpoints();
        app.MapAdVerifyEndpoint();
        app.MapGameFallback();
        return app;
    }

    /// <summary>SQLite's engine is loaded on a worker while the host is set up, rather than when the store first opens.</summary>
    private static async Task LoadSqliteEngineAsync()
    {
        try
        {
            await Task.Run(SqliteGameStore.LoadEngine);
        }
        catch (Exception failure) when (failure is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException or BadImageFormatException)
        {
            // Only a head start: the store's first connection meets the same failure and reports it.
        }
    }
}
