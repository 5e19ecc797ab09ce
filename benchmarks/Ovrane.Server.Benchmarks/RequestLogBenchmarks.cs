using System.Net;
using BenchmarkDotNet.Attributes;

namespace Ovrane.Server.Benchmarks;

/// <summary>
/// What one request line costs the request that logs it: the line formatted and copied into the
/// buffer, with the writer thread putting batches out to a file as in production. It allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class RequestLogBenchmarks
{
    private readonly IPAddress _remote = IPAddress.Parse("203.0.113.27");
    private string _folder = null!;
    private RequestLog _log = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "ovrane-request-log-bench", Guid.NewGuid().ToString("N"));
        _log = new RequestLog(new RollingLogFile(Path.Combine(_folder, "requests.log"), 32L << 20, 4), 4 << 20);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public void Answered() => _log.Answered(_remote, 200, 0, 1, 1019, 200, "1.0.0", 0.041);
}
