using System.Runtime.CompilerServices;
using Ovrane.Launcher;
using Ovrane.Platform;
using Ovrane.Platform.Logging;
using Ovrane.Testing;

namespace Ovrane.Core.Tests.Startup;

/// <summary>
/// A fresh engine on the launcher's own built-in resources, or on an empty built-in folder of the
/// test's own, with the shell's process-wide state reset before and after.
/// </summary>
public abstract class StartupFixture : IDisposable
{
    private readonly string? _ownBuiltIn;

    protected StartupFixture(bool ownBuiltIn = false)
    {
        ShellState.Reset();
        if (ownBuiltIn)
        {
            _ownBuiltIn = Path.Combine(Path.GetTempPath(), "ovrane-tests", "startup-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path.Combine(_ownBuiltIn, "Resources"));
        }
        T = new TestEngine(_ownBuiltIn ?? LauncherBuiltIn());
        T.Engine.MakeCurrent();
        DesktopAndroidSide.Register(T.Engine);
        T.Engine.Screen.SetSize(1920, 1080);
    }

    protected TestEngine T { get; }

    protected Engine Engine => T.Engine;

    /// <summary>The launcher's built-in folder in the source tree.</summary>
    public static string LauncherBuiltIn([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "src", "launcher", "BuiltIn"));

    /// <summary>Writes the "AppConfig" asset of the test's own built-in folder.</summary>
    protected void WriteConfig(string json) =>
        File.WriteAllText(Path.Combine(Engine.Paths.BuiltInResourcesFolder, "AppConfig.asset.json"), json);

    protected List<LogEntry> Logged(LogLevel level)
    {
        lock (T.Logs)
        {
            return [.. T.Logs.Where(l => l.Level == level)];
        }
    }

    public void Dispose()
    {
        T.Dispose();
        ShellState.Reset();
        if (_ownBuiltIn is not null)
        {
            Directory.Delete(_ownBuiltIn, recursive: true);
        }
        GC.SuppressFinalize(this);
    }
}
