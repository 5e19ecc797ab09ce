using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ovrane.Server.Tests;

/// <summary>The real app server on a free loopback port, with a catalog file of the test's own and its log captured.</summary>
public sealed class RunningServer : IAsyncDisposable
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

    private RunningServer(WebApplication app, string folder, string baseUrl, CapturingLoggerProvider loggers)
    {
        App = app;
        _folder = folder;
        _loggers = loggers;
        BaseUrl = baseUrl;
        Log = loggers.Lines;
        Client = new HttpClient { BaseAddress = new Uri(baseUrl) };
    }

    public WebApplication App { get; }

    /// <summary>"http://127.0.0.1:PORT", without the path base.</summary>
    public string BaseUrl { get; }

    public HttpClient Client { get; }

    /// <summary>The lines the endpoint, the resource host and the connection gate logged.</summary>
    public ConcurrentQueue<string> Log { get; }

    /// <summary>The first logged line that <paramref name="match"/> accepts, once it is there; the line is written after the reply has gone out.</summary>
    public async Task<string> WaitForLogLineAsync(Func<string, bool> match)
    {
        var found = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Look()
        {
            string? line = Log.FirstOrDefault(match);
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
        string[] args = ["--urls", "http://127.0.0.1:0", "--Ovrane:AppInfoFile", file, .. extraArgs];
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

        public bool IsEnabled(LogLevel logLevel) => category == typeof(AppInfoEndpoint).FullName || category == typeof(ResourceHost).FullName || category == typeof(ConnectionGate).FullName;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
            {
                provider.Add(formatter(state, exception));
            }
        }
    }
}
