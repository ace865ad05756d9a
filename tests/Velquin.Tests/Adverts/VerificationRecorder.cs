using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Velquin.Tests.Adverts;

/// <summary>A loopback HTTP endpoint that records every form posted to it and answers with a fixed status.</summary>
public sealed class VerificationRecorder : IDisposable
{
    private readonly HttpListener m_listener = new();
    private readonly int m_status;

    public VerificationRecorder(int status = 200)
    {
        m_status = status;
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        baseUrl = new Uri($"http://127.0.0.1:{port}/");
        m_listener.Prefixes.Add(baseUrl.AbsoluteUri);
        m_listener.Start();
        _ = Task.Run(Serve);
    }

    public Uri baseUrl { get; }

    public ConcurrentQueue<(string path, Dictionary<string, string> form)> posts { get; } = new();

    public void Dispose() => m_listener.Close();

    private async Task Serve()
    {
        while (m_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await m_listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            using var reader = new StreamReader(context.Request.InputStream);
            var fields = System.Web.HttpUtility.ParseQueryString(await reader.ReadToEndAsync());
            posts.Enqueue((context.Request.Url!.AbsolutePath, fields.AllKeys.ToDictionary(k => k!, k => fields[k]!)));
            context.Response.StatusCode = m_status;
            context.Response.Close();
        }
    }
}
