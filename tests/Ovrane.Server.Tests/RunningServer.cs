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

    private RunningServer(WebApplication app, string folder, string baseUrl, ConcurrentQueue<string> log)
    {
        App = app;
        _folder = folder;
        BaseUrl = baseUrl;
        Log = log;
        Client = new HttpClient { BaseAddress = new Uri(baseUrl) };
    }

    public WebApplication App { get; }

    /// <summary>"http://127.0.0.1:PORT", without the path base.</summary>
    public string BaseUrl { get; }

    public HttpClient Client { get; }

    /// <summary>The lines the endpoint logged.</summary>
    public ConcurrentQueue<string> Log { get; }

    public static async Task<RunningServer> StartAsync(string catalog = Catalog, params string[] extraArgs)
    {
        string folder = Path.Combine(Path.GetTempPath(), "ovrane-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "appinfo.json");
        await File.WriteAllTextAsync(file, catalog);
        var log = new ConcurrentQueue<string>();
        string[] args = ["--urls", "http://127.0.0.1:0", "--Ovrane:AppInfoFile", file, .. extraArgs];
        WebApplication app = AppServer.Build(args, builder =>
        {
            builder.Logging.ClearProviders();
            builder.Logging.AddProvider(new CapturingLoggerProvider(log));
        });
        await app.StartAsync();
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return new RunningServer(app, folder, address, log);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    private sealed class CapturingLoggerProvider(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new CapturingLogger(categoryName, lines);

        public void Dispose()
        {
        }
    }

    private sealed class CapturingLogger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => category == typeof(AppInfoEndpoint).FullName;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
            {
                lines.Enqueue(formatter(state, exception));
            }
        }
    }
}
