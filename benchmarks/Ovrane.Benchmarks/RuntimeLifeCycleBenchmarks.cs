using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Ovrane.Core;
using Ovrane.Platform;
using Ovrane.Platform.Scenes;

namespace Ovrane.Benchmarks;

/// <summary>
/// The life-cycle manager's frame pass over 30,000 update items against a plain loop over the
/// same 30,000 delegates, both timed in the same frames so that both meet the same caches.
/// </summary>
/// <remarks>
/// One operation is one frame: the delegate loop and the manager's frame pass, one after the
/// other, the order swapped every frame, each timed on its own with the stopwatch. The manager's
/// number is its frame pass alone (its one-shot task pass over an empty list, the update list and
/// the clearing of its frame instance list), called as the engine calls it; nothing else of the
/// engine frame is in it. The delegate loop calls the very delegates the manager's items call.
/// The items are either update tasks (an action each) or method items of components (an
/// active-object condition and a method each; the manager calls delegates of its own, made from
/// the method, as a game's own array would hold one delegate per component).
/// <para>For component methods a third loop runs in the same frames: the plain loop with the
/// test that the items' condition makes, each component's object read for its active state
/// before the call. It does no bookkeeping at all, so it is the floor of any pass that evaluates
/// that condition every frame; its ratio to the plain loop shows how much of the pass's ratio the
/// condition's reads alone cost.</para>
/// <para>The frame split is written by the benchmark process after each iteration and read back
/// by the columns: the median time per frame of each loop, and the ratio manager over loop per
/// iteration (its median and its range over the measured iterations). The Mean column is the
/// whole frame (all loops); the allocation column is per frame.</para>
/// </remarks>
[MemoryDiagnoser]
[Config(typeof(Settings))]
public class RuntimeLifeCycleBenchmarks
{
    public const int Count = LifeCycleMgr.MaxSize;

    private const int FramesPerIteration = 64;
    private const int MeasuredIterations = 40;
    private const string SplitFolderVariable = "OVRANE_LIFECYCLE_SPLIT_DIR";

    private Engine _engine = null!;
    private LifeCycleMgr _manager = null!;
    private Action[] _delegates = null!;
    private Counter[] _counters = null!;
    private long _frame;
    private long _loopTicks;
    private long _passTicks;
    private long _floorTicks;
    private int _frames;
    private string? _splitFile;

    [Params("update tasks", "component methods")]
    public string Items { get; set; } = "update tasks";

