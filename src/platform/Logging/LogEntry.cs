namespace Ovrane.Platform.Logging;

/// <summary>One line of the log as sinks and listeners receive it.</summary>
public readonly record struct LogEntry(DateTime TimeUtc, LogLevel Level, string Message, Exception? Exception)
{
    /// <summary>The message, followed by the exception with its stack when there is one.</summary>
    public string FullText => Exception is null ? Message : Message.Length == 0 ? Exception.ToString() : Message + "\n" + Exception;
}
