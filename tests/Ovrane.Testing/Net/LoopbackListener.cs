using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Ovrane.Testing.Net;

/// <summary>
/// The listening half of the test servers: a socket on 127.0.0.1 on a port the system gave it,
/// an accept loop on the pool that hands each connection to a handler of its own, and a stop that
/// closes the listener and every connection still open.
/// </summary>
public sealed class LoopbackListener : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<TcpClient, byte> _open = new();
    private readonly Func<TcpClient, Func<Task>> _accept;
    private int _connections;

    /// <summary>A listener that serves each connection with <paramref name="serve"/>.</summary>
    /// <remarks>The listener disposes the client once its work has ended.</remarks>
    public LoopbackListener(Func<TcpClient, Task> serve)
        : this(AcceptWith(serve))
    {
    }

    /// <summary>
    /// A listener that calls <paramref name="accept"/> on its accept loop, in the order the
    /// connections arrive, and runs the work it returns for that connection on the pool.
    /// </summary>
    public LoopbackListener(Func<TcpClient, Func<Task>> accept)
    {
        _accept = accept;
        _listener.Start(512);
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        // On the pool, whatever context the creator runs in: an engine's main-thread context would hold every await.
        _ = Task.Run(AcceptAsync);
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT".</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>Connections accepted so far.</summary>
    public int Connections => Volatile.Read(ref _connections);

    /// <summary>Cancelled when the listener stops.</summary>
    public CancellationToken Stopping => _stop.Token;

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (TcpClient client in _open.Keys)
        {
            client.Dispose();
        }
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            Interlocked.Increment(ref _connections);
            _open.TryAdd(client, 0);
            Func<Task> work = _accept(client);
            _ = Task.Run(() => ServeAsync(client, work));
        }
    }

    private static Func<TcpClient, Func<Task>> AcceptWith(Func<TcpClient, Task> serve) =>
        client => () => serve(client);

    private async Task ServeAsync(TcpClient client, Func<Task> work)
    {
        try
        {
            await work();
        }
        finally
        {
            _open.TryRemove(client, out _);
            client.Dispose();
        }
    }
}
