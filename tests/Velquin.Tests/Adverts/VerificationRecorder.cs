/*
 * Accepts HTTP posts on a free loopback port and queues the path and decoded form fields of each
 * for a test to inspect. The constructor picks the port, starts the listener and launches the
 * Serve loop in the background, which handles one request at a time until Dispose closes the
 * listener. The queue is shared between that loop and the test's thread, hence its concurrent
 * type.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Velquin.Tests.Adverts;

/// <summary>A loopback HTTP endpoint that records every form posted to it and answers with a fixed status.</summary>
public sealed class VerificationRecorder : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly int _status;

    public VerificationRecorder(int status = 200)
    {
        _status = status;
        // Binding to port 0 makes the system choose a free port, which is released again so that
        // the HTTP listener can take it by number.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        baseUrl = new Uri($"http://127.0.0.1:{port}/");
        _listener.Prefixes.Add(baseUrl.AbsoluteUri);
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public Uri baseUrl { get; }

    public ConcurrentQueue<(string path, Dictionary<string, string> form)> posts { get; } = new();

    public void Dispose() => _listener.Close();

    private async Task Serve()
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
                return;
            }
            using var reader = new StreamReader(context.Request.InputStream);
            var fields = System.Web.HttpUtility.ParseQueryString(await reader.ReadToEndAsync());
            // Queued before the response is closed, so a client that has its answer can count on
            // the post being here.
            posts.Enqueue((context.Request.Url!.AbsolutePath, fields.AllKeys.ToDictionary(k => k!, k => fields[k]!)));
            context.Response.StatusCode = _status;
            context.Response.Close();
        }
    }
}
