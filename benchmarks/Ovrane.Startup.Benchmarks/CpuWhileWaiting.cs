/*
 * Samples the launcher's CPU use during quiet waits and prints one table row per wait and backend.
 * Run parses the options, starts the servers the chosen waits need and averages the samples that
 * Measure returns. Each sample starts its own launcher, waits for the log line that marks the
 * wait, lets things settle, then reads the CPU counters through ProcessCpu on both sides of a
 * sleep. Measure throws rather than return a figure when the launcher ended, logged something or
 * fetched the large package meanwhile. Run returns 0 once the table is printed and 2 for options
 * it rejects.
 */
using System.Diagnostics;
using System.Globalization;
using Ovrane.Testing.Http;

namespace Ovrane.Startup.Benchmarks;

/// <summary>
/// The launcher's CPU use while it waits on the update screen with nothing happening, as a share
/// of one core: user plus system time from <c>/proc/PID/stat</c> over a stretch of wall time.
/// Two waits: an app server that takes the request and never answers (the update screen waits
/// for the version check), and the size prompt of a 3 MiB package on mobile data (a message box
/// over the update screen waits for the user). Each runs headless and in the window (on
/// <c>DISPLAY</c>); the X server's share is shown beside the window's when it can be found.
/// </summary>
public static class CpuWhileWaiting
{
    /// <summary>
    /// Longest time a launcher may take from its start to the awaited log line; after that Expect
    /// throws and the whole measurement stops.
    /// </summary>
    private static readonly TimeSpan _toScreen = TimeSpan.FromSeconds(30);
    /// <summary>
    /// Pause between the awaited line and the first reading, so that work still trailing that line
    /// is kept out of the sample.
    /// </summary>
    private static readonly TimeSpan _settle = TimeSpan.FromSeconds(1.5);

    public enum Wait
    {
        SilentAppServer,
        SizePrompt,
    }

