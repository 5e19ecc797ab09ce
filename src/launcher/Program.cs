/*
 * Starts the launcher process: it turns the arguments into options, builds one engine, opens a
 * window or headless backend for it, loads the launcher scene and runs the frame loop until the
 * app quits. Overrides from the options are applied before the configuration load, the local
 * servers and the scene start. Set-up failures that are expected end Main early with a non-zero
 * code, and the using scopes then close whatever was already opened.
 */
using Ovrane.Platform;
using Ovrane.Platform.Backends;
using Ovrane.Platform.Backends.Headless;
using Ovrane.Platform.Backends.Window;
using Ovrane.Platform.Logging;
using Ovrane.Platform.Scenes;

namespace Ovrane.Launcher;

public static class Program
{
    /// <summary>
    /// Returns 2 for arguments that do not parse, 0 after printing help, 1 when the window, the
    /// development mode or the scene fails in an expected way, and otherwise the code from the
    /// host's run.
    /// </summary>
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
            Console.Error.WriteLine("Run Ovrane --help for what each option does.");
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.Write(LauncherOptions.HelpText());
            return 0;
        }

        // Disposed last: the using scopes unwind in reverse, so the backend closes first, then the
        // local servers, then the engine.
        using var engine = new Engine();
        DesktopAndroidSide.Register(engine);
        if (options.Network is { } network)
        {
            engine.Device.ReachabilityOverride = network;
        }
        if (options.AppNet is { } appNet)
        {
            AppSetting.OverrideAppNet(appNet);
            Log.Info($"App server for this run: {appNet}");
        }
        // Scene files name the shell's components; the shell's assembly is not loaded until something uses it.
        ComponentTypes.Register(typeof(AotMainUse));
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the runtime would end the process at Ctrl+C and skip the disposals. The
            // quit is posted because the handler runs on another thread; it takes effect once the
            // main thread pumps its queue.
            e.Cancel = true;
            engine.MainThread.Post(_ => engine.RequestQuit(), null);
        };
        Log.Info($"Ovrane {typeof(Program).Assembly.GetName().Version} starting; data in {engine.Paths.DataFolder}");
        // Read on a worker while the window opens; the first reader on the main thread finds it done.
        _ = engine.Resources.LoadAsync<AppConfig>(AppSetting.ConfigName);
        using LocalStack? localServers = LocalServers.StartIfWanted(options, engine.Paths);

        IDisplayBackend backend;
        try
        {
            backend = options.Headless
                ? new HeadlessBackend(engine, options.Width, options.Height) { RendersEveryFrame = false }
                : WindowBackend.Open(engine, new WindowOptions { Title = "Ovrane", Width = options.Width, Height = options.Height, MinimumSize = (640, 360), Icon = LauncherIcon.Create() });
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine($"ovrane: {e.Message}");
            return 1;
        }

        using (backend)
        {
            // Without a sound device (or headless) the engine keeps its silent output and says so once.
            if (!options.Headless && RaylibAudioOutput.TryOpen(engine.Logger) is { } sound)
            {
                engine.Audio.UseOutput(sound);
            }
            try
            {
                DevelopmentMode.PrepareIfWanted(engine, options.Development, Environment.GetEnvironmentVariable);
            }
            catch (DevelopmentModeException e)
            {
                Console.Error.WriteLine($"ovrane: {e.Message}");
                Log.Error(e.Message);
                return 1;
            }
            // The servers were started before the window opened, so their start-up overlaps it and
            // only the remainder is waited for here, ahead of the scene load.
            LocalServers.WaitUntilReady(localServers);
            try
            {
                engine.Scenes.LoadFile(Path.Combine(engine.Paths.BuiltInResourcesFolder, "Scenes", "Launcher.scene.json"));
            }
            catch (SceneFormatException e)
            {
                Log.Error($"The launcher scene cannot be loaded: {e.Message}");
                return 1;
            }
            if (options.PreviewMessageBox)
            {
                MessageBoxPreview.Show();
            }
            if (options.OpeningLink is { } link)
            {
                // Delivered in the first frame, once the start-up component is awake, as a platform delivers it after start.
                engine.MainThread.Post(_ => OpeningLink.Deliver(engine, link), null);
            }
            var host = new AppHost(engine, backend)
            {
                ScreenshotPath = options.ScreenshotPath,
                ScreenshotAtSeconds = options.ScreenshotAtSeconds,
                QuitAfterSeconds = options.QuitAfterSeconds,
            };
            int code = host.Run();
            // The sound output is shut down while the backend is still open, since the backend
            // closes only at the end of this block.
            engine.Audio.Dispose();
            Log.Info("Ovrane quit.");
            return code;
        }
    }
}
