/*
 * Starts the server with dotnet as a child process, waits until its health endpoint answers 200,
 * and hands it to the test. Output from both streams goes through Append, which keeps an exact
 * count of bytes and a capped copy of the text. The count is for measuring, and the text is for
 * explaining failures. Disposing kills the process if it still runs.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velquin.Server.FaultTests;

/// <summary>The server as its own process on a free loopback port, its log (stdout and stderr) counted as it comes.</summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _log = new();
    /// <summary>
    /// Kept apart from the text because that stops growing at its cap. Both streams add to it from
    /// background threads, hence the interlocked access.
    /// </summary>
    private long _logBytes;

    private ServerProcess(Process process, Uri baseUrl)
    {
        _process = process;
        BaseUrl = baseUrl;
        // The handlers are attached before reading starts, so no line is missed. Both pipes must
        // be drained all the time, or the child would block once one of them filled up.
        process.OutputDataReceived += (_, line) => Append(line.Data);
        process.ErrorDataReceived += (_, line) => Append(line.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public Uri BaseUrl { get; }

    /// <summary>Bytes of log written so far, counted in UTF-8 with their line ends.</summary>
    public long LogBytes => Interlocked.Read(ref _logBytes);

    public string Log
    {
        get
        {
            lock (_log)
            {
                return _log.ToString();
            }
        }
    }

    public bool HasExited => _process.HasExited;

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
            // The "sh" added next becomes $0, so the DLL path and the options after it become
            // "$@". The exec replaces the shell with dotnet, which keeps the limit and the process
            // id, so HasExited and Kill act on the server itself.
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
            // .NET configuration reads a double underscore in a variable's name as a colon:
            // Reward:MinSecondsToComplete travels as Reward__MinSecondsToComplete.
            start.Environment[key.Replace(":", "__")] = value;
        }
        var server = new ServerProcess(Process.Start(start)!, new Uri($"http://127.0.0.1:{port}/"));
        using var http = new HttpClient { BaseAddress = server.BaseUrl, Timeout = TimeSpan.FromSeconds(2) };
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            // Until the server listens, a probe fails with a refused connection or, after two
            // seconds, with a cancelled task. Both only mean trying again, as does any status
            // other than 200.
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
            // Testing for an exit reports a crash at startup without waiting out the 60 seconds.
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
        // A null line marks the end of the stream and not an empty line, which would count as one
        // byte.
        if (line is null)
        {
            return;
        }
        // The reader strips the line end, so one byte is added back: "abc" counts as 4.
        Interlocked.Add(ref _logBytes, Encoding.UTF8.GetByteCount(line) + 1);
        lock (_log)
        {
            // Enough to explain a failure; the count above is what the tests measure.
            if (_log.Length < 64 * 1024)
            {
                // The cap is tested before appending, so the last line kept may run past 65,536
                // characters.
                _log.AppendLine(line);
            }
        }
    }

    private static int FreePort()
    {
        // Port 0 makes the system pick a free port. The listener closes on return, so that the
        // server can bind it.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            // Waiting for the exit means the server's files are closed before a caller unmounts or
            // deletes the data directory.
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
    }
}
