namespace Ovrane.Platform.Logging;

/// <summary>
/// The engine's log: four levels, one switch for all of it, any number of sinks and listeners.
/// Safe to call from any thread.
/// </summary>
public sealed class Logger : IDisposable
{
    private readonly object _gate = new();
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
    public void AddListener(Action<LogEntry> listener)
    {
        lock (_gate)
        {
            _listeners = [.. _listeners, listener];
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
        foreach (Action<LogEntry> listener in _listeners)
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
