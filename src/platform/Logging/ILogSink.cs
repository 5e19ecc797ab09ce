namespace Ovrane.Platform.Logging;

/// <summary>A destination for log entries. Sinks are called from whichever thread logs.</summary>
public interface ILogSink : IDisposable
{
    public void Write(in LogEntry entry);

    public void Flush();
}
