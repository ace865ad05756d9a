namespace Velquin.Server.Hosting;

/// <summary>
/// The lifetime of a server inside another program: it listens for no console signals, since the program decides
/// when to stop and then disposes the server.
/// </summary>
internal sealed class HostedByProgramLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
