namespace Ovrane.Platform.Logging;

/// <summary>A destination for log entries. Sinks are called from whichever thread logs.</summary>
public interface ILogSink : IDisposable
{
    void Write(in LogEntry entry);

    void Flush();
}
