/*
 * Checks that AddServerHardening wraps the connection transports already in the service
 * collection. The test adds a second listener factory, hardens and builds the app without starting
 * it, then inspects the factories the container hands out.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.DependencyInjection;
using Velquin.Server.Hosting;

namespace Velquin.Server.Tests;

public sealed class ServerHardeningTests
{
    [Fact]
    public void Every_transport_Kestrel_registered_is_wrapped_by_the_connection_gate()
    {
        var builder = WebApplication.CreateBuilder();
        // Windows adds a named-pipe transport beside the socket one; this stands in for it.
        builder.Services.AddSingleton<IConnectionListenerFactory, SecondTransport>();

        builder.AddServerHardening();
        using var app = builder.Build();

        var transports = app.Services.GetServices<IConnectionListenerFactory>().ToList();
        Assert.Equal(2, transports.Count);
        Assert.All(transports, t => Assert.IsType<GatedConnectionListenerFactory>(t));
        // Just one gate may accept the made-up address, so a gate has to answer with its own
        // transport's CanBind. Gates that accepted every address would give two matches here.
        Assert.Single(transports, t => ((IConnectionListenerFactorySelector)t).CanBind(new SecondTransport.Address()));
    }

    private sealed class SecondTransport : IConnectionListenerFactory, IConnectionListenerFactorySelector
    {
        public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
            throw new NotSupportedException();

        public bool CanBind(EndPoint endpoint) => endpoint is Address;

        public sealed class Address : EndPoint;
    }
}
