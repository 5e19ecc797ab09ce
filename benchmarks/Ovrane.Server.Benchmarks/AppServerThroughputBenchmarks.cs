/*
 * Drives two Kestrel servers in this process over loopback, the app server and a minimal one, with
 * the same client and the same POST body, so that their figures can be compared. Setup starts both
 * on ports the system picks and checks that each one answers before anything is measured. A
 * benchmark starts 64 workers that each send 50 requests in sequence and time every one into the
 * recorder kept under the benchmark's name. Clean-up turns those samples into a p99 and puts it in
 * LatencyColumn's static table, from which the summary prints it.
 */
using System.Diagnostics;
using System.Net;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ovrane.Server.Benchmarks;

/// <summary>
/// Replies per second and p99 latency of the app server on loopback with 64 concurrent
/// connections, against a bare Kestrel endpoint that returns a fixed body of the same size.
/// Each invocation sends a fixed number of requests, so a run is bounded in count as well as time.
/// </summary>
[Config(typeof(Settings))]
public class AppServerThroughputBenchmarks
{
    public const int Connections = 64;
    public const int RequestsPerConnection = 50;
    /// <summary>
    /// 64 x 50 = 3,200 requests. Given as OperationsPerInvoke, it makes the reported mean the time
    /// per request: an invocation of 80 ms counts as 25,000 ns.
    /// </summary>
    public const int RequestsPerInvoke = Connections * RequestsPerConnection;

    private static readonly byte[] _request =
        """{"szMachineCode":"2_1766455696000_Ab3xYz","nAppID":1019,"nChannel":200,"szVersion":"","szEngineVersion":"1.0.0"}"""u8.ToArray();

    /// <summary>
    /// The keys are the benchmark method names, which LatencyColumn later looks up. The dictionary
    /// is not changed after construction. A recorder keeps 262,144 samples, about the last 82
    /// invocations.
    /// </summary>
    private readonly Dictionary<string, LatencyRecorder> _latency = new()
    {
        [nameof(FixedBody)] = new LatencyRecorder(),
        [nameof(AppInfo)] = new LatencyRecorder(),
    };

    private WebApplication _appServer = null!;
    private WebApplication _fixedServer = null!;
    private HttpClient _client = null!;
    private Uri _appInfoUri = null!;
    private Uri _fixedUri = null!;
    private string _catalogFolder = null!;

    [GlobalSetup]
    public async Task SetupAsync()
    {
        // The random folder name keeps concurrent runs apart and lets clean-up delete the whole
        // folder.
        _catalogFolder = Path.Combine(Path.GetTempPath(), "ovrane-server-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_catalogFolder);
        string catalog = Path.Combine(_catalogFolder, "appinfo.json");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "appinfo.json"), catalog);

        // Port 0 lets the system choose a free port, so the real address can be read only after
        // StartAsync.
        _appServer = AppServer.Build(["--urls", "http://127.0.0.1:0", "--Ovrane:AppInfoFile", catalog], builder =>
        {
            // The request line is still formatted for every reply; it is only not printed, so the
            // figures measure the server and not the speed of the terminal.
            builder.Logging.ClearProviders();
            builder.Logging.AddProvider(new DiscardingLoggerProvider());
        });
        await _appServer.StartAsync();
        _appInfoUri = new Uri(Address(_appServer) + "/ovrane/help/getAppInfo");

        byte[] fixedReply = """{"errcode":0,"errmsg":"","body":{"updateType":1,"url":"http://127.0.0.1:7888","desc":"","nFlag":0}}"""u8.ToArray();
        WebApplicationBuilder bare = WebApplication.CreateSlimBuilder();
        bare.Logging.ClearProviders();
        bare.WebHost.UseUrls("http://127.0.0.1:0");
        bare.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
        _fixedServer = bare.Build();
        _fixedServer.MapPost("/fixed", (HttpContext context) =>
        {
            context.Response.ContentType = "application/json; charset=utf-8";
            // With the length set, the reply is sent without chunked encoding.
            context.Response.ContentLength = fixedReply.Length;
            return context.Response.Body.WriteAsync(fixedReply).AsTask();
        });
        await _fixedServer.StartAsync();
        _fixedUri = new Uri(Address(_fixedServer) + "/fixed");

