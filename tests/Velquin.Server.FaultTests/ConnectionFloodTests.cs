using System.Net;
using System.Net.Sockets;
using System.Text;
using Velquin.Server.Tests;

namespace Velquin.Server.FaultTests;

/// <summary>Idle connections and slow headers and bodies by the hundred: the server drops them on time and keeps answering logins.</summary>
public sealed class ConnectionFloodTests
{
    private const int Attackers = 10;
    private const int ConnectionsPerAttacker = 40;
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(2);

    [SkippableFact]
    public async Task Idle_and_slow_connections_are_dropped_while_logins_are_answered_during_and_after_the_flood()
    {
        await using var server = await TestServer.StartAsync(
            ("Connections:MaxConnections", "1000"),
            ("Connections:MaxConnectionsPerAddress", "20"),
            ("Connections:KeepAliveTimeoutSeconds", "2"),
            ("Connections:RequestHeadersTimeoutSeconds", "2"),
            ("Connections:MinRequestBodyBytesPerSecond", "100"),
            ("Connections:RequestBodyGraceSeconds", "2"));
        var port = server.Server.BaseUrl.Port;

        var flood = new List<Socket>();
        try
        {
            // Each attacker address is a loopback address of its own; the players come from 127.0.0.1.
            for (var a = 0; a < Attackers; a++)
            {
                var from = IPAddress.Parse($"127.0.0.{a + 2}");
                for (var i = 0; i < ConnectionsPerAttacker; i++)
                {
                    var socket = await ConnectFromAsync(from, port);
                    // Half of them start a request and never finish its headers.
                    flood.Add(socket);
                    if (i % 2 == 1)
                    {
                        await TrySendAsync(socket, "POST /kymb/login/wxLogin HTTP/1.1\r\nHost: x\r\n");
                    }
                }
            }

            // And a few send whole headers, then a body that never comes.
            for (var i = 0; i < 5; i++)
            {
                var socket = await ConnectFromAsync(IPAddress.Parse("127.0.0.200"), port);
                flood.Add(socket);
                await TrySendAsync(socket, "POST /kymb/login/wxLogin HTTP/1.1\r\nHost: x\r\n" +
                    "Content-Type: application/x-www-form-urlencoded\r\nContent-Length: 4000\r\n\r\nparam=");
            }

            using (var during = server.NewClient())
            {
                AnswerAssert.Success(await during.LogInAsGuestAsync());
            }

            // Beyond its share an address is refused at once; within it, quiet and slow sockets go after the time-outs.
            var closed = await Task.WhenAll(flood.Select(s => ClosedByServerAsync(s, s_timeout * 4)));
            Assert.All(closed, Assert.True);
        }
        finally
        {
            foreach (var socket in flood)
            {
                socket.Dispose();
            }
        }

        using var after = server.NewClient();
        AnswerAssert.Success(await after.LogInAsGuestAsync());
    }

    [Fact]
    public async Task Connections_beyond_the_servers_limit_wait_their_turn_and_a_login_among_them_is_answered()
    {
        await using var server = await TestServer.StartAsync(
            ("Connections:MaxConnections", "50"),
            ("Connections:MaxConnectionsPerAddress", "0"),
            ("Connections:KeepAliveTimeoutSeconds", "2"));
        var port = server.Server.BaseUrl.Port;
        var flood = new List<Socket>();
        try
        {
            for (var i = 0; i < 150; i++)
            {
                flood.Add(await ConnectFromAsync(IPAddress.Loopback, port));
            }
            // Three times the limit: the login waits behind two rounds of idle time-outs, then gets its answer.
            using (var during = server.NewClient())
            {
                AnswerAssert.Success(await during.LogInAsGuestAsync());
            }
            var closed = await Task.WhenAll(flood.Select(s => ClosedByServerAsync(s, s_timeout * 8)));
            Assert.All(closed, Assert.True);
        }
        finally
        {
            foreach (var socket in flood)
            {
                socket.Dispose();
            }
        }
        using var after = server.NewClient();
        AnswerAssert.Success(await after.LogInAsGuestAsync());
    }

