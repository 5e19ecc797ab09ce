using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Ovrane.Deploy.Origin;
using Ovrane.Platform;
using Ovrane.Platform.Loop;
using Ovrane.Platform.Packages;
using Ovrane.Platform.Packages.Download;
using Ovrane.Platform.Packages.Format;
using Ovrane.Platform.Packages.Setup;
using Ovrane.Platform.Packages.Trust;
using RunStrategy = BenchmarkDotNet.Engines.RunStrategy;

namespace Ovrane.Benchmarks;

/// <summary>
/// Updating a fresh client to a package from nginx on loopback (the repository's resource
/// configuration), hash checks included, against curl fetching the same files with 10 transfers
/// at once from the same nginx in the same run. The shapes grow the file count at 256 MiB and the
/// bytes at 1,000 files. Target: the update takes at most half of curl's wall time at 100, 1,000
/// and 10,000 files, and its peak managed heap stays under 32 MiB at 10,000 files.
/// </summary>
[Config(typeof(PackageDownloadConfig))]
public class PackageDownloadBenchmarks
{
    private const int MiB = 1024 * 1024;

    private string _root = null!;
    private string _serverFolder = null!;
    private string _curlConfig = null!;
    private NginxServer _server = null!;
    private string _publicKey = null!;

    /// <summary>How many files, and how many bytes in all.</summary>
    [ParamsSource(nameof(Shapes))]
    public PackageShape Shape { get; set; }

