namespace Ovrane.Platform.Logging;

/// <summary>
/// The engine's log: four levels, one switch for all of it, any number of sinks and listeners.
/// It keeps the newest <see cref="RecentCapacity"/> entries, so a listener that comes late (the
/// debug console, opened after start-up) can be given what was logged before it. Safe to call
/// from any thread.
/// </summary>
public sealed class Logger : IDisposable
{
    /// <summary>How many of the newest entries the log keeps for listeners that come late.</summary>
    public const int RecentCapacity = 1000;

    private readonly object _gate = new();
    private readonly Lock _recentGate = new();
    private readonly LogEntry[] _recent = new LogEntry[RecentCapacity];
    private int _recentNext;
    private int _recentCount;
    private ILogSink[] _sinks = [];
    private Action<LogEntry>[] _listeners = [];

    /// <summary>The global switch: while false nothing reaches sinks or listeners.</summary>
    public bool Enabled { get; set; } = true;

    public void AddSink(ILogSink sink)
    {
        lock (_gate)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate)
        {
            _sinks = _sinks.Where(s => s != sink).ToArray();
        }
    }

    /// <summary>Adds a listener that sees every entry written while the log is enabled.</summary>
    public void AddListener(Action<LogEntry> listener) => AddListener(listener, replayRecent: false);

    /// <summary>
    /// Adds a listener; with <paramref name="replayRecent"/> it is first given the entries the log
    /// keeps, oldest first, while writers wait (so it must be quick: a queue, not a file). Every
    /// entry reaches it once, and those replayed come before any written after.
    /// </summary>
    public void AddListener(Action<LogEntry> listener, bool replayRecent)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (_gate)
        {
            lock (_recentGate)
            {
                _listeners = [.. _listeners, listener];
                if (replayRecent)
                {
                    int first = (_recentNext - _recentCount + RecentCapacity) % RecentCapacity;
                    for (int i = 0; i < _recentCount; i++)
                    {
                        Pass(listener, _recent[(first + i) % RecentCapacity]);
                    }
                }
            }
        }
    }

    public void RemoveListener(Action<LogEntry> listener)
    {
        lock (_gate)
        {
            _listeners = _listeners.Where(l => l != listener).ToArray();
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message, null);

    public void Warning(string message) => Write(LogLevel.Warning, message, null);

    public void Error(string message) => Write(LogLevel.Error, message, null);

    /// <summary>Logs an exception with its stack, after an optional line of context.</summary>
    public void Exception(Exception exception, string? context = null) => Write(LogLevel.Exception, context ?? string.Empty, exception);

    public void Write(LogLevel level, string message, Exception? exception)
    {
        if (!Enabled)
        {
            return;
        }
        var entry = new LogEntry(DateTime.UtcNow, level, message ?? string.Empty, exception);
        foreach (ILogSink sink in _sinks)
        {
            sink.Write(entry);
        }
        Action<LogEntry>[] listeners;
        lock (_recentGate)
        {
            _recent[_recentNext] = entry;
            _recentNext = (_recentNext + 1) % RecentCapacity;
            _recentCount = Math.Min(_recentCount + 1, RecentCapacity);
            listeners = _listeners;
        }
        foreach (Action<LogEntry> listener in listeners)
        {
            Pass(listener, entry);
        }
    }

    private static void Pass(Action<LogEntry> listener, LogEntry entry)
    {
        try
        {
            listener(entry);
        }
        catch (System.Exception)
        {
            // A broken listener must not stop the others nor the caller; it cannot log about itself.
        }
    }

    public void Flush()
    {
        foreach (ILogSink sink in _sinks)
        {
            sink.Flush();
        }
    }

    public void Dispose()
    {
        ILogSink[] sinks;
        lock (_gate)
        {
            sinks = _sinks;
            _sinks = [];
        }
        foreach (ILogSink sink in sinks)
        {
            sink.Dispose();
        }
    }
}
