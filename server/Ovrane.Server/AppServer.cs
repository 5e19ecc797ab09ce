using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Ovrane.Server;

/// <summary>Puts the app server together from its settings: command line, environment (OVRANE_ prefix too) and appsettings.json.</summary>
public static class AppServer
{
    public const string DefaultUrls = "http://127.0.0.1:7880";
    public const string DefaultPathBase = "/ovrane";
    public const string AppInfoFileName = "appinfo.json";

    /// <summary>Where the packages folder is served below the path base: the resource base address is "&lt;server&gt;&lt;path base&gt;/res".</summary>
    public const string ResourcePath = "/res";

    // The local catalog sends clients below its lowest version here; a deployment names its store page instead.
    private const string DownloadPage = """
        <!DOCTYPE html>
        <html lang="en"><head><meta charset="utf-8"><title>Ovrane</title></head>
        <body><h1>Ovrane</h1><p>This development server offers no app downloads. Build the launcher from the repository to get the current version.</p></body></html>
        """;

    private static readonly Dictionary<string, string> _switches = new(StringComparer.Ordinal)
    {
        ["--parent-pid"] = "Ovrane:ParentPid",
    };

    /// <summary>Builds the server; <see cref="AppCatalogException"/> when the app-info file is missing or damaged.</summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        WebApplicationBuilder builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            // appsettings.json and the sample catalog sit beside the server, wherever it is started from.
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Configuration.AddEnvironmentVariables("OVRANE_");
        if (args.Length > 0)
        {
            // The command line wins over the prefixed environment added just above.
            builder.Configuration.AddCommandLine(args, _switches);
        }
        if (string.IsNullOrEmpty(builder.Configuration[WebHostDefaults.ServerUrlsKey]))
        {
            builder.WebHost.UseUrls(DefaultUrls);
        }
        ServerLimits limits = ServerLimits.Read(builder.Configuration);
        var gate = new ConnectionGate(limits.MaxConnections);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // The endpoint reads at most 64 KiB itself; this stops anything larger at the door.
            kestrel.Limits.MaxRequestBodySize = 1024 * 1024;
            // A connection that sends nothing is closed after the keep-alive time-out, one that
            // trickles its headers after the headers time-out (both from Kestrel's own clock).
            kestrel.Limits.KeepAliveTimeout = limits.KeepAliveTimeout;
            kestrel.Limits.RequestHeadersTimeout = limits.RequestHeadersTimeout;
            // The gate, not Kestrel, counts connections: Kestrel's own limit refuses newcomers
            // while idle ones hold every place.
            kestrel.Limits.MaxConcurrentConnections = null;
            kestrel.ConfigureEndpointDefaults(listen => listen.Use(next => connection => gate.OnConnectionAsync(connection, () => next(connection))));
        });
        configure?.Invoke(builder);

        string pathBase = NormalizePathBase(builder.Configuration["Ovrane:PathBase"]);
        string catalogPath = ResolveCatalogPath(builder.Configuration["Ovrane:AppInfoFile"]);
        AppCatalog catalog = AppCatalog.Load(catalogPath);
        string? packagesFolder = ResolvePackagesFolder(builder.Configuration["Ovrane:PackagesFolder"]);
        int? parentPid = ParseParentPid(builder.Configuration["Ovrane:ParentPid"]);
        RequestLogSettings requestLogSettings = RequestLogSettings.Read(builder.Configuration);
        RequestLog requestLog = OpenRequestLog(requestLogSettings);
        builder.Services.AddSingleton(requestLog);

        WebApplication app = builder.Build();
        ILoggerFactory loggers = app.Services.GetRequiredService<ILoggerFactory>();
        ILogger log = loggers.CreateLogger(typeof(AppServer));
        gate.Logger = loggers.CreateLogger<ConnectionGate>();
        requestLog.Logger = loggers.CreateLogger<RequestLog>();
        // Every request has been answered and logged by now: write out the rest before the process ends.
        app.Lifetime.ApplicationStopped.Register(() => CloseRequestLog(requestLog, log));
        app.Use(gate.OnRequestAsync);
        var endpoint = new AppInfoEndpoint(catalog, loggers.CreateLogger<AppInfoEndpoint>(), requestLog, limits.RequestBodyTimeout);
        app.MapPost(pathBase + "/help/getAppInfo", endpoint.HandleAsync);
        app.MapMethods(pathBase + "/health", [HttpMethods.Get, HttpMethods.Head], HealthReply(packagesFolder is not null));
        app.MapGet(pathBase + "/download", () => Results.Content(DownloadPage, "text/html; charset=utf-8"));
        log.LogInformation("App info from {File}, {Count} app entries, at {PathBase}/help/getAppInfo", catalogPath, catalog.Count, pathBase);
        log.LogInformation(
            "At most {MaxConnections} connections; idle ones closed after {KeepAlive} s, headers allowed {Headers} s, an app-info body {Body} s",
            limits.MaxConnections,
            limits.KeepAliveTimeout.TotalSeconds,
            limits.RequestHeadersTimeout.TotalSeconds,
            limits.RequestBodyTimeout.TotalSeconds);
        if (requestLogSettings.File.Length > 0)
        {
            log.LogInformation(
                "Request log in {File}, rolled at {MaxFileMiB} MiB, {MaxFiles} files kept",
                requestLogSettings.File,
                requestLogSettings.MaxFileMiB,
                requestLogSettings.MaxFiles);
        }
        if (packagesFolder is not null)
        {
            ResourceHost.Map(app, pathBase + ResourcePath, packagesFolder, loggers.CreateLogger<ResourceHost>(), requestLog);
            log.LogInformation("Resource packages from {Folder} at {PathBase}{ResourcePath}", packagesFolder, pathBase, ResourcePath);
        }
        if (parentPid is int pid)
        {
            ParentWatch.Start(app.Lifetime, pid, log);
        }
        return app;
    }

    private static RequestLog OpenRequestLog(RequestLogSettings settings)
    {
        IRequestLogOutput output;
        if (settings.File.Length == 0)
        {
            output = new StandardOutputLog();
        }
        else
        {
            try
            {
                output = new RollingLogFile(settings.File, settings.MaxFileMiB * 1024L * 1024L, settings.MaxFiles);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new AppCatalogException($"The request log {settings.File} cannot be written: {e.Message}");
            }
        }
        return new RequestLog(output, settings.BufferKiB * 1024);
    }

    private static void CloseRequestLog(RequestLog requestLog, ILogger log)
    {
        requestLog.Dispose();
        LogLevel level = requestLog.LinesDropped > 0 ? LogLevel.Warning : LogLevel.Information;
        log.Log(level, "Request log closed: {Written} lines written, {Dropped} dropped", requestLog.LinesWritten, requestLog.LinesDropped);
    }

    private static RequestDelegate HealthReply(bool servesResources)
    {
        byte[] body = servesResources ? """{"status":"ok","resources":true}"""u8.ToArray() : """{"status":"ok","resources":false}"""u8.ToArray();
        return context =>
        {
            context.Response.ContentType = "application/json; charset=utf-8";
            context.Response.ContentLength = body.Length;
            context.Response.Headers.CacheControl = "no-store";
            return HttpMethods.IsHead(context.Request.Method) ? Task.CompletedTask : context.Response.Body.WriteAsync(body).AsTask();
        };
    }

    /// <summary>Empty means the server hosts no packages; otherwise the folder must exist.</summary>
    internal static string? ResolvePackagesFolder(string? configured)
    {
        if (string.IsNullOrWhiteSpace(configured))
        {
            return null;
        }
        string full = Path.GetFullPath(configured);
        if (!Directory.Exists(full))
        {
            throw new AppCatalogException($"The packages folder {full} does not exist; build a package into it with ovrane-pack, or leave Ovrane:PackagesFolder empty to serve none.");
        }
        return full;
    }

    internal static int? ParseParentPid(string? configured)
    {
        if (string.IsNullOrWhiteSpace(configured))
        {
            return null;
        }
        if (!int.TryParse(configured, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid) || pid <= 0)
        {
            throw new AppCatalogException($"--parent-pid takes a process id, a whole number above 0, not \"{configured}\".");
        }
        return pid;
    }

    /// <summary>"/ovrane", "ovrane/" and "/ovrane/" all mean "/ovrane"; "" or "/" mean no base.</summary>
    internal static string NormalizePathBase(string? value)
    {
        if (value is null)
        {
            return DefaultPathBase;
        }
        string trimmed = value.Trim().Trim('/');
        if (trimmed.Length == 0)
        {
            return string.Empty;
        }
        if (trimmed.Any(c => char.IsControl(c) || c is '?' or '#' or '{' or '}' or '*' or '\\' or ' '))
        {
            throw new AppCatalogException($"The path base \"{value}\" may hold only plain path segments.");
        }
        return "/" + trimmed;
    }

    private static string ResolveCatalogPath(string? configured)
    {
        return string.IsNullOrWhiteSpace(configured)
            ? Path.Combine(AppContext.BaseDirectory, AppInfoFileName)
            : Path.GetFullPath(configured);
    }
}
