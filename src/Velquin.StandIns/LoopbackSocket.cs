using System.Net;
using System.Net.Sockets;

namespace Velquin.StandIns;

/// <summary>A socket listening on 127.0.0.1 and a free port, for a local service whose address is handed out before it serves.</summary>
public static class LoopbackSocket
{
    // Connections made before the service has started wait here.
    private const int Backlog = 512;

    public static Socket Listen()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen(Backlog);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
