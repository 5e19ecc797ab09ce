using Ovrane.Platform;
using Ovrane.Platform.Backends;
using Ovrane.Platform.Backends.Headless;
using Ovrane.Platform.Backends.Window;
using Ovrane.Platform.Logging;
using Ovrane.Platform.Scenes;

namespace Ovrane.Launcher;

public static class Program
{
    public static int Main(string[] args)
    {
        LauncherOptions options;
        try
        {
            options = LauncherOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"ovrane: {e.Message}");
            Console.Error.WriteLine(LauncherOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(LauncherOptions.Usage);
            return 0;
        }

        using var engine = new Engine();
        if (options.Network is { } network)
        {
            engine.Device.ReachabilityOverride = network;
        }
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            engine.MainThread.Post(_ => engine.RequestQuit(), null);
        };
        Log.Info($"Ovrane {typeof(Program).Assembly.GetName().Version} starting; data in {engine.Paths.DataFolder}");

        IDisplayBackend backend;
        try
        {
            backend = options.Headless
                ? new HeadlessBackend(engine, options.Width, options.Height) { RendersEveryFrame = false }
                : WindowBackend.Open(engine, new WindowOptions { Title = "Ovrane", Width = options.Width, Height = options.Height, Icon = LauncherIcon.Create() });
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine($"ovrane: {e.Message}");
            return 1;
        }

        using (backend)
        {
            try
            {
                engine.Scenes.LoadFile(Path.Combine(engine.Paths.BuiltInResourcesFolder, "Scenes", "Placeholder.scene.json"));
            }
            catch (SceneFormatException e)
            {
                Log.Error($"The launcher scene cannot be loaded: {e.Message}");
                return 1;
            }
            var host = new AppHost(engine, backend)
            {
                ScreenshotPath = options.ScreenshotPath,
                ScreenshotAtSeconds = options.ScreenshotAtSeconds,
                QuitAfterSeconds = options.QuitAfterSeconds,
            };
            int code = host.Run();
            Log.Info("Ovrane quit.");
            return code;
        }
    }
}
