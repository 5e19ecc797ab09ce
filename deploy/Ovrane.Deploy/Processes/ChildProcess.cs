using System.Collections.Concurrent;
using System.Diagnostics;

namespace Ovrane.Deploy.Processes;

/// <summary>
/// A program of the stack run as a child in the foreground, its output kept in a log file and
/// its lines offered to waits. Every child still running is killed when this process exits, so
/// nothing outlives a test run or the script.
/// </summary>
public sealed class ChildProcess : IDisposable
{
    private static readonly ConcurrentDictionary<ChildProcess, byte> _running = new();

    private readonly Process _process;
    private readonly StreamWriter _log;
    private readonly object _gate = new();
    private readonly List<string> _lines = [];
    private readonly TaskCompletionSource _exited = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _disposed;

    static ChildProcess()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => KillAll();
    }

    private ChildProcess(Process process, string name, string logFile)
    {
        _process = process;
        Name = name;
        LogFile = logFile;
        _log = new StreamWriter(logFile, append: true) { AutoFlush = true };
    }

    /// <summary>What the stack calls it in messages: "nginx origin", "edge a", ...</summary>
    public string Name { get; }

    public int Id => _process.Id;

    /// <summary>Where its standard output and error go, line by line.</summary>
    public string LogFile { get; }

    public bool HasExited => _exited.Task.IsCompleted;

    /// <summary>Its exit code once it has ended; -1 before.</summary>
    public int ExitCode { get; private set; } = -1;

    /// <summary>Ends when the process has ended and its output has been read to the end.</summary>
    public Task Exited => _exited.Task;

    /// <summary>
    /// Runs a program under a small shell that stops it when our end of its standard input
    /// closes. That end closes however this process ends, SIGKILL included, when no handler of
    /// ours runs: so a daemon that does not watch its parent (nginx, varnishd, haproxy) still
    /// goes with it. SIGTERM to the shell is passed on to the program.
    /// </summary>
    private const string Guard = """
        exec 3<&0 0</dev/null
        "$@" 3<&- &
        c=$!
        trap 'kill -TERM "$c" 2>/dev/null' TERM
        ( while read -r _ <&3; do :; done; kill -TERM "$c" 2>/dev/null; sleep 3; kill -KILL "$c" 2>/dev/null ) &
        w=$!
        exec 3<&-
        wait "$c"; s=$?
        if kill -0 "$c" 2>/dev/null; then wait "$c"; s=$?; fi
        kill "$w" 2>/dev/null
        exit "$s"
        """;

    /// <summary>Starts <paramref name="program"/>; with <paramref name="guarded"/> it is stopped when this process ends, however it ends.</summary>
    public static ChildProcess Start(string name, string program, IEnumerable<string> arguments, string logFile, IReadOnlyDictionary<string, string>? environment = null, bool guarded = false)
    {
        if (guarded)
        {
            arguments = ["-c", Guard, "ovrane-guard", program, .. arguments];
            program = "/bin/sh";
        }
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            // A child that waits on its input never sees the end of it while we hold it open; none of ours reads it.
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        foreach ((string key, string value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[key] = value;
        }
        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(logFile))!);
        var child = new ChildProcess(process, name, logFile);
        int streams = 2;
        void OnLine(string? line)
        {
            if (line is null)
            {
                if (Interlocked.Decrement(ref streams) == 0)
                {
                    // Both streams are at their end, so the process is gone or going; wait for its exit code.
                    _ = Task.Run(() =>
                    {
                        process.WaitForExit();
                        child.ExitCode = process.ExitCode;
                        child._exited.TrySetResult();
                    });
                }
                return;
            }
            lock (child._gate)
            {
                child._lines.Add(line);
                try
                {
                    child._log.WriteLine(line);
                }
                catch (ObjectDisposedException)
                {
                    // Disposed while the last lines were still coming.
                }
                Monitor.PulseAll(child._gate);
            }
        }
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        process.Start();
        _running[child] = 0;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return child;
    }

    /// <summary>Everything it has written so far, standard output and error interleaved as they came.</summary>
    public IReadOnlyList<string> Output()
    {
        lock (_gate)
        {
            return [.. _lines];
        }
    }

    /// <summary>Sends SIGTERM and waits up to <paramref name="grace"/> for the process to end; kills it (and what it started) after that.</summary>
    public async Task StopAsync(TimeSpan grace)
    {
        if (!HasExited)
        {
            try
            {
                Posix.Terminate(_process.Id);
                await _exited.Task.WaitAsync(grace).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
                Kill();
            }
        }
        await WaitForExitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
    }

    /// <summary>SIGKILL to the process and everything it started, at once.</summary>
    public void Kill()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
            }
        }
        catch (InvalidOperationException)
        {
            // It ended between the check and the kill.
        }
    }

    public async Task WaitForExitAsync(TimeSpan limit)
    {
        try
        {
            await _exited.Task.WaitAsync(limit).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException($"{Name} (pid {Id}) did not end within {limit.TotalSeconds:0.#} s.");
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
        {
            return;
        }
        Kill();
        _exited.Task.Wait(TimeSpan.FromSeconds(10));
        _running.TryRemove(this, out _);
        lock (_gate)
        {
            _log.Dispose();
        }
        _process.Dispose();
    }

    private static void KillAll()
    {
        foreach (ChildProcess child in _running.Keys)
        {
            child.Kill();
        }
    }
}
