using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Velquin.Server.Hosting;

/// <summary>The game server running inside another program, on 127.0.0.1 and a free port.</summary>
public sealed class EmbeddedGameServer : IAsyncDisposable
{
    private readonly WebApplication m_App;

    private EmbeddedGameServer(WebApplication app, Uri baseUrl)
    {
        m_App = app;
        BaseUrl = baseUrl;
    }

    /// <summary>The server's origin, for example http://127.0.0.1:41234/.</summary>
    public Uri BaseUrl { get; }

    /// <summary>The HMAC key the advertising network signs reward verifications with.</summary>
    public string AdVerificationSecret => m_App.Services.GetRequiredService<AdVerificationSecret>().Value;

    public static async Task<EmbeddedGameServer> StartAsync(EmbeddedServerOptions options, CancellationToken ct = default)
    {
        var overrides = new Dictionary<string, string?>(options.Configuration)
        {
            [DataDirectory.ConfigurationKey] = options.DataDirectory,
            ["urls"] = "http://127.0.0.1:0",
        };
        // The program around the server owns Ctrl-C and SIGTERM, and stops the server as it ends.
        var app = await GameServerApp.CreateAsync([], overrides, ct,
            services => services.AddSingleton<IHostLifetime, HostedByProgramLifetime>());
        try
        {
            await app.StartAsync(ct);
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                ?? throw new InvalidOperationException("The embedded server reported no address.");
            return new EmbeddedGameServer(app, new Uri(address.TrimEnd('/') + "/"));
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await m_App.StopAsync();
        await m_App.DisposeAsync();
    }
}
