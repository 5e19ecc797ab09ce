/*
 * Turns entries into text for the sinks; tags are five characters wide so messages line up, and
 * unlisted levels give EXCPT.
 */
namespace Ovrane.Platform.Logging;

internal static class LogFormat
{
    public static string LevelTag(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO ",
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "EXCPT",
    };

    public static string Line(in LogEntry entry) => $"{entry.TimeUtc:yyyy-MM-dd HH:mm:ss.fff} {LevelTag(entry.Level)} {entry.FullText}";
}
