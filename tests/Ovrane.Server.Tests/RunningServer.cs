using System.Collections.Concurrent;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ovrane.Server.Tests;

/// <summary>The real app server on a free loopback port, with a catalog file of the test's own and its logs captured: the request log from its file, the rest from the logger.</summary>
public sealed partial class RunningServer : IAsyncDisposable
{
    public const string Catalog = """
        {
          "apps": [
            { "appId": 1019, "channel": 200, "minVersion": "1.2.0",
              "resourceUrl": "http://127.0.0.1:7888/", "downloadUrl": "https://example.test/download?from=app",
              "maintenance": false },
            { "appId": 1019, "channel": 300, "minVersion": "1.0",
              "resourceUrl": "http://127.0.0.1:7888", "downloadUrl": "https://example.test/download",
              "maintenance": true, "maintenanceMessage": "服务器维护中" }
          ]
        }
        """;

    private readonly string _folder;

    private readonly CapturingLoggerProvider _loggers;
    private readonly Lock _readLock = new();
    private long _readOffset;

    private RunningServer(WebApplication app, string folder, string baseUrl, CapturingLoggerProvider loggers)
    {
        App = app;
        _folder = folder;
        _loggers = loggers;
        BaseUrl = baseUrl;
        Log = loggers.Lines;
        Client = new HttpClient { BaseAddress = new Uri(baseUrl) };
        RequestLogFile = Path.Combine(folder, "requests.log");
        app.Services.GetRequiredService<RequestLog>().Written += ReadRequestLog;
    }

    /// <summary>The request log's file, as the server wrote it.</summary>
    public string RequestLogFile { get; }

    public WebApplication App { get; }

    /// <summary>"http://127.0.0.1:PORT", without the path base.</summary>
    public string BaseUrl { get; }

    public HttpClient Client { get; }

    /// <summary>The lines of the request log (without their time stamps) and those the connection gate logged, in the order they came.</summary>
    public ConcurrentQueue<string> Log { get; }

    /// <summary>The first logged line that <paramref name="match"/> accepts, once it is there; the line is written after the reply has gone out.</summary>
    public async Task<string> WaitForLogLineAsync(Func<string, bool> match)
    {
        return await WaitForLogAsync(() => Log.FirstOrDefault(match));
    }

    /// <summary>The first <paramref name="count"/> logged lines, once there are that many.</summary>
    public async Task<string[]> WaitForLogLinesAsync(int count)
    {
        await WaitForLogAsync(() => Log.Count >= count ? string.Empty : null);
        return [.. Log.Take(count)];
    }

    private async Task<string> WaitForLogAsync(Func<string?> probe)
    {
        var found = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Look()
        {
            string? line = probe();
            if (line is not null)
            {
                found.TrySetResult(line);
            }
        }
        _loggers.LineAdded += Look;
        try
        {
            Look();
            return await found.Task.WaitAsync(TimeSpan.FromSeconds(10));
        }
        finally
        {
            _loggers.LineAdded -= Look;
        }
    }

    public static async Task<RunningServer> StartAsync(string catalog = Catalog, params string[] extraArgs)
    {
        string folder = Path.Combine(Path.GetTempPath(), "ovrane-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "appinfo.json");
        await File.WriteAllTextAsync(file, catalog);
        var loggers = new CapturingLoggerProvider();
        string[] args = ["--urls", "http://127.0.0.1:0", "--Ovrane:AppInfoFile", file, "--Ovrane:RequestLog:File", Path.Combine(folder, "requests.log"), .. extraArgs];
        WebApplication app = AppServer.Build(args, builder =>
        {
            builder.Logging.ClearProviders();
            builder.Logging.AddProvider(loggers);
        });
        await app.StartAsync();
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return new RunningServer(app, folder, address, loggers);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    // Called by the request log's writer after each batch: the file's new lines join the log.
    private void ReadRequestLog()
    {
        lock (_readLock)
        {
            using var stream = new FileStream(RequestLogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            stream.Seek(_readOffset, SeekOrigin.Begin);
            using var reader = new StreamReader(stream, Encoding.UTF8);
            string added = reader.ReadToEnd();
            int end = added.LastIndexOf('\n');
            if (end < 0)
            {
                return;
            }
            _readOffset += Encoding.UTF8.GetByteCount(added.AsSpan(0, end + 1));
            foreach (string line in added[..end].Split('\n'))
            {
                Match stamped = Stamped().Match(line);
                _loggers.Add(stamped.Success ? stamped.Groups[1].Value : line);
            }
        }
    }

    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} (.*)$")]
    private static partial Regex Stamped();

    private sealed class CapturingLoggerProvider : ILoggerProvider
    {
        public event Action? LineAdded;

        public ConcurrentQueue<string> Lines { get; } = new();

        public ILogger CreateLogger(string categoryName) => new CapturingLogger(categoryName, this);

        public void Add(string line)
        {
            Lines.Enqueue(line);
            LineAdded?.Invoke();
        }

        public void Dispose()
        {
        }
    }

    private sealed class CapturingLogger(string category, CapturingLoggerProvider provider) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        // The endpoint's and the resource host's Information level switches their request lines on.
        public bool IsEnabled(LogLevel logLevel) => category == typeof(AppInfoEndpoint).FullName || category == typeof(ResourceHost).FullName || category == typeof(ConnectionGate).FullName;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (category == typeof(ConnectionGate).FullName)
            {
                provider.Add(formatter(state, exception));
            }
        }
    }
}
