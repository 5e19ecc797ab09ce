using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Ovrane.Server.Tests;

/// <summary>The built server in a process of its own on a free loopback port, so its file handles and its life are its own; killed on dispose.</summary>
public sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _folder;
    private readonly ConcurrentQueue<string> _output = new();
    private event Action? LineAdded;

    private ServerProcess(Process process, string folder)
    {
        _process = process;
        _folder = folder;
    }

    public int Port { get; private set; }

    public int Id => _process.Id;

    public bool IsRunning => !_process.HasExited;

    public string Output => string.Join('\n', _output);

    /// <summary>The test's own folder, deleted on dispose; the server may write its files here.</summary>
    public string Folder => _folder;

    /// <summary>A folder for the server's files, to name in its arguments before it starts: <see cref="StartInAsync"/>.</summary>
    public static string NewFolder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "ovrane-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    public static Task<ServerProcess> StartAsync(params string[] extraArgs) => StartInAsync(NewFolder(), extraArgs);

    /// <summary>Starts the server with <paramref name="folder"/> (from <see cref="NewFolder"/>) as its folder.</summary>
    public static async Task<ServerProcess> StartInAsync(string folder, params string[] extraArgs)
    {
        string catalog = Path.Combine(folder, "appinfo.json");
        await File.WriteAllTextAsync(catalog, RunningServer.Catalog);
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in (string[])[
            Path.Combine(AppContext.BaseDirectory, "ovrane-server.dll"),
            "--urls", "http://127.0.0.1:0",
            "--Ovrane:AppInfoFile", catalog,
            // Ends by itself should this test process die before it can kill the server.
            "--parent-pid", Environment.ProcessId.ToString(CultureInfo.InvariantCulture),
            .. extraArgs])
        {
            start.ArgumentList.Add(arg);
        }
        var server = new ServerProcess(Process.Start(start)!, folder);
        server._process.OutputDataReceived += (_, e) => server.Add(e.Data);
        server._process.ErrorDataReceived += (_, e) => server.Add(e.Data);
        server._process.BeginOutputReadLine();
        server._process.BeginErrorReadLine();
        try
        {
            string listening = await server.WaitForLineAsync(line => ListeningLine().IsMatch(line), TimeSpan.FromSeconds(30));
            server.Port = int.Parse(ListeningLine().Match(listening).Groups[1].Value, CultureInfo.InvariantCulture);
            return server;
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
    }

    /// <summary>The first line of the server's output that <paramref name="match"/> accepts, as soon as it is written; fails when the server ends first.</summary>
    public async Task<string> WaitForLineAsync(Func<string, bool> match, TimeSpan limit)
    {
        var found = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Look()
        {
            if (_output.FirstOrDefault(match) is string line)
            {
                found.TrySetResult(line);
            }
        }
        LineAdded += Look;
        try
        {
            Look();
            Task ended = _process.WaitForExitAsync();
            Task first = await Task.WhenAny(found.Task, ended).WaitAsync(limit);
            if (first != found.Task)
            {
                Look();
                if (!found.Task.IsCompleted)
                {
                    throw new InvalidOperationException($"The server ended with {_process.ExitCode}:\n{Output}");
                }
            }
            return await found.Task;
        }
        finally
        {
            LineAdded -= Look;
        }
    }

    /// <summary>Sends SIGTERM, as a service manager stops it, and returns its exit code once it has ended.</summary>
    public async Task<int> TerminateAsync(TimeSpan limit)
    {
        using (Process kill = Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)])!)
        {
            await kill.WaitForExitAsync();
        }
        await _process.WaitForExitAsync().WaitAsync(limit);
        // The output's last lines are read after the exit itself.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>The server's open file handles, where the system shows them (Linux); null elsewhere.</summary>
    public int? OpenFileHandles()
    {
        string fds = $"/proc/{_process.Id}/fd";
        return Directory.Exists(fds) ? Directory.GetFileSystemEntries(fds).Length : null;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
            }
        }
        finally
        {
            _process.Dispose();
            Directory.Delete(_folder, recursive: true);
        }
    }

    private void Add(string? line)
    {
        if (line is not null)
        {
            _output.Enqueue(line);
            LineAdded?.Invoke();
        }
    }

    [GeneratedRegex(@"Now listening on: http://127\.0\.0\.1:(\d+)")]
    private static partial Regex ListeningLine();
}
