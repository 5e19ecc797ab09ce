namespace Ovrane.Platform.Ui.Console;

/// <summary>The kinds of log line the debug console shows; errors include exceptions.</summary>
[Flags]
public enum ConsoleLevels
{
    None = 0,
    Info = 1,
    Warning = 2,
    Error = 4,
    All = Info | Warning | Error,
}
