using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velquin.Server.FaultTests;

/// <summary>
/// A loopback TCP relay to a database that can fail on cue: cut every connection and refuse new ones, or let
/// the next COMMIT through and lose its reply, so the client cannot know whether it was applied.
/// </summary>
internal sealed class FaultyTcpProxy : IAsyncDisposable
{
    private static readonly byte[] s_commit = Encoding.ASCII.GetBytes("COMMIT\0");

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly IPEndPoint _target;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Socket> _open = [];
    private readonly Task _accepting;
    private volatile bool _down;
    private int _loseCommitReply;

    public FaultyTcpProxy(IPEndPoint target)
    {
        _target = target;
        _listener.Start();
        _accepting = AcceptAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>The next COMMIT reaches the database; its answer never comes back and the connection drops.</summary>
    public void LoseNextCommitReply() => Interlocked.Exchange(ref _loseCommitReply, 1);

    /// <summary>While down, every open connection is cut and new ones are closed at once.</summary>
    public bool Down
    {
        get => _down;
        set
        {
            _down = value;
            if (value)
            {
                CloseAll();
            }
        }
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptSocketAsync(_stop.Token);
                if (_down)
                {
                    client.Dispose();
                    continue;
                }
                var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                await server.ConnectAsync(_target, _stop.Token);
                lock (_open)
                {
                    _open.AddRange([client, server]);
                }
                var doomed = new Doomed();
                _ = RelayAsync(client, server, doomed, watchForCommit: true);
                _ = RelayAsync(server, client, doomed, watchForCommit: false);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private async Task RelayAsync(Socket from, Socket to, Doomed doomed, bool watchForCommit)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                var read = await from.ReceiveAsync(buffer, SocketFlags.None, _stop.Token);
                if (read == 0 || Volatile.Read(ref doomed.Value))
                {
                    break;
                }
                if (watchForCommit && buffer.AsSpan(0, read).IndexOf(s_commit) >= 0 && Interlocked.Exchange(ref _loseCommitReply, 0) == 1)
                {
                    Volatile.Write(ref doomed.Value, true);
                }
                await to.SendAsync(buffer.AsMemory(0, read), SocketFlags.None, _stop.Token);
            }
        }
        catch (Exception failure) when (failure is SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        // A doomed pair ends when the database's answer to the COMMIT arrives: applied, and never told.
        from.Dispose();
        to.Dispose();
    }

    private void CloseAll()
    {
        lock (_open)
        {
            foreach (var socket in _open)
            {
                socket.Dispose();
            }
            _open.Clear();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _listener.Stop();
        await _accepting;
        CloseAll();
        _stop.Dispose();
    }

    private sealed class Doomed
    {
        public bool Value;
    }
}
