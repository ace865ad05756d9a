using System.Net.Sockets;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;

namespace Velquin.Server.Hosting;

/// <summary>The game server running inside another program, on 127.0.0.1 and a free port (or the socket it was given).</summary>
public sealed class EmbeddedGameServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly CancellationTokenSource _stopping = new();
    private Task _warmUp = Task.CompletedTask;

    private EmbeddedGameServer(WebApplication app, Uri baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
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
        // The program around the server owns Ctrl-C and SIGTERM, and stops the server as it ends. Its settings come
        // from that program too: watching appsettings.json for edits would only cost a file watcher thread per start.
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
            }, options.LateConfiguration);
        }
        catch
        {
            await DisposeAsync(socket);
            throw;
        }
        try
        {
            await app.StartAsync(ct);
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                ?? throw new InvalidOperationException("The embedded server reported no address.");
            var server = new EmbeddedGameServer(app, new Uri(address.TrimEnd('/') + "/"));
            server._warmUp = server.WarmUpAsync();
            return server;
        }
        catch
        {
            await app.DisposeAsync();
            await DisposeAsync(socket);
            throw;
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
        await _warmUp;
        _stopping.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
