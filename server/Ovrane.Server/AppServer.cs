using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Ovrane.Server;

/// <summary>Puts the app server together from its settings: command line, environment (OVRANE_ prefix too) and appsettings.json.</summary>
public static class AppServer
{
    public const string DefaultUrls = "http://127.0.0.1:7880";
    public const string DefaultPathBase = "/ovrane";
    public const string AppInfoFileName = "appinfo.json";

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
            builder.Configuration.AddCommandLine(args);
        }
        if (string.IsNullOrEmpty(builder.Configuration[WebHostDefaults.ServerUrlsKey]))
        {
            builder.WebHost.UseUrls(DefaultUrls);
        }
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // The endpoint reads at most 64 KiB itself; this stops anything larger at the door.
            kestrel.Limits.MaxRequestBodySize = 1024 * 1024;
        });
        configure?.Invoke(builder);

        string pathBase = NormalizePathBase(builder.Configuration["Ovrane:PathBase"]);
        string catalogPath = ResolveCatalogPath(builder.Configuration["Ovrane:AppInfoFile"]);
        AppCatalog catalog = AppCatalog.Load(catalogPath);

        WebApplication app = builder.Build();
        ILoggerFactory loggers = app.Services.GetRequiredService<ILoggerFactory>();
        var endpoint = new AppInfoEndpoint(catalog, loggers.CreateLogger<AppInfoEndpoint>());
        app.MapPost(pathBase + "/help/getAppInfo", endpoint.HandleAsync);
        loggers.CreateLogger(typeof(AppServer)).LogInformation("App info from {File}, {Count} app entries, at {PathBase}/help/getAppInfo", catalogPath, catalog.Count, pathBase);
        return app;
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
