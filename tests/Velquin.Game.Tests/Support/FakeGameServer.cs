/*
 * Serves HTTP on a free loopback port so that game code can make real requests. Serve accepts
 * requests in a loop and hands each to its own Reply task, which records it, asks the script for
 * an answer, waits if told to, and writes it. The script can therefore run on several threads at
 * once. Dispose ends both the held replies and the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velquin.Game.Tests;

/// <summary>
/// A scripted HTTP server on 127.0.0.1: every request is recorded, and the answer comes from the script, which may
/// also hold the answer back.
/// </summary>
public sealed class FakeGameServer : IDisposable
{
    /// <summary>
    /// A null holdUntil answers at once; otherwise the reply waits for that task.
    /// </summary>
    public sealed record Answer(int status, string body, Task? holdUntil = null);

    /// <summary>
    /// The param is the decoded form field of that name, or empty when the request has none.
    /// </summary>
    public sealed record Received(string path, string param);

    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Continuations run asynchronously so that held replies do not resume inside Dispose's own
    /// call.
    /// </summary>
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public FakeGameServer(Func<Received, Answer> script)
    {
        int port = FreePort();
        baseUrl = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(baseUrl);
        // Listening starts before the constructor returns, so a client may connect even if the
        // Serve task has not run yet.
        _listener.Start();
        _ = Task.Run(() => Serve(script));
    }

    public string baseUrl { get; }

    public ConcurrentQueue<Received> received { get; } = new();

    /// <summary>A task that completes when the server is disposed, for answers that never come.</summary>
    public Task never => _release.Task;

    public void Dispose()
    {
        // Held replies are released first; the ones that then find the listener closed end in
        // Reply's catch.
        _release.TrySetResult();
        _stop.Cancel();
        _listener.Close();
    }

    private async Task Serve(Func<Received, Answer> script)
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                // This wait does not take the stop token; closing the listener makes it throw, and
                // the catch below ends the loop.
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            // Not awaited, so a held answer does not keep later requests waiting.
            _ = Task.Run(() => Reply(context, script));
        }
    }

    private async Task Reply(HttpListenerContext context, Func<Received, Answer> script)
    {
        try
        {
            using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
            var form = System.Web.HttpUtility.ParseQueryString(await reader.ReadToEndAsync());
            var request = new Received(context.Request.Url!.AbsolutePath, form["param"] ?? "");
            // Recorded before the script runs, so a test sees a request even while its answer is
            // held back.
            received.Enqueue(request);
            var answer = script(request);
            if (answer.holdUntil is not null)
            {
                await answer.holdUntil;
            }
            context.Response.StatusCode = answer.status;
            var bytes = Encoding.UTF8.GetBytes(answer.body);
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port, which is needed because a listener prefix must
        // name a definite one.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
