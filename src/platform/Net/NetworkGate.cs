using System.Net.Sockets;
using Ovrane.Platform.Device;

namespace Ovrane.Platform.Net;

/// <summary>
/// Where the app's HTTP clients open their connections. While the network is forced to none (the
/// launcher's <c>--network none</c>, the <see cref="DeviceInfo.NetworkVariable"/> variable or a
/// test's <see cref="DeviceInfo.ReachabilityOverride"/>), every new connection fails at once as it
/// does on a device without a network, before any name is looked up or any packet is sent; else
/// it connects as the client's own code would.
/// </summary>
public static class NetworkGate
{
    /// <summary>
    /// True while the network is forced to none: by the current engine's device, or, with no engine
    /// running, by the <see cref="DeviceInfo.NetworkVariable"/> variable.
    /// </summary>
    public static bool IsClosed
    {
        get
        {
            NetworkReachability? forced = Engine.CurrentOrNull is Engine engine ? engine.Device.ForcedReachability : DeviceInfo.ReachabilityFromVariable();
            return forced == NetworkReachability.NotReachable;
        }
    }

    /// <summary>The failure of a connection on a device without a network: "Network is unreachable".</summary>
    public static SocketException Unreachable() => new((int)SocketError.NetworkUnreachable);

    internal static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancellationToken)
    {
        if (IsClosed)
        {
            throw Unreachable();
        }
        // A dual-mode socket, as the client's own: a host name's IPv6 and IPv4 addresses are tried in turn.
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, cancellationToken).ConfigureAwait(false);
            // The client asks for the peer's address once this returns; asked here, the socket
            // keeps it, so a peer that resets at once fails the connection rather than the
            // request with a bare socket error.
            _ = socket.RemoteEndPoint;
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