    public static int Run(string[] args)
    {
        double seconds = 12;
        int repeats = 3;
        bool threads = false;
        // True stands for headless and false for the window, the same sense as the headless
        // parameter of StartLauncher. By default both are measured, headless first.
        var backends = new List<bool> { true, false };
        var waits = new List<Wait> { Wait.SilentAppServer, Wait.SizePrompt };
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds":
                    seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--repeats":
                    repeats = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--threads":
                    threads = true;
                    break;
                case "--headless":
                    backends = [true];
                    break;
                case "--window":
                    backends = [false];
                    break;
                case "--silent":
                    waits = [Wait.SilentAppServer];
                    break;
                case "--prompt":
                    waits = [Wait.SizePrompt];
                    break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}; options: --seconds N --repeats N --threads --headless|--window --silent|--prompt");
                    return 2;
            }
        }
        // The sample has to end before the version check gives up. At the upper limit, the 1.5 s
        // settle plus 25 s ends about 26.5 s after the check was posted, still inside its 30 s.
        if (seconds < 10 || seconds > 25)
        {
            Console.Error.WriteLine("--seconds must lie between 10 and 25: the silent server's wait ends after the version check's 30 s.");
            return 2;
        }
        // Checked before the build, so a missing display is reported at once and not after the
        // launcher has been built and the headless rows measured.
        if (backends.Contains(false) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("The window runs need DISPLAY (e.g. DISPLAY=:97 with Xvfb running); pass --headless to skip them.");
            return 2;
        }

        using StartupStack stack = StartupStack.Build(Console.Out);
        // An app server that takes the request and never answers: the launcher sits on its update screen.
        using var silent = new TestHttpServer { Default = CannedReply.Silence };
        string silentAppNet = silent.BaseUrl + "/ovrane";
        // Started only when the prompt wait was chosen. It stays null otherwise, and the loop
        // below reads it only for that wait.
        string? promptAppNet = waits.Contains(Wait.SizePrompt) ? stack.StartServer(stack.LargePackagesFolder) : null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        // Matches the display as a whole argument: with DISPLAY set to ":97" it finds "Xvfb :97".
        // Without a match the id is null and the X server column shows a dash.
        int? xServer = display is { Length: > 0 } ? ProcessCpu.Find("Xvfb", display) : null;

        Console.WriteLine($"CPU while waiting on the update screen, {seconds:0.#} s per sample, {repeats} samples each, {Environment.ProcessorCount} cores");
        Console.WriteLine();
        Console.WriteLine($"{"wait",-36} {"backend",-9} {"mean",8}  {"samples (% of one core)",-26} {"X server",9}");
        foreach (Wait wait in waits)
        {
            foreach (bool headless in backends)
            {
                var launcher = new List<double>();
                var x = new List<double>();
                for (int r = 0; r < repeats; r++)
                {
                    (double own, double? xs, Dictionary<string, double>? byThread) = Measure(stack, wait, headless, wait == Wait.SilentAppServer ? silentAppNet : promptAppNet!, seconds, headless ? null : xServer, threads);
                    launcher.Add(own);
                    // Null for headless samples, which are passed no X server id, and when its
                    // counters could not be read; such samples are left out of the X server's
                    // mean.
                    if (xs is double value)
                    {
                        x.Add(value);
                    }
                    if (byThread is not null)
                    {
                        // Thread names below 0.05 % are dropped and the rest are listed from the
                        // busiest down.
                        Console.WriteLine($"    threads: {string.Join(", ", byThread.Where(t => t.Value >= 0.05).OrderByDescending(t => t.Value).Select(t => $"{t.Key} {t.Value:0.0}%"))}");
                    }
                }
                string name = wait == Wait.SilentAppServer ? "update screen, app server silent" : "size prompt (3 MiB, mobile data)";
                string samples = string.Join(" ", launcher.Select(v => v.ToString("0.00", CultureInfo.InvariantCulture)));
                string xText = x.Count > 0 ? $"{x.Average():0.00} %" : "-";
                Console.WriteLine($"{name,-36} {(headless ? "headless" : "window"),-9} {launcher.Average(),6:0.00} %  {samples,-26} {xText,9}");
            }
        }
        return 0;
    }

    private static (double Launcher, double? XServer, Dictionary<string, double>? Threads) Measure(
        StartupStack stack, Wait wait, bool headless, string appNet, double seconds, int? xServer, bool threads)
    {
        // A new folder for each sample means no package is cached from an earlier one, which would
        // leave nothing to ask about in the size prompt.
        string data = stack.NewDataFolder(wait == Wait.SilentAppServer ? "silent" : "prompt");
        using LauncherRun run = wait == Wait.SilentAppServer
            ? stack.StartLauncher(appNet, data, headless)
            : stack.StartLauncher(appNet, data, headless, "--network", "mobile");
        // The silent server sends no reply, so the posted check is the last line to wait for
        // there. The prompt can only come after a good reply, so that wait starts from the reply
        // line.
        run.Expect(wait == Wait.SilentAppServer ? StartupStack.CheckPostedLine : StartupStack.ReplyLine, _toScreen);
        Thread.Sleep(_settle);

        int before = run.Lines.Count;
        // The readings are nested: threads outermost, then the X server, with the launcher's own
        // closest to the sleep. Walking the thread folders therefore stays outside the clocked
        // time and outside the launcher's own figure.
        Dictionary<string, double>? threads0 = threads ? ProcessCpu.SecondsByThread(run.ProcessId) : null;
        double? x0 = xServer is int xs ? ProcessCpu.Seconds(xs) : null;
        var wall = Stopwatch.StartNew();
        double cpu0 = ProcessCpu.Seconds(run.ProcessId) ?? throw new InvalidOperationException("The launcher ended before the measurement.");
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        double cpu1 = ProcessCpu.Seconds(run.ProcessId) ?? throw new InvalidOperationException("The launcher ended during the measurement.");
        double? x1 = xServer is int xe ? ProcessCpu.Seconds(xe) : null;
        double elapsed = wall.Elapsed.TotalSeconds;
        Dictionary<string, double>? threads1 = threads ? ProcessCpu.SecondsByThread(run.ProcessId) : null;

        // Nothing may have happened meanwhile, or this was no wait.
        if (run.Lines.Count != before)
        {
            throw new InvalidOperationException($"The launcher did not wait quietly:{Environment.NewLine}{run.Tail(run.Lines.Count - before)}");
        }
        // The padding file exists only in the large package, so finding it in this sample's data
        // folder shows that the download went ahead without waiting for the user.
        if (wait == Wait.SizePrompt && Directory.EnumerateFiles(data, "padding*", SearchOption.AllDirectories).Any())
        {
            throw new InvalidOperationException("The large package was downloaded: the size prompt was not shown.");
        }
        // A thread name first seen in the second reading counts from zero, and one that is gone by
        // then is left out. A name going from 1.20 s to 1.32 s over 12 s shows as 1.0 %.
        Dictionary<string, double>? byThread = threads0 is null ? null : threads1!.ToDictionary(
            t => t.Key, t => (t.Value - threads0.GetValueOrDefault(t.Key)) / elapsed * 100, StringComparer.Ordinal);
        // CPU seconds over wall seconds, as a percentage of one core: 0.36 s used in 12 s gives 3
        // %. Several busy threads can take it above 100.
        return ((cpu1 - cpu0) / elapsed * 100, x0 is double a && x1 is double b ? (b - a) / elapsed * 100 : null, byThread);
    }
}
