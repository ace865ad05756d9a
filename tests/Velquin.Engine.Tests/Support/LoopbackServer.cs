/*
 * Serves HTTP on a loopback port and passes each request to a handler given by the test. The
 * constructor starts the listener and runs ServeAsync in the background, where each request gets
 * its own task, so a handler that waits does not hold up the next request. Dispose stops the
 * listener, which also ends the loop.
 */
using System.Net;
using System.Net.Sockets;

namespace Velquin.Engine.Tests.Support;

/// <summary>A small HTTP server on 127.0.0.1 answering each request with a handler.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<HttpListenerContext, Task> _handler;
    private readonly Task _loop;

    public LoopbackServer(Func<HttpListenerContext, Task> handler)
    {
        _handler = handler;
        port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
        // Started after the listener, because the loop tests IsListening first and would otherwise
        // end at once.
        _loop = Task.Run(ServeAsync);
    }

    public int port { get; }

    public string url => $"http://127.0.0.1:{port}/";

    /// <summary>A loopback port nothing listens on (taken and released at once).</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose; the number must be read before Stop.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int free = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return free;
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        try
        {
            // Waits for the accept loop only, not for handlers still running.
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The loop ends with the listener's disposal.
        }
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Stopping the listener makes the pending accept throw, which is the normal way
                // out.
                return;
            }
            _ = Task.Run(async () =>
            {
                try
                {
                    await _handler(context);
                    // Completes the response, so handlers need not close it themselves.
                    context.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException)
                {
                    // The client went away (an aborted post).
                }
            });
        }
    }
}
