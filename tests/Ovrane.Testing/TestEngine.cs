using Ovrane.Platform;
using Ovrane.Platform.Logging;
using Ovrane.Platform.Loop;

namespace Ovrane.Testing;

/// <summary>A fresh headless engine on a fake clock, with its log captured, stepped by hand.</summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine(string? builtInFolder = null)
    {
        Options = EngineOptions.ForTests(builtInFolder);
        Clock = (FakeClock)Options.Clock!;
        Engine = new Engine(Options);
        Engine.Logger.AddListener(e =>
        {
            lock (Logs)
            {
                Logs.Add(e);
            }
        });
    }

    public EngineOptions Options { get; }

    public Engine Engine { get; }

    public FakeClock Clock { get; }

    public List<LogEntry> Logs { get; } = [];

    public string DataFolder => Engine.Paths.DataFolder;

    /// <summary>Advances the clock by <paramref name="seconds"/> and runs one frame, <paramref name="frames"/> times.</summary>
    public void Step(int frames = 1, double seconds = 1.0 / 60)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(seconds);
            Engine.Tick();
        }
    }

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds, for work that comes back from the thread
    /// pool; fails with the log after <paramref name="seconds"/> of real time.
    /// </summary>
    public void StepUntil(Func<bool> done, double seconds = 10)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                string log;
                lock (Logs)
                {
                    log = string.Join("\n", Logs.Select(l => l.Message));
                }
                throw new TimeoutException($"Nothing happened within {seconds} s. Log:\n{log}");
            }
            Step();
            Thread.Sleep(1);
        }
    }

    public IEnumerable<string> Lines(LogLevel level)
    {
        lock (Logs)
        {
            return Logs.Where(l => l.Level == level).Select(l => l.Message).ToList();
        }
    }

    public void Dispose()
    {
        Engine.Dispose();
        string root = Path.GetDirectoryName(Engine.Paths.DataFolder)!;
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
