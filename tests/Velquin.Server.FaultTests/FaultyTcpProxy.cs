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
    private static readonly byte[] s_Commit = Encoding.ASCII.GetBytes("COMMIT\0");

    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    private readonly IPEndPoint m_Target;
    private readonly CancellationTokenSource m_Stop = new();
    private readonly List<Socket> m_Open = [];
    private readonly Task m_Accepting;
    private volatile bool m_Down;
    private int m_LoseCommitReply;

    public FaultyTcpProxy(IPEndPoint target)
    {
        m_Target = target;
        m_Listener.Start();
        m_Accepting = AcceptAsync();
    }

    public int Port => ((IPEndPoint)m_Listener.LocalEndpoint).Port;

    /// <summary>The next COMMIT reaches the database; its answer never comes back and the connection drops.</summary>
    public void LoseNextCommitReply() => Interlocked.Exchange(ref m_LoseCommitReply, 1);

    /// <summary>While down, every open connection is cut and new ones are closed at once.</summary>
    public bool Down
    {
        get => m_Down;
        set
        {
            m_Down = value;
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
                var client = await m_Listener.AcceptSocketAsync(m_Stop.Token);
                if (m_Down)
                {
                    client.Dispose();
                    continue;
                }
                var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                await server.ConnectAsync(m_Target, m_Stop.Token);
                lock (m_Open)
                {
                    m_Open.AddRange([client, server]);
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
                var read = await from.ReceiveAsync(buffer, SocketFlags.None, m_Stop.Token);
                if (read == 0 || Volatile.Read(ref doomed.Value))
                {
                    break;
                }
                if (watchForCommit && buffer.AsSpan(0, read).IndexOf(s_Commit) >= 0 && Interlocked.Exchange(ref m_LoseCommitReply, 0) == 1)
                {
                    Volatile.Write(ref doomed.Value, true);
                }
                await to.SendAsync(buffer.AsMemory(0, read), SocketFlags.None, m_Stop.Token);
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
        lock (m_Open)
        {
            foreach (var socket in m_Open)
            {
                socket.Dispose();
            }
            m_Open.Clear();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await m_Stop.CancelAsync();
        m_Listener.Stop();
        await m_Accepting;
        CloseAll();
        m_Stop.Dispose();
    }

    private sealed class Doomed
    {
        public bool Value;
    }
}