    /// <summary>Every shape, or those OVRANE_BENCH_SHAPES names ("1000:256,10000:256", files and MiB).</summary>
    public static IEnumerable<PackageShape> Shapes()
    {
        string? chosen = Environment.GetEnvironmentVariable("OVRANE_BENCH_SHAPES");
        if (string.IsNullOrWhiteSpace(chosen))
        {
            return
            [
                new(100, 256L * MiB),
                new(1_000, 256L * MiB),
                new(10_000, 256L * MiB),
                new(1_000, 64L * MiB),
                new(1_000, 1024L * MiB),
            ];
        }
        return chosen.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(s => s.Split(':'))
            .Select(p => new PackageShape(int.Parse(p[0], CultureInfo.InvariantCulture), long.Parse(p[1], CultureInfo.InvariantCulture) * MiB))
            .ToArray();
    }

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "ovrane-bench-packages");
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
        _serverFolder = Path.Combine(_root, "server");
        string package = Path.Combine(_serverFolder, "Android", "Main");
        Directory.CreateDirectory(package);
        using System.Security.Cryptography.ECDsa key = ManifestSignature.CreateKey();
        _publicKey = ManifestSignature.ExportPublicKeyPem(key);
        // Local: a manifest kept by the benchmark would count in the update's managed heap.
        var manifest = new PackageManifest { Package = "Main", Version = "bench", Sequence = 1 };
        var random = new Random(7);
        long[] sizes = Sizes(random, Shape.Files, Shape.TotalBytes);
        byte[] buffer = new byte[MiB];
        for (int i = 0; i < sizes.Length; i++)
        {
            using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
            string temporary = Path.Combine(package, "tmp");
            using (FileStream file = File.Create(temporary))
            {
                for (long left = sizes[i]; left > 0;)
                {
                    int n = (int)Math.Min(left, buffer.Length);
                    random.NextBytes(buffer.AsSpan(0, n));
                    file.Write(buffer, 0, n);
                    hash.AppendData(buffer, 0, n);
                    left -= n;
                }
            }
            string sha = Convert.ToHexStringLower(hash.GetHashAndReset());
            string name = $"file{i:00000}_{sha}.raw";
            File.Move(temporary, Path.Combine(package, name));
            manifest.Bundles.Add(new ManifestBundle { Name = name, Size = sizes[i], Sha256 = sha });
            manifest.Assets.Add(new ManifestAsset { Path = $"Assets/Bench/file{i:00000}.bytes", Bundle = name, Type = AssetTypes.Bytes });
        }
        byte[] manifestBytes = manifest.ToBytes();
        File.WriteAllBytes(Path.Combine(package, PackageNames.ManifestFile("Main", "bench")), manifestBytes);
        File.WriteAllBytes(Path.Combine(package, PackageNames.SignatureFile("Main", "bench")), ManifestSignature.Sign(manifestBytes, key));
        File.WriteAllText(Path.Combine(package, PackageNames.VersionFile("Main")), "bench");
        // No access log, so that neither client pays for lines the other does not cause.
        _server = NginxServer.Start(_serverFolder, Path.Combine(_root, "nginx"), NginxWorkers, accessLog: false);
        _curlConfig = Path.Combine(_root, "curl.config");
        string curlOut = Path.Combine(_root, "curl");
        File.WriteAllLines(_curlConfig, manifest.Bundles.SelectMany(b => new[] { $"url = \"{_server.BaseUrl}/Android/Main/{b.Name}\"", $"output = \"{Path.Combine(curlOut, b.Name)}\"" }));
    }

    /// <summary>nginx's worker processes (OVRANE_BENCH_NGINX_WORKERS, else 2): enough that the server is not what either client waits for.</summary>
    private static int NginxWorkers =>
        int.TryParse(Environment.GetEnvironmentVariable("OVRANE_BENCH_NGINX_WORKERS"), NumberStyles.None, CultureInfo.InvariantCulture, out int workers) && workers > 0 ? workers : 2;

    [GlobalCleanup]
    public void Cleanup()
    {
        _server?.Dispose();
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    [IterationSetup]
    public void Clear()
    {
        foreach (string folder in new[] { Path.Combine(_root, "curl"), Path.Combine(_root, "client") })
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
            Directory.CreateDirectory(folder);
        }
    }

    // --silent alone still draws the progress meter of parallel transfers (curl 7.88); it costs curl time.
    [Benchmark(Baseline = true, Description = "curl --parallel --parallel-max 10")]
    public void Curl()
    {
        using Process curl = Process.Start(new ProcessStartInfo("curl", ["--parallel", "--parallel-max", "10", "--silent", "--no-progress-meter", "--fail", "--config", _curlConfig]) { UseShellExecute = false })!;
        curl.WaitForExit();
        if (curl.ExitCode != 0)
        {
            throw new InvalidOperationException($"curl failed with exit code {curl.ExitCode}.");
        }
    }

    [Benchmark(Description = "package update, 10 at once, SHA-256 checked")]
    public void PackageUpdate() =>
        // A new engine makes itself current in the flow of the thread that creates it, and stays
        // there after it is disposed until another replaces it: run in a copy of the flow, so that
        // the engine (and manifest) of the iteration before does not count in this one's heap.
        ExecutionContext.Run(ExecutionContext.Capture()!, static state => ((PackageDownloadBenchmarks)state!).UpdateOnce(), this);

    private void UpdateOnce()
    {
        using var sampler = new PeakHeapSampler();
        var options = new EngineOptions
        {
            Clock = new FakeClock(),
            Paths = new AppPaths(Path.Combine(_root, "client"), Path.Combine(_root, "client-builtin")),
            LogToConsole = false,
            LogToFile = false,
            MakeGlobal = false,
        };
        using var engine = new Engine(options);
        PackageManager manager = engine.Packages;
        manager.Settings.ManifestPublicKey = _publicKey;
        manager.Initialize();
        AssetPackage package = manager.CreatePackage("Main");
        string host = _server.BaseUrl + "/Android/Main";
        Pump(engine, package.InitializeAsync(new HostModeParameters { DefaultHostServer = host, FallbackHostServer = host }));
        RequestPackageVersionOperation version = Pump(engine, package.RequestPackageVersionAsync());
        Pump(engine, package.UpdatePackageManifestAsync(version.PackageVersion));
        ResourceDownloaderOperation downloader = package.CreateResourceDownloader("", 10, 3, 60);
        if (downloader.TotalDownloadBytes != Shape.TotalBytes)
        {
            throw new InvalidOperationException($"The downloader covers {downloader.TotalDownloadBytes} bytes, not {Shape.TotalBytes}.");
        }
        downloader.BeginDownload();
        Pump(engine, downloader);
        if (downloader.Status != OperationStatus.Succeed)
        {
            throw new InvalidOperationException("The update failed: " + downloader.Error);
        }
        manager.Dispose();
        PeakManagedMemoryColumn.Record(nameof(PackageUpdate), Shape, sampler.Peak);
    }

    private static T Pump<T>(Engine engine, T operation)
        where T : PackageOperation
    {
        var clock = (FakeClock)engine.Time.Clock;
        while (!operation.IsDone)
        {
            clock.Advance(1.0 / 60);
            engine.Tick();
            Thread.Sleep(1);
        }
        return operation;
    }

    // Many small files and a few large ones, as a game's resources are, adding up to exactly the total.
    private static long[] Sizes(Random random, int count, long total)
    {
        double[] weights = new double[count];
        for (int i = 0; i < count; i++)
        {
            weights[i] = i % 100 == 0 ? 200 + random.NextDouble() * 200 : 1 + random.NextDouble() * 20;
        }
        double sum = weights.Sum();
        long[] sizes = weights.Select(w => (long)(w / sum * total)).ToArray();
        sizes[^1] += total - sizes.Sum();
        return sizes;
    }

    /// <summary>Samples the managed heap every few milliseconds and keeps the largest value.</summary>
    private sealed class PeakHeapSampler : IDisposable
    {
        private readonly Thread _thread;
        private volatile bool _stop;
        private long _peak;

        public PeakHeapSampler()
        {
            GC.Collect();
            _thread = new Thread(() =>
            {
                while (!_stop)
                {
                    _peak = Math.Max(_peak, GC.GetTotalMemory(false));
                    Thread.Sleep(2);
                }
            })
            { IsBackground = true };
            _thread.Start();
        }

        public long Peak => Math.Max(_peak, GC.GetTotalMemory(false));

        public void Dispose()
        {
            _stop = true;
            _thread.Join();
        }
    }
}

