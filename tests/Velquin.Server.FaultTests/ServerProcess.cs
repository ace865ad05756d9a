using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velquin.Server.FaultTests;

/// <summary>The server as its own process on a free loopback port, its log (stdout and stderr) counted as it comes.</summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process m_Process;
    private readonly StringBuilder m_Log = new();
    private long m_LogBytes;

    private ServerProcess(Process process, Uri baseUrl)
    {
        m_Process = process;
        BaseUrl = baseUrl;
        process.OutputDataReceived += (_, line) => Append(line.Data);
        process.ErrorDataReceived += (_, line) => Append(line.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public Uri BaseUrl { get; }

    /// <summary>Bytes of log written so far, counted in UTF-8 with their line ends.</summary>
    public long LogBytes => Interlocked.Read(ref m_LogBytes);

    public string Log
    {
        get
        {
            lock (m_Log)
            {
                return m_Log.ToString();
            }
        }
    }

    public bool HasExited => m_Process.HasExited;

    /// <param name="openFileLimit">When set, the process runs under this limit of open files (through the shell's ulimit).</param>
    public static async Task<ServerProcess> StartAsync(
        string dataDirectory, IReadOnlyDictionary<string, string> settings, int? openFileLimit = null)
    {
        var port = FreePort();
        var start = new ProcessStartInfo(openFileLimit is null ? "dotnet" : "/bin/sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (openFileLimit is { } limit)
        {
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add($"ulimit -n {limit} && exec dotnet \"$@\"");
            start.ArgumentList.Add("sh");
        }
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Velquin.Server.dll"));
        foreach (var argument in new[] { "--urls", $"http://127.0.0.1:{port}", "--data-dir", dataDirectory })
        {
            start.ArgumentList.Add(argument);
        }
        foreach (var (key, value) in settings)
        {
            start.Environment[key.Replace(":", "__")] = value;
        }
        var server = new ServerProcess(Process.Start(start)!, new Uri($"http://127.0.0.1:{port}/"));
        using var http = new HttpClient { BaseAddress = server.BaseUrl, Timeout = TimeSpan.FromSeconds(2) };
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            try
            {
                using var health = await http.GetAsync("health");
                if (health.StatusCode == HttpStatusCode.OK)
                {
                    return server;
                }
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException)
            {
            }
            if (server.HasExited || DateTime.UtcNow > deadline)
            {
                var log = server.Log;
                await server.DisposeAsync();
                throw new InvalidOperationException("The server process did not come up:\n" + log);
            }
            await Task.Delay(100);
        }
    }

    private void Append(string? line)
    {
        if (line is null)
        {
            return;
        }
        Interlocked.Add(ref m_LogBytes, Encoding.UTF8.GetByteCount(line) + 1);
        lock (m_Log)
        {
            // Enough to explain a failure; the count above is what the tests measure.
            if (m_Log.Length < 64 * 1024)
            {
                m_Log.AppendLine(line);
            }
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        if (!m_Process.HasExited)
        {
            m_Process.Kill(entireProcessTree: true);
            await m_Process.WaitForExitAsync();
        }
        m_Process.Dispose();
    }
}
