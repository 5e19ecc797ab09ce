using System.Net;
using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.Logging;

namespace Ovrane.Server.Benchmarks;

/// <summary>
/// What one request line costs the request that logs it. Baseline: the same line through the
/// logging framework's source-generated message, formatted into a string and thrown away, the
/// least that path does before any output. Ours: the line formatted and copied into the request
/// log's buffer, with its writer thread swapping the buffers as it does in production; its output
/// discards the batches, since no disk takes lines at the rate of this loop and full buffers
/// would turn the figure into the cost of a dropped line.
/// </summary>
[MemoryDiagnoser]
public partial class RequestLogBenchmarks
{
    private readonly IPAddress _remote = IPAddress.Parse("203.0.113.27");
    private readonly ILogger _formatting = new FormattingLogger();
    private RequestLog _log = null!;

    // This loop logs some 3 million lines a second, twenty times a loaded server's rate; a buffer
    // this large keeps a writer that the machine does not schedule for a while from dropping lines.
    [GlobalSetup]
    public void Setup() => _log = new RequestLog(new DiscardingOutput(), 256 << 20);

    [GlobalCleanup]
    public void Cleanup()
    {
        _log.Dispose();
        if (_log.LinesDropped > 0)
        {
            throw new InvalidOperationException($"{_log.LinesDropped} lines were dropped: the figure would not be a written line's cost.");
        }
    }

    [Benchmark(Baseline = true)]
    public void FrameworkMessage() => LogAnswered(_formatting, _remote.ToString(), 200, 0, 1, 1019, 200, "1.0.0", 0.041);

    [Benchmark]
    public void RequestLogLine() => _log.Answered(_remote, 200, 0, 1, 1019, 200, "1.0.0", 0.041);

    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "getAppInfo {Remote} {Status} errcode={Errcode} updateType={UpdateType} app={AppId} channel={Channel} version={Version} {Elapsed:0.000} ms")]
    private static partial void LogAnswered(ILogger logger, string remote, int status, int errcode, int updateType, int appId, int channel, string version, double elapsed);

    private sealed class DiscardingOutput : IRequestLogOutput
    {
        public void Write(ReadOnlySpan<byte> lines)
        {
        }

        public void Dispose()
        {
        }
    }

    private sealed class FormattingLogger : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            GC.KeepAlive(formatter(state, exception));
    }
}