    [SkippableFact]
    public async Task Ten_times_the_open_file_limit_in_idle_connections_does_not_bring_the_process_down()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the open-file limit is set with the shell's ulimit, on Linux only");
        var data = Directory.CreateTempSubdirectory("velquin-file-limit-").FullName;
        try
        {
            await using var server = await ServerProcess.StartAsync(data, new Dictionary<string, string>
            {
                ["Connections:KeepAliveTimeoutSeconds"] = "2",
                ["RateLimits:PerAddressPermitsPerMinute"] = "0",
            }, openFileLimit: 512);
            var flood = new List<Socket>();
            try
            {
                // All at once: past the backlog the kernel stops answering, and a connect waits for nothing.
                using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(3));
                flood.AddRange(await Task.WhenAll(Enumerable.Range(0, 5000).Select(i =>
                    ConnectFromAsync(IPAddress.Parse($"127.0.1.{i % 25 + 1}"), server.BaseUrl.Port, patience.Token))));
                await Task.Delay(TimeSpan.FromSeconds(5));
                Assert.False(server.HasExited, "the server died under the flood:\n" + server.Log);
            }
            finally
            {
                foreach (var socket in flood)
                {
                    socket.Dispose();
                }
            }
            using var after = new ProtocolClient(server.BaseUrl);
            AnswerAssert.Success(await after.LogInAsGuestAsync());
            Assert.False(server.HasExited);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [SkippableFact]
    public async Task Logins_are_answered_within_two_seconds_while_26_addresses_keep_5200_idle_sockets_open_under_1024_files()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the open-file limit is set with the shell's ulimit, on Linux only");
        const int addresses = 26, perAddress = 200;
        var data = Directory.CreateTempSubdirectory("velquin-idle-flood-").FullName;
        try
        {
            // The shipped connection settings; only the request rate limit is off, as every login comes from one address.
            await using var server = await ServerProcess.StartAsync(data, new Dictionary<string, string>
            {
                ["RateLimits:PerAddressPermitsPerMinute"] = "0",
            }, openFileLimit: 1024);
            using var stop = new CancellationTokenSource();
            var open = 0;
            // Each socket sends nothing; when the server drops it, the attacker opens another a moment later.
            var attackers = Enumerable.Range(0, addresses * perAddress).Select(i => Task.Run(async () =>
            {
                var from = IPAddress.Parse($"127.0.2.{i % addresses + 1}");
                while (!stop.IsCancellationRequested)
                {
                    using var socket = await ConnectFromAsync(from, server.BaseUrl.Port, stop.Token);
                    Interlocked.Increment(ref open);
                    await ClosedByServerAsync(socket, TimeSpan.FromSeconds(60), stop.Token);
                    Interlocked.Decrement(ref open);
                    try
                    {
                        await Task.Delay(TimeSpan.FromSeconds(2), stop.Token);
                    }
                    catch (OperationCanceledException)
                    {
                        // The run is over.
                    }
                }
            })).ToList();

            var slowest = TimeSpan.Zero;
            var logins = 0;
            var until = DateTime.UtcNow.AddSeconds(40);
            while (DateTime.UtcNow < until)
            {
                var watch = System.Diagnostics.Stopwatch.StartNew();
                using (var player = new ProtocolClient(server.BaseUrl))
                {
                    var login = player.LogInAsGuestAsync();
                    var answered = await Task.WhenAny(login, Task.Delay(TimeSpan.FromSeconds(10))) == login;
                    Assert.True(answered, $"login {logins + 1} had no answer after 10 s, with {Volatile.Read(ref open)} idle sockets open");
                    AnswerAssert.Success(await login);
                }
                slowest = watch.Elapsed > slowest ? watch.Elapsed : slowest;
                Assert.True(watch.Elapsed < s_timeout,
                    $"login {logins + 1} took {watch.Elapsed.TotalSeconds:0.0} s with {Volatile.Read(ref open)} idle sockets open");
                logins++;
                await Task.Delay(TimeSpan.FromSeconds(1));
            }
            await stop.CancelAsync();
            await Task.WhenAll(attackers);
            Assert.False(server.HasExited, "the server died under the flood:\n" + server.Log);
            Assert.True(logins >= 20, $"only {logins} logins in 40 s, the slowest {slowest.TotalSeconds:0.0} s");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static async Task<Socket> ConnectFromAsync(IPAddress from, int port, CancellationToken ct = default)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(from, 0));
        }
        catch (SocketException failure)
        {
            socket.Dispose();
            Skip.If(true, $"this system does not let a socket use the loopback address {from}: {failure.Message}");
        }
        try
        {
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), ct);
        }
        catch (Exception failure) when (failure is SocketException or OperationCanceledException)
        {
            // Refused while connecting: as good as closed, which is what the caller checks.
        }
        return socket;
    }

    private static async Task TrySendAsync(Socket socket, string text)
    {
        try
        {
            await socket.SendAsync(Encoding.ASCII.GetBytes(text));
        }
        catch (SocketException)
        {
            // Already refused: one address beyond its share.
        }
    }

    /// <summary>True when the server closes the connection (end of stream or reset) within <paramref name="within"/>.</summary>
    private static async Task<bool> ClosedByServerAsync(Socket socket, TimeSpan within, CancellationToken ct = default)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(within);
        var buffer = new byte[1024];
        try
        {
            while (true)
            {
                // A slow request may first get its 408 answer; what counts is that the socket ends.
                if (await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token) == 0)
                {
                    return true;
                }
            }
        }
        catch (SocketException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
