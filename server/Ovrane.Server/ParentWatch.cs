using System.Diagnostics;

namespace Ovrane.Server;

/// <summary>
/// Stops the server when the process that started it is gone, however it ended, so a launcher
/// that was killed leaves no server behind.
/// </summary>
internal static class ParentWatch
{
    public static void Start(IHostApplicationLifetime lifetime, int pid, ILogger logger)
    {
        lifetime.ApplicationStarted.Register(() => _ = WatchAsync(lifetime, pid, logger));
    }

    private static async Task WatchAsync(IHostApplicationLifetime lifetime, int pid, ILogger logger)
    {
        try
        {
            using Process parent = Process.GetProcessById(pid);
            logger.LogInformation("Stopping when process {Pid} ends", pid);
            await parent.WaitForExitAsync(lifetime.ApplicationStopping).ConfigureAwait(false);
        }
        catch (ArgumentException)
        {
            // No such process: it ended before the server was up.
        }
        catch (OperationCanceledException)
        {
            return;
        }
        logger.LogInformation("Process {Pid} has ended; stopping", pid);
        lifetime.StopApplication();
    }
}
