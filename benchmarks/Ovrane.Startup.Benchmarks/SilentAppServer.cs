/*
 * Accepts loopback connections, reads and discards what they send, and writes nothing back. The
 * constructor starts the accept loop, which stores each client in a list and gives it its own
 * drain loop. That list is shared with Connections and Dispose, so it is only touched under its
 * lock. Dispose ends the loops and closes the stored connections.
 */
using System.Net;
using System.Net.Sockets;

namespace Ovrane.Startup.Benchmarks;

/// <summary>
/// An app server that takes the connection and the request and never answers, so the launcher
/// sits on its update screen waiting for the version check (which gives up after 30 s).
/// </summary>
public sealed class SilentAppServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which is known only after Start has bound the
    /// socket; the constructor reads it in that order.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _clients = [];

    public SilentAppServer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptAsync();
    }

    public int Port { get; }

    public string AppNet => $"http://127.0.0.1:{Port}/ovrane";

    /// <summary>Connections taken so far.</summary>
    public int Connections
    {
        get
        {
            lock (_clients)
            {
                return _clients.Count;
            }
        }
    }

    public void Dispose()
    {
        // Cancelling first ends the pending accept and reads; the exceptions this raises are
        // caught in the loops as a normal end.
        _stop.Cancel();
        _listener.Stop();
        lock (_clients)
        {
            foreach (TcpClient client in _clients)
            {
                client.Dispose();
            }
            _clients.Clear();
        }
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client = await _listener.AcceptTcpClientAsync(_stop.Token);
                lock (_clients)
                {
                    _clients.Add(client);
                }
                // Not awaited, so the next connection can be accepted while this one is still
                // open.
                _ = DrainAsync(client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    private async Task DrainAsync(TcpClient client)
    {
        byte[] buffer = new byte[4096];
        try
        {
            NetworkStream stream = client.GetStream();
            // A read of 0 bytes means the peer closed its side, which ends the drain.
            while (await stream.ReadAsync(buffer, _stop.Token) > 0)
            {
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or IOException or InvalidOperationException)
        {
        }
    }
}
