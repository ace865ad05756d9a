/*
 * Builds the setting for the multi-instance tests: a PostgreSQL database, three servers that share
 * it, and a YARP proxy in the test process that spreads requests over them. StartAsync creates
 * them in that order, since the servers need the database and the proxy needs the servers'
 * addresses. The proxy's pipeline counts each forwarded request in a dictionary that the farm
 * exposes as Served. Disposal runs the other way round, from the proxy to the database.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Velquin.Server.Tests;
using Yarp.ReverseProxy.Configuration;

namespace Velquin.Server.ScaleTests;

/// <summary>
/// Three server instances on one fresh PostgreSQL database, each with nothing but its own memory, behind an
/// in-process reverse proxy that sends each request to the next instance in turn.
/// </summary>
internal sealed class ServerFarm : IAsyncDisposable
{
    public const int InstanceCount = 3;

    // Every instance must check the advertising network's signatures with the same secret.
    private const string SharedVerificationSecret = "farm-verification-secret-0123456789abcdef";

    private readonly WebApplication _proxy;

    private ServerFarm(TestDatabase database, IReadOnlyList<TestServer> instances, WebApplication proxy, Uri proxyUrl,
        ConcurrentDictionary<string, int> served)
    {
        Database = database;
        Instances = instances;
        _proxy = proxy;
        ProxyUrl = proxyUrl;
        Served = served;
    }

    public TestDatabase Database { get; }

    public IReadOnlyList<TestServer> Instances { get; }

    public Uri ProxyUrl { get; }

    /// <summary>Requests the proxy passed on, by instance number ("0", "1", "2").</summary>
    public ConcurrentDictionary<string, int> Served { get; }

    /// <summary>Skips the calling test when no PostgreSQL can be reached.</summary>
    public static async Task<ServerFarm> StartAsync(params (string Key, string? Value)[] settings)
    {
        // This stays outside the try block: if it skips the test, nothing has been started that
        // would need cleaning up.
        var database = await TestDatabase.PostgresAsync();
        var instances = new List<TestServer>();
        try
        {
            foreach (var _ in Enumerable.Range(0, InstanceCount))
            {
                // No instance owns the database, so stopping one leaves it in place for the
                // others; the farm disposes it once at the end.
                instances.Add(await TestServer.StartAsync(database, ownsDatabase: false,
                    [("AdVerification:Secret", SharedVerificationSecret), .. settings]));
            }
            // The proxy's middleware and the farm must hold the same dictionary, so it is created
            // before either of them.
            var served = new ConcurrentDictionary<string, int>();
            var (proxy, url) = await StartProxyAsync(instances, served);
            return new ServerFarm(database, instances, proxy, url, served);
        }
        catch
        {
            // A failed start yields no farm to dispose, so the instances started so far are
            // stopped here, before the database they use. The bare throw keeps the exception and
            // its stack, including one that signals a skip.
            foreach (var instance in instances)
            {
                await instance.DisposeAsync();
            }
            await database.DisposeAsync();
            throw;
        }
    }

    public ProtocolClient NewProxyClient() => new(ProxyUrl);

    private static async Task<(WebApplication Proxy, Uri Url)> StartProxyAsync(
        IReadOnlyList<TestServer> instances, ConcurrentDictionary<string, int> served)
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system choose, so the real address is known only once the proxy has
        // started and is read back from the server's features.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // The position in the list becomes the destination id, and through it the key in Served:
        // the first instance counts under "0".
        var destinations = instances.Select((instance, i) => (i, instance))
            .ToDictionary(d => d.i.ToString(), d => new DestinationConfig { Address = d.instance.Server.BaseUrl.ToString() });
        // One catch-all route sends every path to the one cluster, so the proxy needs no knowledge
        // of the endpoints.
        builder.Services.AddReverseProxy().LoadFromMemory(
            [new RouteConfig { RouteId = "game", ClusterId = "farm", Match = new RouteMatch { Path = "{**rest}" } }],
            [new ClusterConfig { ClusterId = "farm", LoadBalancingPolicy = "RoundRobin", Destinations = destinations }]);
        var proxy = builder.Build();
        proxy.MapReverseProxy(pipeline =>
        {
            // Passing a pipeline of one's own replaces YARP's default steps, so load balancing has
            // to be added by hand for the RoundRobin policy to take effect.
            pipeline.UseLoadBalancing();
            pipeline.Use(async (context, next) =>
            {
                // The destination is known only after the rest of the pipeline has forwarded the
                // request, so it is read after next. It is null when no instance was chosen, and
                // then nothing is counted.
                await next();
                var destination = context.GetReverseProxyFeature().ProxiedDestination?.DestinationId;
                if (destination is not null)
                {
                    // Requests may finish at the same time; AddOrUpdate retries its update on a
                    // conflict, so no count is lost.
                    served.AddOrUpdate(destination, 1, (_, count) => count + 1);
                }
            });
        });
        await proxy.StartAsync();
        var address = proxy.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // Exactly one slash at the end lets relative paths be appended to the address.
        return (proxy, new Uri(address.TrimEnd('/') + "/"));
    }

    public async ValueTask DisposeAsync()
    {
        // The proxy stops first, so it cannot forward to an instance that is already gone. The
        // database goes last because the instances use it until they stop.
        await _proxy.StopAsync();
        await _proxy.DisposeAsync();
        foreach (var instance in Instances)
        {
            await instance.DisposeAsync();
        }
        await Database.DisposeAsync();
    }
}
