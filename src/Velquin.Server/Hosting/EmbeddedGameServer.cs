using System.Net.Sockets;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;

namespace Velquin.Server.Hosting;

/// <summary>The game server running inside another program, on 127.0.0.1 and a free port (or the socket it was given).</summary>
public sealed class EmbeddedGameServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly CancellationTokenSource _stopping;
    private readonly Task _inProcessWarmUp;
    private Task _requestWarmUp = Task.CompletedTask;

    private EmbeddedGameServer(WebApplication app, Uri baseUrl, CancellationTokenSource stopping, Task inProcessWarmUp)
    {
        _app = app;
        BaseUrl = baseUrl;
        _stopping = stopping;
        _inProcessWarmUp = inProcessWarmUp;
    }

    /// <summary>The server's origin, for example http://127.0.0.1:41234/.</summary>
    public Uri BaseUrl { get; }

    /// <summary>The HMAC key the advertising network signs reward verifications with.</summary>
    public string AdVerificationSecret => _app.Services.GetRequiredService<AdVerificationSecret>().Value;

    public static async Task<EmbeddedGameServer> StartAsync(EmbeddedServerOptions options, CancellationToken ct = default)
    {
        var socket = options.ListenSocket;
        var overrides = new Dictionary<string, string?>(options.Configuration)
        {
            [DataDirectory.ConfigurationKey] = options.DataDirectory,
            // With a socket given, the address reported is that of the socket.
            ["urls"] = "http://127.0.0.1:0",
        };
        // The game's first requests' own code runs on another thread while the store is prepared and Kestrel starts.
        var stopping = new CancellationTokenSource();
        var inProcessWarmUp = Task.CompletedTask;
        // The program around the server owns Ctrl-C and SIGTERM, and stops the server as it ends. Its settings come
        // from that program too: watching appsettings.json for edits would only cost a file watcher thread per start.
        // It serves plain HTTP on loopback, so its host needs no HTTPS or HTTP/3 set-up.
        WebApplication app;
        try
        {
            app = await GameServerApp.CreateAsync(["--hostBuilder:reloadConfigOnChange=false"], overrides, ct, services =>
            {
                services.AddSingleton<IHostLifetime, HostedByProgramLifetime>();
                if (socket is not null)
                {
                    // Kestrel listens on the socket given instead of binding the address again.
                    services.Configure<SocketTransportOptions>(sockets => sockets.CreateBoundListenSocket = _ => socket.GetAwaiter().GetResult());
                }
            }, options.LateConfiguration, plainHttpHost: true,
            whilePreparing: (services, prepared) => inProcessWarmUp = Task.Run(() => WarmUpInProcessAsync(services, prepared, stopping.Token), CancellationToken.None));
        }
        catch
        {
            await stopping.CancelAsync();
            await inProcessWarmUp;
            stopping.Dispose();
            await DisposeAsync(socket);
            throw;
        }
        try
        {
            await app.StartAsync(ct);
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                ?? throw new InvalidOperationException("The embedded server reported no address.");
            var server = new EmbeddedGameServer(app, new Uri(address.TrimEnd('/') + "/"), stopping, inProcessWarmUp);
            server._requestWarmUp = server.WarmUpAsync();
            return server;
        }
        catch
        {
            await stopping.CancelAsync();
            await inProcessWarmUp;
            stopping.Dispose();
            await app.DisposeAsync();
            await DisposeAsync(socket);
            throw;
        }
    }

    /// <summary>Done when both warm-ups have ended, however they ended.</summary>
    internal Task WarmedUp => Task.WhenAll(_inProcessWarmUp, _requestWarmUp);

    private static async Task WarmUpInProcessAsync(IServiceProvider services, Task storePrepared, CancellationToken ct)
    {
        var log = services.GetRequiredService<ILogger<EmbeddedGameServer>>();
        try
        {
            await RequestPathWarmUp.RunAsync(services, storePrepared, ct);
        }
        catch (Exception failure)
        {
            // Only a head start: the first real request meets the same failure and answers for it.
            log.LogDebug(failure, "Warming up the game's first requests failed");
        }
    }

    /// <summary>Closes a socket given but not served on; one that could not be made needs nothing.</summary>
    private static async Task DisposeAsync(Task<Socket>? socket)
    {
        if (socket is null)
        {
            return;
        }
        await Task.WhenAny(socket);
        if (socket.IsCompletedSuccessfully)
        {
            socket.Result.Dispose();
        }
    }

    /// <summary>
    /// The first request builds the route table and the request pipeline. Make one now, while the embedding program is
    /// still setting itself up, rather than leave that to the first request its player waits for.
    /// </summary>
    private async Task WarmUpAsync()
    {
        try
        {
            using var client = new HttpClient();
            using var answer = await client.GetAsync(new Uri(BaseUrl, GameServerApp.HealthPath.TrimStart('/')), _stopping.Token);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
        {
            // Only a head start: the first real request builds whatever this did not.
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync();
        await WarmedUp;
        _stopping.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
