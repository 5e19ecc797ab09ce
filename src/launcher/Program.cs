using System.Diagnostics;
using Ovrane.Platform;
using Ovrane.Platform.Logging;
using Ovrane.Platform.Scenes;

namespace Ovrane.Launcher;

public static class Program
{
    private const double FrameSeconds = 1.0 / 60;

    public static int Main(string[] args)
    {
        LauncherOptions options;
        try
        {
            options = LauncherOptions.Parse(args);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine($"ovrane: {e.Message}");
            return 2;
        }

        using var engine = new Engine();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            engine.MainThread.Post(_ => engine.RequestQuit(), null);
        };
        Log.Info($"Ovrane {typeof(Program).Assembly.GetName().Version} starting; data in {engine.Paths.DataFolder}");
        engine.Scenes.LoadFile(Path.Combine(engine.Paths.BuiltInResourcesFolder, "Scenes", "Placeholder.scene.json"));

        var pace = Stopwatch.StartNew();
        while (!engine.QuitRequested)
        {
            engine.Tick();
            if (options.QuitAfterSeconds is float limit && engine.Time.Time >= limit)
            {
                engine.RequestQuit();
            }
            double wait = FrameSeconds - pace.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            pace.Restart();
        }
        Log.Info("Ovrane quit.");
        return 0;
    }
}
