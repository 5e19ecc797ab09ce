using System.Diagnostics;

namespace Ovrane.Startup.Benchmarks;

/// <summary>
/// One run of the launcher executable with its console read line by line. Each line is kept with
/// the time it arrived, counted from just before the process was started, so a caller can wait
/// for a line and know how long the launcher took to get there.
/// </summary>
public sealed class LauncherRun : IDisposable
{
    private readonly Process _process;
    private readonly Stopwatch _clock;
    private readonly List<(TimeSpan At, string Line)> _lines = [];
    private bool _exited;

    private LauncherRun(Process process, Stopwatch clock)
    {
        _process = process;
        _clock = clock;
    }

    public int ProcessId => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>The lines so far (standard output and standard error together, in arrival order).</summary>
    public IReadOnlyList<(TimeSpan At, string Line)> Lines
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    public static LauncherRun Start(string executable, IEnumerable<string> arguments, IReadOnlyDictionary<string, string> environment)
    {
        var info = new ProcessStartInfo(executable)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (string argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }
        foreach ((string name, string value) in environment)
        {
            info.Environment[name] = value;
        }
        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        var clock = new Stopwatch();
        var run = new LauncherRun(process, clock);
        process.OutputDataReceived += (_, e) => run.Add(e.Data);
        process.ErrorDataReceived += (_, e) => run.Add(e.Data);
        process.Exited += (_, _) => run.MarkExited();
        clock.Start();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return run;
    }

    /// <summary>
    /// Waits for the first line that contains <paramref name="text"/> and returns when it came;
    /// none when the process ended first or the time ran out.
    /// </summary>
    public TimeSpan? WaitFor(string text, TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        int seen = 0;
        lock (_lines)
        {
            while (true)
            {
                for (; seen < _lines.Count; seen++)
                {
                    if (_lines[seen].Line.Contains(text, StringComparison.Ordinal))
                    {
                        return _lines[seen].At;
                    }
                }
                long left = deadline - Environment.TickCount64;
                if (_exited || left <= 0)
                {
                    return null;
                }
                Monitor.Wait(_lines, TimeSpan.FromMilliseconds(left));
            }
        }
    }

    /// <summary>Like <see cref="WaitFor"/>, but a run that never shows the line is an error that quotes its last lines.</summary>
    public TimeSpan Expect(string text, TimeSpan timeout) =>
        WaitFor(text, timeout) ?? throw new InvalidOperationException(
            $"The launcher did not log \"{text}\" within {timeout.TotalSeconds:0} s{(HasExited ? $" (it ended with code {_process.ExitCode})" : string.Empty)}. Its last lines:{Environment.NewLine}{Tail(15)}");

    public string Tail(int count)
    {
        IReadOnlyList<(TimeSpan At, string Line)> lines = Lines;
        return string.Join(Environment.NewLine, lines.Skip(Math.Max(0, lines.Count - count)).Select(l => $"  {l.At.TotalSeconds,7:0.000}  {l.Line}"));
    }

    /// <summary>Ends the launcher at once (it is only ever measured up to a line) and waits until it is gone.</summary>
    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
            }
            _process.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
            // Never started, or already reaped.
        }
        _process.Dispose();
    }

    private void Add(string? line)
    {
        if (line is null)
        {
            return;
        }
        TimeSpan at = _clock.Elapsed;
        lock (_lines)
        {
            _lines.Add((at, line));
            Monitor.PulseAll(_lines);
        }
    }

    private void MarkExited()
    {
        // Lets the last lines of a process that ended arrive before anyone is told it ended.
        _process.WaitForExit();
        lock (_lines)
        {
            _exited = true;
            Monitor.PulseAll(_lines);
        }
    }
}
