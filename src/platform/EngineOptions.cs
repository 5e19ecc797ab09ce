using Ovrane.Platform.Loop;

namespace Ovrane.Platform;

/// <summary>How an engine is put together; tests pass a fake clock and a temporary data folder.</summary>
public sealed class EngineOptions
{
    public IClock? Clock { get; init; }

    public AppPaths? Paths { get; init; }

    /// <summary>Write the log to the console.</summary>
    public bool LogToConsole { get; init; } = true;

    /// <summary>Write the log to a rolling file in the data folder's logs folder.</summary>
    public bool LogToFile { get; init; } = true;

    /// <summary>Make this engine the process-wide current one as well as the current one of the creating flow.</summary>
    public bool MakeGlobal { get; init; } = true;

    /// <summary>A headless engine with a fake clock and a fresh temporary data folder, for tests.</summary>
    public static EngineOptions ForTests(string? builtInFolder = null)
    {
        string root = Path.Combine(Path.GetTempPath(), "ovrane-tests", Guid.NewGuid().ToString("N"));
        return new EngineOptions
        {
            Clock = new FakeClock(),
            Paths = new AppPaths(Path.Combine(root, "data"), builtInFolder ?? Path.Combine(root, "builtin")),
            LogToConsole = false,
            LogToFile = false,
            MakeGlobal = false,
        };
    }
}
