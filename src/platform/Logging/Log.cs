/*
 * Forwards each call to the current engine's logger, or to one console-only logger built when this
 * type is initialised.
 */
namespace Ovrane.Platform.Logging;

/// <summary>The log of the current engine, for code that has no engine at hand.</summary>
public static class Log
{
    private static readonly Logger _fallback = CreateFallback();

    /// <summary>
    /// Looked up on each call, so messages move to an engine's logger as soon as there is one.
    /// </summary>
    public static Logger Current => Engine.CurrentOrNull?.Logger ?? _fallback;

    public static void Info(string message) => Current.Info(message);

    public static void Warning(string message) => Current.Warning(message);

    public static void Error(string message) => Current.Error(message);

    public static void Exception(Exception exception, string? context = null) => Current.Exception(exception, context);

    private static Logger CreateFallback()
    {
        var logger = new Logger();
        logger.AddSink(new ConsoleLogSink());
        return logger;
    }
}