    [GlobalSetup]
    public void Setup()
    {
        LifeCycleMgr.ResetForTests();
        _engine = new Engine(EngineOptions.ForTests());
        LifeCycleMgr.Initialize();
        _manager = LifeCycleMgr.Instance!;
        MethodInfo bump = typeof(Counter).GetMethod(nameof(Counter.Bump))!;
        var root = new SceneObject("Root");
        _delegates = new Action[Count];
        _counters = new Counter[Count];
        for (int i = 0; i < Count; i++)
        {
            Counter counter = new SceneObject("Item", root).AddComponent<Counter>();
            _delegates[i] = counter.Bump;
            _counters[i] = counter;
            if (Items == "update tasks")
            {
                _manager.AddUpdateTask(_delegates[i]);
            }
            else
            {
                _manager.AddUpdateItem(counter, bump);
            }
        }
        _engine.Tick();

        if (Environment.GetEnvironmentVariable(SplitFolderVariable) is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            _splitFile = SplitFile(folder, Items);
            File.WriteAllText(_splitFile, "");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        LifeCycleMgr.ResetForTests();
    }

    [IterationSetup]
    public void BeginIteration()
    {
        _loopTicks = 0;
        _passTicks = 0;
        _floorTicks = 0;
        _frames = 0;
    }

    [IterationCleanup]
    public void EndIteration()
    {
        if (_splitFile is not null && _frames > 0)
        {
            File.AppendAllText(_splitFile, string.Create(CultureInfo.InvariantCulture, $"{_frames},{_loopTicks},{_passTicks},{_floorTicks}\n"));
        }
    }

    [Benchmark(Description = "one frame: delegate loop and the manager's frame pass, each timed")]
    public void Frame()
    {
        // Each loop goes first, second and (with the floor) last in turn.
        bool floor = Items != "update tasks";
        int turn = (int)(_frame++ % (floor ? 3 : 2));
        for (int step = 0; step < (floor ? 3 : 2); step++)
        {
            int which = (turn + step) % (floor ? 3 : 2);
            long start = Stopwatch.GetTimestamp();
            switch (which)
            {
                case 0:
                    DelegateLoop();
                    _loopTicks += Stopwatch.GetTimestamp() - start;
                    break;
                case 1:
                    _manager.RunUpdate();
                    _passTicks += Stopwatch.GetTimestamp() - start;
                    break;
                default:
                    ActiveTestedLoop();
                    _floorTicks += Stopwatch.GetTimestamp() - start;
                    break;
            }
        }
        _frames++;
    }

    private void DelegateLoop()
    {
        Action[] delegates = _delegates;
        for (int i = 0; i < delegates.Length; i++)
        {
            delegates[i]();
        }
    }

    private void ActiveTestedLoop()
    {
        Action[] delegates = _delegates;
        Counter[] counters = _counters;
        for (int i = 0; i < delegates.Length; i++)
        {
            Counter counter = counters[i];
            SceneObject sceneObject = counter.SceneObject;
            if (!counter.IsDestroyed && !sceneObject.IsDestroyed && sceneObject.ActiveInHierarchy)
            {
                delegates[i]();
            }
        }
    }

    private static string SplitFile(string folder, string items) => Path.Combine(folder, items.Replace(' ', '-') + ".csv");

    public sealed class Counter : Component
    {
        public int Frames;

        public void Bump() => Frames++;
    }

    private sealed class Settings : ManualConfig
    {
        public Settings()
        {
            string folder = Path.Combine(Directory.GetCurrentDirectory(), "BenchmarkDotNet.Artifacts", "lifecycle-split");
            AddJob(Job.Default
                .WithWarmupCount(5)
                .WithIterationCount(MeasuredIterations)
                .WithInvocationCount(FramesPerIteration)
                .WithUnrollFactor(1)
                .WithEnvironmentVariable(SplitFolderVariable, folder));
            AddColumn(
                new SplitColumn(folder, SplitColumn.Kind.Loop),
                new SplitColumn(folder, SplitColumn.Kind.Pass),
                new SplitColumn(folder, SplitColumn.Kind.Ratio),
                new SplitColumn(folder, SplitColumn.Kind.Range),
                new SplitColumn(folder, SplitColumn.Kind.Floor));
        }
    }

    /// <summary>One figure of the frame split, read from the file the benchmark process wrote.</summary>
    private sealed class SplitColumn : IColumn
    {
        private readonly string _folder;
        private readonly Kind _kind;

        public SplitColumn(string folder, Kind kind)
        {
            _folder = folder;
            _kind = kind;
        }

        public enum Kind
        {
            Loop,
            Pass,
            Ratio,
            Range,
            Floor,
        }

        public string Id => "LifeCycleSplit." + _kind;

        public string ColumnName => _kind switch
        {
            Kind.Loop => "Loop µs/frame",
            Kind.Pass => "Pass µs/frame",
            Kind.Ratio => "Pass/loop",
            Kind.Range => "Pass/loop min–max",
            _ => "Floor/loop",
        };

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => (int)_kind;

        public bool IsNumeric => _kind != Kind.Range;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => _kind switch
        {
            Kind.Loop => "Median over the measured iterations of the delegate loop's time per frame",
            Kind.Pass => "Median over the measured iterations of the manager's frame pass time per frame",
            Kind.Ratio => "Median over the measured iterations of pass time over loop time, both from the same frames",
            Kind.Range => "Smallest and largest per-iteration ratio of pass time over loop time",
            _ => "Median per-iteration ratio of the loop with the items' active test over the plain loop (component methods only)",
        };

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            string items = (string)benchmarkCase.Parameters["Items"];
            string file = SplitFile(_folder, items);
            if (!File.Exists(file))
            {
                return "n/a";
            }
            // Warm-up iterations are written first; the measured ones are the last lines.
            var rows = File.ReadAllLines(file)
                .Where(line => line.Length != 0)
                .TakeLast(MeasuredIterations)
                .Select(line => line.Split(',').Select(part => double.Parse(part, CultureInfo.InvariantCulture)).ToArray())
                .ToArray();
            if (rows.Length == 0)
            {
                return "n/a";
            }
            double microsecondsPerTick = 1e6 / Stopwatch.Frequency;
            double[] ratios = [.. rows.Select(row => row[2] / row[1]).Order()];
            return _kind switch
            {
                Kind.Loop => Median(rows.Select(row => row[1] / row[0] * microsecondsPerTick)).ToString("N1", CultureInfo.InvariantCulture),
                Kind.Pass => Median(rows.Select(row => row[2] / row[0] * microsecondsPerTick)).ToString("N1", CultureInfo.InvariantCulture),
                Kind.Ratio => Median(ratios).ToString("0.00", CultureInfo.InvariantCulture),
                Kind.Floor => rows[0][3] == 0 ? "–" : Median(rows.Select(row => row[3] / row[1])).ToString("0.00", CultureInfo.InvariantCulture),
                _ => string.Create(CultureInfo.InvariantCulture, $"{ratios[0]:0.00}–{ratios[^1]:0.00}"),
            };
        }

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

        public bool IsAvailable(Summary summary) => true;

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        private static double Median(IEnumerable<double> values)
        {
            double[] sorted = [.. values.Order()];
            int middle = sorted.Length / 2;
            return sorted.Length % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
        }
    }
}
