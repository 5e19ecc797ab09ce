using System.Diagnostics;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;

namespace Ovrane.Server;

/// <summary>
/// Holds the server to a fixed number of open connections. At the limit a newcomer does not lock
/// good clients out: the connection that has sat idle longest (no request of its own in
/// progress: a flood's silent sockets, a half-sent header, an old keep-alive) is closed to make
/// room, and the newcomer is refused only when every open connection is inside a request.
/// </summary>
internal sealed partial class ConnectionGate
{
    private static readonly object _itemKey = new();
    private static readonly TimeSpan _reportEvery = TimeSpan.FromSeconds(10);

    private readonly int _max;
    private readonly LinkedList<Tracked> _open = new();
    private readonly Lock _lock = new();
    private long _closedForRoom;
    private long _refused;
    private long _lastReport;

    public ConnectionGate(int max)
    {
        _max = max;
    }

    /// <summary>Set once the server's logging is up, before the first connection.</summary>
    public ILogger Logger { get; set; } = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

    /// <summary>The connection middleware: counts the connection in, makes room or refuses it.</summary>
    public async Task OnConnectionAsync(ConnectionContext connection, Func<Task> next)
    {
        var tracked = new Tracked(connection);
        Tracked? evicted = null;
        bool admitted;
        lock (_lock)
        {
            if (_open.Count >= _max)
            {
                evicted = OldestIdle();
                if (evicted is not null)
                {
                    _open.Remove(evicted.Node!);
                    evicted.Node = null;
                }
            }
            admitted = _open.Count < _max;
            if (admitted)
            {
                tracked.Node = _open.AddLast(tracked);
            }
        }
        if (evicted is not null)
        {
            Interlocked.Increment(ref _closedForRoom);
            evicted.Connection.Abort(new ConnectionAbortedException("Closed to make room for a new connection."));
        }
        if (!admitted)
        {
            Interlocked.Increment(ref _refused);
            Report();
            connection.Abort(new ConnectionAbortedException("Every connection is busy."));
            return;
        }
        if (evicted is not null)
        {
            Report();
        }
        connection.Items[_itemKey] = tracked;
        try
        {
            await next().ConfigureAwait(false);
        }
        finally
        {
            lock (_lock)
            {
                if (tracked.Node is not null)
                {
                    _open.Remove(tracked.Node);
                    tracked.Node = null;
                }
            }
        }
    }

    /// <summary>The request middleware: a connection with a request in progress is never closed to make room.</summary>
    public async Task OnRequestAsync(HttpContext context, RequestDelegate next)
    {
        Tracked? tracked = context.Features.Get<IConnectionItemsFeature>()?.Items.TryGetValue(_itemKey, out object? item) == true ? item as Tracked : null;
        if (tracked is null)
        {
            await next(context).ConfigureAwait(false);
            return;
        }
        tracked.Enter();
        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            tracked.Leave();
        }
    }

    private Tracked? OldestIdle()
    {
        for (LinkedListNode<Tracked>? node = _open.First; node is not null; node = node.Next)
        {
            if (node.Value.IsIdle)
            {
                return node.Value;
            }
        }
        return null;
    }

    // A flood would write a line per connection; one line now and then says enough.
    private void Report()
    {
        long now = Stopwatch.GetTimestamp();
        long last = Interlocked.Read(ref _lastReport);
        if ((last != 0 && Stopwatch.GetElapsedTime(last, now) < _reportEvery) || Interlocked.CompareExchange(ref _lastReport, now, last) != last)
        {
            return;
        }
        LogLimitReached(Logger, _max, Interlocked.Read(ref _closedForRoom), Interlocked.Read(ref _refused));
    }

    [LoggerMessage(EventId = 20, Level = LogLevel.Warning, Message = "Connection limit of {Max} reached: {ClosedForRoom} idle connections closed to make room and {Refused} refused since the start")]
    private static partial void LogLimitReached(ILogger logger, int max, long closedForRoom, long refused);

    private sealed class Tracked(ConnectionContext connection)
    {
        private int _requests;

        public ConnectionContext Connection { get; } = connection;

        public bool IsIdle => Volatile.Read(ref _requests) == 0;

        public LinkedListNode<Tracked>? Node { get; set; }

        public void Enter() => Interlocked.Increment(ref _requests);

        public void Leave() => Interlocked.Decrement(ref _requests);
    }
}
