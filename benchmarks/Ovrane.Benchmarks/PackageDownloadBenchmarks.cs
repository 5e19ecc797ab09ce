using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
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
/// Updating a fresh client to a package of 1,000 files totalling 256 MiB from a local server,
/// hash checks included, against curl fetching the same files with 10 transfers at once from the
/// same server in the same run. Target: the update takes at most 1.2 times curl's wall time, and
/// its peak managed heap stays under 64 MiB (files stream to disk).
/// </summary>
[Config(typeof(PackageDownloadConfig))]
public class PackageDownloadBenchmarks
{
    public const int FileCount = 1000;
    public const long TotalBytes = 256L * 1024 * 1024;

    private string _root = null!;
    private string _serverFolder = null!;
    private string _curlConfig = null!;
    private LocalFileServer _server = null!;
    private string _publicKey = null!;
    private PackageManifest _manifest = null!;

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
        _manifest = new PackageManifest { Package = "Main", Version = "bench", Sequence = 1 };
        var random = new Random(7);
        long[] sizes = Sizes(random);
        byte[] buffer = new byte[1024 * 1024];
        for (int i = 0; i < FileCount; i++)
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
            string name = $"file{i:0000}_{sha}.raw";
            File.Move(temporary, Path.Combine(package, name));
            _manifest.Bundles.Add(new ManifestBundle { Name = name, Size = sizes[i], Sha256 = sha });
            _manifest.Assets.Add(new ManifestAsset { Path = $"Assets/Bench/file{i:0000}.bytes", Bundle = name, Type = AssetTypes.Bytes });
        }
        byte[] manifestBytes = _manifest.ToBytes();
        File.WriteAllBytes(Path.Combine(package, PackageNames.ManifestFile("Main", "bench")), manifestBytes);
        File.WriteAllBytes(Path.Combine(package, PackageNames.SignatureFile("Main", "bench")), ManifestSignature.Sign(manifestBytes, key));
        File.WriteAllText(Path.Combine(package, PackageNames.VersionFile("Main")), "bench");
        _server = new LocalFileServer(_serverFolder);
        _curlConfig = Path.Combine(_root, "curl.config");
        string curlOut = Path.Combine(_root, "curl");
        File.WriteAllLines(_curlConfig, _manifest.Bundles.SelectMany(b => new[] { $"url = \"{_server.BaseUrl}/Android/Main/{b.Name}\"", $"output = \"{Path.Combine(curlOut, b.Name)}\"" }));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.Dispose();
        Directory.Delete(_root, recursive: true);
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

    [Benchmark(Baseline = true, Description = "curl --parallel --parallel-max 10, 1,000 files / 256 MiB")]
    public void Curl()
    {
        using Process curl = Process.Start(new ProcessStartInfo("curl", ["--parallel", "--parallel-max", "10", "--silent", "--fail", "--config", _curlConfig]) { UseShellExecute = false })!;
        curl.WaitForExit();
        if (curl.ExitCode != 0)
        {
            throw new InvalidOperationException($"curl failed with exit code {curl.ExitCode}.");
        }
    }

    [Benchmark(Description = "package update, 10 at once, SHA-256 checked, 1,000 files / 256 MiB")]
    public void PackageUpdate()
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
        if (downloader.TotalDownloadBytes != TotalBytes)
        {
            throw new InvalidOperationException($"The downloader covers {downloader.TotalDownloadBytes} bytes, not {TotalBytes}.");
        }
        downloader.BeginDownload();
        Pump(engine, downloader);
        if (downloader.Status != OperationStatus.Succeed)
        {
            throw new InvalidOperationException("The update failed: " + downloader.Error);
        }
        manager.Dispose();
        PeakManagedMemoryColumn.Record(nameof(PackageUpdate), sampler.Peak);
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

    // Many small files and a few large ones, as a game's resources are, adding up to exactly 256 MiB.
    private static long[] Sizes(Random random)
    {
        double[] weights = new double[FileCount];
        for (int i = 0; i < FileCount; i++)
        {
            weights[i] = i % 100 == 0 ? 200 + random.NextDouble() * 200 : 1 + random.NextDouble() * 20;
        }
        double sum = weights.Sum();
        long[] sizes = weights.Select(w => (long)(w / sum * TotalBytes)).ToArray();
        sizes[^1] += TotalBytes - sizes.Sum();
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

    /// <summary>
    /// A static file server on 127.0.0.1 in its own process (Python's threading HTTP server with keep-alive), so
    /// that its memory and threads are not counted against either client.
    /// </summary>
    private sealed class LocalFileServer : IDisposable
    {
        private readonly Process _process;

        public LocalFileServer(string folder)
        {
            // HTTP/1.1 with keep-alive and a listen queue deep enough for both clients' bursts. It
            // binds a port the system gives it and prints it, so no other process can take it first.
            const string Script = """
                import functools, http.server, sys
                class Server(http.server.ThreadingHTTPServer):
                    request_queue_size = 256
                class Handler(http.server.SimpleHTTPRequestHandler):
                    protocol_version = "HTTP/1.1"
                    def log_message(self, *args):
                        pass
                server = Server(("127.0.0.1", 0), functools.partial(Handler, directory=sys.argv[1]))
                print(server.server_address[1], flush=True)
                server.serve_forever()
                """;
            _process = Process.Start(new ProcessStartInfo("python3", ["-c", Script, folder])
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            })!;
            _process.ErrorDataReceived += (_, _) => { };
            _process.BeginErrorReadLine();
            string? first = _process.StandardOutput.ReadLine();
            if (!int.TryParse(first, NumberStyles.None, CultureInfo.InvariantCulture, out int port))
            {
                throw new InvalidOperationException($"The file server did not start: {first}");
            }
            BaseUrl = $"http://127.0.0.1:{port}";
        }

        public string BaseUrl { get; }

        public void Dispose()
        {
            _process.Kill();
            _process.WaitForExit();
            _process.Dispose();
        }
    }
}

/// <summary>Runs the package benchmarks in process (the column reads what the run recorded) with few long iterations.</summary>
public sealed class PackageDownloadConfig : ManualConfig
{
    public PackageDownloadConfig()
    {
        AddJob(Job.Default
            .WithToolchain(InProcessEmitToolchain.Instance)
            .WithStrategy(RunStrategy.Monitoring)
            .WithLaunchCount(1)
            .WithWarmupCount(1)
            .WithIterationCount(5));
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

    public string Legend => "Largest managed heap sampled every 2 ms during the iterations (target for the package update: under 64 MiB)";

    public static void Record(string method, long bytes) => _peaks.AddOrUpdate(method, bytes, (_, old) => Math.Max(old, bytes));

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
        _peaks.TryGetValue(benchmarkCase.Descriptor.WorkloadMethod.Name, out long peak)
            ? (peak / 1024.0 / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) + " MiB"
            : "-";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;
}
