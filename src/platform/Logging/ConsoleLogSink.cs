/*
 * Formats each entry before taking the gate, which one lock shares between both streams, so
 * entries and flushes from different threads run one at a time. Disposing only flushes and leaves
 * the console streams open.
 */
namespace Ovrane.Platform.Logging;

/// <summary>Writes information to standard output and warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();

    public void Write(in LogEntry entry)
    {
        string line = $"[{entry.TimeUtc:HH:mm:ss.fff}] {LogFormat.LevelTag(entry.Level)} {entry.FullText}";
        lock (_gate)
        {
            if (entry.Level == LogLevel.Info)
            {
                Console.Out.WriteLine(line);
            }
            else
            {
                Console.Error.WriteLine(line);
            }
        }
    }

    public void Flush()
    {
        lock (_gate)
        {
            Console.Out.Flush();
            Console.Error.Flush();
        }
    }

    public void Dispose() => Flush();
}
