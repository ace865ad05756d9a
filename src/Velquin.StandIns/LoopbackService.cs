using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;

namespace Velquin.StandIns;

/// <summary>
/// A small web service of a stand-in, on 127.0.0.1 and a free port. The port is taken and listened on when the
/// service is made, so its address can be handed out before the service has started; connections made meanwhile wait
/// in the backlog until it has.
/// </summary>
public abstract class LoopbackService : IAsyncDisposable
{
    private Socket? _socket;
    private WebApplication? _app;

    protected LoopbackService()
    {
        var socket = LoopbackSocket.Listen();
        _socket = socket;
        BaseUrl = new Uri($"http://127.0.0.1:{((IPEndPoint)socket.LocalEndPoint!).Port}/");
    }

    /// <summary>The service's origin, for example http://127.0.0.1:41234/.</summary>
    public Uri BaseUrl { get; }

    protected abstract void Map(WebApplication app);

    /// <summary>Starts serving on the port taken when the service was made.</summary>
    public async Task StartListeningAsync(CancellationToken ct = default)
    {
        var socket = Interlocked.Exchange(ref _socket, null) ?? throw new InvalidOperationException("The stand-in has already started.");
        // No settings files to watch: left to its defaults the builder watches the working folder and everything under
        // it for edits of appsettings.json, which costs start-up time and keeps a thread busy while files there change.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = ["--hostBuilder:reloadConfigOnChange=false"],
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls(BaseUrl.GetLeftPart(UriPartial.Authority));
        // Kestrel listens on the socket bound above instead of binding the address again.
        builder.WebHost.UseSockets(sockets => sockets.CreateBoundListenSocket = _ => socket);
        var app = builder.Build();
        Map(app);
        try
        {
            await app.StartAsync(ct);
            _app = app;
        }
        catch
        {
            await app.DisposeAsync();
            socket.Dispose();
            throw;
        }
    }

    /// <summary>Starts a service just made, and disposes of it when it cannot start.</summary>
    protected static async Task<TService> StartedAsync<TService>(TService service, CancellationToken ct) where TService : LoopbackService
    {
        try
        {
            await service.StartListeningAsync(ct);
        }
        catch
        {
            await service.DisposeAsync();
            throw;
        }
        return service;
    }

    public async ValueTask DisposeAsync()
    {
        Interlocked.Exchange(ref _socket, null)?.Dispose();
        if (_app is not null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
            _app = null;
        }
        GC.SuppressFinalize(this);
    }
}
