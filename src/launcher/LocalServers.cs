using Ovrane.Platform;
using Ovrane.Platform.Logging;

namespace Ovrane.Launcher;

/// <summary>
/// Looks after the local app and resource server when the launcher runs on its built-in loopback
/// app server: uses one that already answers, or starts the one the build made. A failure is told
/// on the console and the launcher goes on; its version check then offers a retry, which starts
/// a started server again when it has stopped.
/// </summary>
internal static class LocalServers
{
    public const string LogFileName = "local-server.log";

    public static LocalStack? StartIfWanted(LauncherOptions options, AppPaths paths)
    {
        if (!LocalStack.IsWanted(options.NoLocalServers, options.AppNet is not null, AppSetting.AppNet, AppSetting.DefaultAppNet))
        {
            return null;
        }
        try
        {
            LocalStackFile? file = LocalStackFile.Read(AppContext.BaseDirectory);
            if (file is null)
            {
                Log.Info($"No {LocalStackFile.FileName} beside the launcher, so no local server is started; the app server must be running at {AppSetting.AppNet}.");
                return null;
            }
            var stack = LocalStack.Start(AppSetting.AppNet, file, Environment.ProcessId, Path.Combine(paths.LogFolder, LogFileName));
            if (!stack.StartedServer)
            {
                Log.Info($"Using the app server already running at {AppSetting.AppNet}.");
                if (!stack.ServesResources)
                {
                    Report($"The app server running at {AppSetting.AppNet} serves no resource packages, so the update will fail. Stop it, or start it with --Ovrane:PackagesFolder {file.PackagesFolder}.");
                }
                return stack;
            }
            Log.Info($"Starting the local server at {AppSetting.AppNet} with the packages in {file.PackagesFolder}; its log is {Path.Combine(paths.LogFolder, LogFileName)}.");
            RestartOnRetry(stack);
            // A terminating signal skips the using blocks; the child would stop by itself, this only makes it sooner.
            AppDomain.CurrentDomain.ProcessExit += (_, _) => stack.Dispose();
            return stack;
        }
        catch (LocalStackException e)
        {
            Report(e.Message);
            return null;
        }
    }

    public static void WaitUntilReady(LocalStack? stack)
    {
        if (stack is not { StartedServer: true })
        {
            return;
        }
        try
        {
            stack.WaitUntilReady(LocalStack.DefaultStartTimeout);
            Log.Info($"The local server answers at {stack.HealthAddress}.");
        }
        catch (LocalStackException e)
        {
            Report(e.Message);
        }
    }

    /// <summary>Makes the version check's "重试" start <paramref name="stack"/>'s server again, and wait for it, when it has stopped.</summary>
    public static void RestartOnRetry(LocalStack stack) => BaseNetCheckVersion.BeforeRetry = () => RestartIfStoppedAsync(stack);

    // Off the main thread, so the frames go on while the server starts; the check is posted when
    // the task ends. A failure is told and the check goes out anyway: it fails, and the box offers
    // the retry again.
    internal static Task RestartIfStoppedAsync(LocalStack stack)
    {
        if (!stack.HasStopped)
        {
            return Task.CompletedTask;
        }
        return Task.Run(() =>
        {
            try
            {
                if (stack.RestartIfStopped())
                {
                    Log.Info($"The local server had stopped; starting it again at {stack.AppNet}.");
                    stack.WaitUntilReady(LocalStack.DefaultStartTimeout);
                    Log.Info($"The local server answers again at {stack.HealthAddress}.");
                }
            }
            catch (LocalStackException e)
            {
                Report(e.Message);
            }
        });
    }

    // The log may be switched off by the configuration; this must reach the developer anyway.
    private static void Report(string message)
    {
        Console.Error.WriteLine($"ovrane: {message}");
        Log.Error(message);
    }
}
