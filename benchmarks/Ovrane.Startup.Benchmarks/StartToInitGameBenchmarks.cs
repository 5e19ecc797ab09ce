using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Ovrane.Startup.Benchmarks;

/// <summary>
/// Process start to the game's entry with everything cached: the package and the module are in
/// the launcher's cache from a primed run, and the app and resource server already runs. Each
/// invocation starts the launcher executable and ends when the shell logs its last line before it
/// calls <c>InitGame</c>. The baseline only waits the fixed 2.1 s of the opening fades, which no
/// start can beat, so the ratio and the "Beyond baseline" column show what the road adds to them.
/// </summary>
[Config(typeof(Settings))]
public class StartToInitGameBenchmarks
{
    public const double FadeSeconds = 2.1;

    private static readonly TimeSpan _timeout = TimeSpan.FromSeconds(60);

    private static StartupStack? _stack;
    private static string? _appNet;
    private static string? _dataFolder;

    private LauncherRun? _run;

    [GlobalSetup]
    public void Setup()
    {
        if (_stack is not null)
        {
            return;
        }
        _stack = StartupStack.Build(Console.Out);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => _stack.Dispose();
        _appNet = _stack.StartServer(_stack.PackagesFolder);
        _dataFolder = _stack.NewDataFolder("cached");
        _stack.Prime(_appNet, _dataFolder);
    }

    [Benchmark(Baseline = true, Description = "fixed 2.1 s fade")]
    public void Fade() => Thread.Sleep(TimeSpan.FromSeconds(FadeSeconds));

    [Benchmark(Description = "start to InitGame, headless")]
    public void Headless() => StartAndWait(headless: true);

    [Benchmark(Description = "start to InitGame, window")]
    public void Window() => StartAndWait(headless: false);

    [IterationCleanup]
    public void EndRun()
    {
        _run?.Dispose();
        _run = null;
    }

    private void StartAndWait(bool headless)
    {
        _run = _stack!.StartLauncher(_appNet!, _dataFolder!, headless);
        _run.Expect(StartupStack.InitGameLine, _timeout);
    }

    private sealed class Settings : ManualConfig
    {
        public Settings()
        {
            // One launcher start per iteration: a start is seconds long, and the cold start is
            // what is measured, so there is nothing to unroll or to pilot.
            AddJob(Job.Default
                .WithToolchain(InProcessEmitToolchain.Instance)
                .WithStrategy(RunStrategy.Monitoring)
                .WithLaunchCount(1)
                .WithWarmupCount(1)
                .WithIterationCount(12)
                .WithInvocationCount(1)
                .WithUnrollFactor(1));
            AddColumn(new BeyondBaselineColumn(), StatisticColumn.Min, StatisticColumn.Max);
            WithOrderer(new BenchmarkDotNet.Order.DefaultOrderer(BenchmarkDotNet.Order.SummaryOrderPolicy.Declared));
        }
    }
}