        // The connection limit equals the number of workers, so each can hold a connection without
        // waiting for another's to come free.
        _client = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = Connections,
            UseProxy = false,
            UseCookies = false,
        });
        // Every request must be a real reply of the server under test, not an error page.
        await CheckAsync(_appInfoUri, "\"updateType\":1");
        await CheckAsync(_fixedUri, "\"updateType\":1");
    }

    [GlobalCleanup]
    public async Task CleanupAsync()
    {
        // Each benchmark runs on an instance of its own; only the one that ran has samples.
        foreach ((string name, LatencyRecorder recorder) in _latency)
        {
            // A recorder without samples returns NaN. Storing nothing for it keeps the instance
            // that ran one benchmark from overwriting the other's figure. The check requests of
            // setup are not recorded, so they do not count as samples.
            double p99 = recorder.PercentileMilliseconds(0.99);
            if (!double.IsNaN(p99))
            {
                LatencyColumn.P99[name] = p99;
            }
        }
        // The client goes first, which closes its pooled connections before the servers stop. The
        // folder goes last, once the app server that was given the catalog has been disposed.
        _client.Dispose();
        await _appServer.StopAsync();
        await _fixedServer.StopAsync();
        await _appServer.DisposeAsync();
        await _fixedServer.DisposeAsync();
        Directory.Delete(_catalogFolder, recursive: true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = RequestsPerInvoke)]
    public Task FixedBody() => LoadAsync(_fixedUri, _latency[nameof(FixedBody)]);

    [Benchmark(OperationsPerInvoke = RequestsPerInvoke)]
    public Task AppInfo() => LoadAsync(_appInfoUri, _latency[nameof(AppInfo)]);

    /// <summary>
    /// The load is a closed loop: a worker sends its next request only after the previous reply, so
    /// at most 64 are in flight. WhenAll passes on a worker's exception, but only after all the
    /// workers have ended.
    /// </summary>
    private Task LoadAsync(Uri uri, LatencyRecorder recorder)
    {
        var workers = new Task[Connections];
        for (int i = 0; i < workers.Length; i++)
        {
            workers[i] = Task.Run(() => ConnectionAsync(uri, recorder));
        }
        return Task.WhenAll(workers);
    }

    private async Task ConnectionAsync(Uri uri, LatencyRecorder recorder)
    {
        for (int i = 0; i < RequestsPerConnection; i++)
        {
            long started = Stopwatch.GetTimestamp();
            using var content = new ByteArrayContent(_request);
            content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
            using HttpResponseMessage response = await _client.PostAsync(uri, content).ConfigureAwait(false);
            await response.Content.LoadIntoBufferAsync().ConfigureAwait(false);
            // The sample is taken once the whole body is in memory, so it covers the full reply
            // and not just its headers.
            recorder.Add(Stopwatch.GetTimestamp() - started);
            if (response.StatusCode != HttpStatusCode.OK)
            {
                throw new InvalidOperationException($"{uri} answered {(int)response.StatusCode}.");
            }
        }
    }

    /// <summary>
    /// Looks for the expected text in the body, and reports status and body when it is missing. The
    /// measured loop checks only the status, so this is where the content of a reply is verified.
    /// </summary>
    private async Task CheckAsync(Uri uri, string expected)
    {
        using var content = new ByteArrayContent(_request);
        content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        using HttpResponseMessage response = await _client.PostAsync(uri, content);
        string body = await response.Content.ReadAsStringAsync();
        if (!body.Contains(expected, StringComparison.Ordinal))
        {
            throw new InvalidOperationException($"{uri} answered {(int)response.StatusCode}: {body}");
        }
    }

    /// <summary>
    /// Needs a started app, since only then does the feature hold the bound port. Single throws
    /// unless there is exactly one address, which the one URL given to each server ensures.
    /// </summary>
    private static string Address(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();

    private sealed class Settings : ManualConfig
    {
        public Settings()
        {
            // In process, so the latency column can read what the benchmark recorded; a short job
            // (3 warm-ups, 3 measured iterations) keeps the run bounded. Do not pass --job: it
            // would bring back the out-of-process tool chain.
            AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance));
            AddColumn(new LatencyColumn(throughput: true), new LatencyColumn(throughput: false));
        }
    }

    private sealed class DiscardingLoggerProvider : ILoggerProvider
    {
        /// <summary>
        /// Only categories under the server's own prefix are enabled, so framework messages are
        /// refused by IsEnabled and never formatted here.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => new DiscardingLogger(categoryName.StartsWith("Ovrane.Server", StringComparison.Ordinal));

        public void Dispose()
        {
        }
    }

    private sealed class DiscardingLogger(bool enabled) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => enabled && logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
            {
                // Calling the formatter does the work of building the line, and KeepAlive counts
                // as a use of the string, so the work is not optimised away.
                GC.KeepAlive(formatter(state, exception));
            }
        }
    }
}