/// <summary>Runs the package benchmarks in process (the column reads what the run recorded) with a few long iterations after a warm-up.</summary>
public sealed class PackageDownloadConfig : ManualConfig
{
    public PackageDownloadConfig()
    {
        AddJob(Job.Default
            .WithToolchain(InProcessEmitToolchain.Instance)
            .WithStrategy(RunStrategy.Monitoring)
            .WithLaunchCount(1)
            // The first few updates of a process still run code the JIT has not optimised yet.
            .WithWarmupCount(3)
            .WithIterationCount(7));
        AddDiagnoser(BenchmarkDotNet.Diagnosers.MemoryDiagnoser.Default);
        AddColumn(StatisticColumn.Median, StatisticColumn.Min, StatisticColumn.Max);
        AddColumn(new PeakManagedMemoryColumn());
    }
}

/// <summary>The largest managed heap seen during a benchmark's iterations.</summary>
public sealed class PeakManagedMemoryColumn : IColumn
{
    private static readonly ConcurrentDictionary<string, long> _peaks = new();

    public string Id => "PeakManagedHeap";

    public string ColumnName => "Peak managed heap";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Size;

    public string Legend => "Largest managed heap sampled every 2 ms during the iterations (target for the package update: under 32 MiB at 10,000 files)";

    public static void Record(string method, object shape, long bytes) => _peaks.AddOrUpdate(Key(method, shape), bytes, (_, old) => Math.Max(old, bytes));

    private static string Key(string method, object shape) => method + " " + shape;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
        _peaks.TryGetValue(Key(benchmarkCase.Descriptor.WorkloadMethod.Name, benchmarkCase.Parameters["Shape"]), out long peak)
            ? (peak / 1024.0 / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) + " MiB"
            : "-";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;
}
