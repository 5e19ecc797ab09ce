using System.Net;
using System.Net.Sockets;

namespace Ovrane.Testing.Http;

/// <summary>
/// A loopback address where nothing listens. The port stays bound, never listened on, for the
/// life of the test process: connections to it are refused, and no other server can take it
/// while a test relies on that.
/// </summary>
public static class ClosedPort
{
    private static readonly Socket _held = Hold();

    public static int Port => ((IPEndPoint)_held.LocalEndPoint!).Port;

    /// <summary>"http://127.0.0.1:PORT".</summary>
    public static string BaseUrl => $"http://127.0.0.1:{Port}";

    private static Socket Hold()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }
}
