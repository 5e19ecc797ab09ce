/*
 * Runs the app server inside the test process, reachable over real HTTP. StartAsync writes a
 * one-app catalog into a fresh folder and starts the server on it; the returned host owns both
 * until DisposeAsync.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Ovrane.Server;

namespace Ovrane.Faults.Tests;

/// <summary>The real app server in this process on a free loopback port, with one app entry that names <c>resourceUrl</c>.</summary>
public sealed class AppServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly string _folder;

    private AppServerHost(WebApplication app, string folder, string baseUrl)
    {
        _app = app;
        _folder = folder;
        BaseUrl = baseUrl;
    }

    /// <summary>"http://127.0.0.1:PORT"; the app-info path is "/ovrane/help/getAppInfo" below it.</summary>
    public string BaseUrl { get; }

    public static async Task<AppServerHost> StartAsync(string resourceUrl)
    {
        string folder = Path.Combine(Path.GetTempPath(), "ovrane-tests", "appserver-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string catalog = Path.Combine(folder, "appinfo.json");
        // With $$ only doubled braces interpolate, so the JSON's own stay literal; resourceUrl
        // goes in unescaped and must already be valid inside a JSON string.
        await File.WriteAllTextAsync(catalog, $$"""
            { "apps": [ { "appId": 1019, "channel": 200, "minVersion": "1.0",
                          "resourceUrl": "{{resourceUrl}}", "downloadUrl": "https://example.test/download" } ] }
            """);
        WebApplication app = AppServer.Build(["--urls", "http://127.0.0.1:0", "--Ovrane:AppInfoFile", catalog, "--Ovrane:PathBase", "/ovrane"],
            builder => builder.Logging.ClearProviders());
        await app.StartAsync();
        // Port 0 lets the system choose, so the real address is known only after the start; Single
        // expects exactly one, as one URL was given.
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return new AppServerHost(app, folder, address);
    }

    public async ValueTask DisposeAsync()
    {
        // The server ends before its folder goes, since the catalog it was given lies there.
        await _app.StopAsync();
        await _app.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }
}
