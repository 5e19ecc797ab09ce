using System.Text.Json;
using System.Text.RegularExpressions;
using Ovrane.Deploy.Processes;

namespace Ovrane.Deploy.AppServers;

/// <summary>
/// One app server instance: the server's build output run with dotnet, on a port the system
/// gives it (port 0, read back from its "Now listening on:" line), without a path base, with an
/// app-info file whose resourceUrl is the given edge.
/// </summary>
public sealed partial class AppServerProcess : IAsyncDisposable
{
    private readonly ChildProcess _process;

    private AppServerProcess(ChildProcess process, int port, int index)
    {
        _process = process;
        Port = port;
        Index = index;
    }

    public int Index { get; }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT"; app-info is "/help/getAppInfo" below it, health "/health".</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public int ProcessId => _process.Id;

    public bool IsRunning => !_process.HasExited;

    /// <summary>The server's build output, copied beside this assembly.</summary>
    public static string ServerDll => Path.Combine(AppContext.BaseDirectory, "ovrane-server.dll");

    /// <summary>The app-info file every instance serves: app 1019, channel 200, from version 1.0, resources from <paramref name="resourceUrl"/>.</summary>
    public static string AppInfo(string resourceUrl) => $$"""
        { "apps": [ { "appId": 1019, "channel": 200, "minVersion": "1.0",
                      "resourceUrl": {{JsonSerializer.Serialize(resourceUrl)}}, "downloadUrl": "https://example.test/download" } ] }
        """;

    public static async Task<AppServerProcess> StartAsync(int index, string appInfoFile, string workFolder, CancellationToken cancel = default)
    {
        Directory.CreateDirectory(workFolder);
        ChildProcess process = ChildProcess.Start($"app server {index + 1}", "dotnet",
        [
            ServerDll,
            "--urls", "http://127.0.0.1:0",
            "--Ovrane:AppInfoFile", appInfoFile,
            "--Ovrane:PathBase", "/",
            // Ends by itself when this process is gone, however that ended.
            "--parent-pid", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--Logging:LogLevel:Default", "Warning",
            "--Logging:LogLevel:Microsoft.Hosting.Lifetime", "Information",
            // One line per request, rolled by size, so a long run cannot fill the disk.
            "--Ovrane:RequestLog:File", Path.Combine(workFolder, $"app{index + 1}-requests.log"),
        ], Path.Combine(workFolder, $"app{index + 1}.log"));
        DateTime deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        try
        {
            while (true)
            {
                foreach (string line in process.Output())
                {
                    Match listening = ListeningLine().Match(line);
                    if (listening.Success)
                    {
                        return new AppServerProcess(process, int.Parse(listening.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), index);
                    }
                }
                if (process.HasExited)
                {
                    throw new InvalidOperationException($"app server {index + 1} ended with {process.ExitCode} at start:\n{string.Join('\n', process.Output())}");
                }
                if (DateTime.UtcNow > deadline)
                {
                    throw new TimeoutException($"app server {index + 1} did not say where it listens within 30 s; its output is in {process.LogFile}.");
                }
                await Task.WhenAny(process.Exited, Task.Delay(25, cancel)).ConfigureAwait(false);
            }
        }
        catch
        {
            process.Dispose();
            throw;
        }
    }

    /// <summary>SIGKILL: the instance ends at once, mid-request if need be, as a crash would end it.</summary>
    public async Task KillAsync()
    {
        _process.Kill();
        await _process.WaitForExitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        await _process.StopAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        _process.Dispose();
    }

    [GeneratedRegex(@"Now listening on: http://127\.0\.0\.1:(\d+)")]
    private static partial Regex ListeningLine();
}
