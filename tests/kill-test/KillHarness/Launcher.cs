using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ovrane.KillTest;

/// <summary>
/// One start of the built launcher, headless, on the test's app server and data folder, with its
/// console output kept in a file and watched for the game's start line and for errors.
/// </summary>
internal sealed partial class Launcher : IDisposable
{
    /// <summary>What the game logs once the launcher has called its entry.</summary>
    public const string GameStartMark = "开始：筹码";

    private const int SigTerm = 15;

    private const string PublicKeyVariable = "OVRANE_MANIFEST_PUBLIC_KEY";

    // Settings of the caller's shell that would point the launcher elsewhere.
    private static readonly string[] _ourVariables = ["OVRANE_APP_NET", "OVRANE_NETWORK", "OVRANE_DEV_RESOURCES", PublicKeyVariable, "OVRANE_DATA_DIR"];

    private readonly Process _process;
    private readonly StreamWriter _log;
    private readonly object _gate = new();
    private readonly List<string> _errors = [];
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private TimeSpan? _entered;

    private Launcher(Process process, StreamWriter log)
    {
        _process = process;
        _log = log;
    }

    public TimeSpan Elapsed => _clock.Elapsed;

    /// <summary>When the game's start line came, counted from the start of this run.</summary>
    public TimeSpan? Entered
    {
        get
        {
            lock (_gate)
            {
                return _entered;
            }
        }
    }

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    public IReadOnlyList<string> Errors
    {
        get
        {
            lock (_gate)
            {
                return [.. _errors];
            }
        }
    }

    public static Launcher Start(Options options, string appNet, string publicKeyPem, string logFile)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = options.Work,
        };
        if (options.Launcher.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
        {
            start.FileName = "dotnet";
            start.ArgumentList.Add(options.Launcher);
        }
        else
        {
            start.FileName = options.Launcher;
        }
        foreach (string argument in (string[])["--headless", "--window-size", "320x180", "--app-net", appNet, "--no-local-servers", "--network", "lan"])
        {
            start.ArgumentList.Add(argument);
        }
        foreach (string variable in _ourVariables)
        {
            start.Environment.Remove(variable);
        }
        start.Environment["OVRANE_DATA_DIR"] = options.Data;
        start.Environment[PublicKeyVariable] = publicKeyPem;
        var log = new StreamWriter(logFile) { AutoFlush = true };
        var process = new Process { StartInfo = start };
        var launcher = new Launcher(process, log);
        process.OutputDataReceived += (_, line) => launcher.Line(line.Data);
        process.ErrorDataReceived += (_, line) => launcher.Line(line.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return launcher;
    }

    /// <summary>SIGKILL: no handler runs, nothing is flushed, the process is gone.</summary>
    public void KillHard()
    {
        try
        {
            _process.Kill(entireProcessTree: false);
        }
        catch (InvalidOperationException)
        {
            // It had already ended.
        }
        _process.WaitForExit();
    }

    /// <summary>Asks the launcher to quit (SIGTERM), as Ctrl+C would; kills it after a grace time.</summary>
    public void Stop(TimeSpan grace)
    {
        if (!_process.HasExited)
        {
            _ = NativeKill(_process.Id, SigTerm);
            if (!_process.WaitForExit(grace))
            {
                KillHard();
            }
        }
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            KillHard();
        }
        _process.Dispose();
        lock (_gate)
        {
            _log.Dispose();
        }
    }

    private void Line(string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (_gate)
        {
            _log.WriteLine(line);
            if (_entered is null && line.Contains(GameStartMark, StringComparison.Ordinal))
            {
                _entered = _clock.Elapsed;
            }
            if (line.Contains("] ERROR", StringComparison.Ordinal) || line.Contains("Unhandled exception", StringComparison.Ordinal))
            {
                _errors.Add(line);
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int NativeKill(int pid, int signal);
}
