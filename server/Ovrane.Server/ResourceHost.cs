using System.Diagnostics;
using Microsoft.AspNetCore.StaticFiles;

namespace Ovrane.Server;

/// <summary>
/// Serves a packages folder as the resource server, as any static host would: GET and HEAD only,
/// range requests, no directory listing, and only the files that <see cref="PackageFiles"/> lets
/// through (nothing outside the folder, nothing under a dot-named segment, no ".part" files).
/// One log line per request.
/// </summary>
public sealed partial class ResourceHost
{
    private static readonly string[] _opaque = [".sig", ".version", ".raw", ".bundle", ".bytes"];

    private readonly ILogger _logger;
    private readonly RequestLog _requestLog;

    private ResourceHost(ILogger logger, RequestLog requestLog)
    {
        _logger = logger;
        _requestLog = requestLog;
    }

    /// <summary>The content types: the usual web ones, "application/json" for manifests, and bytes for the package's own kinds.</summary>
    internal static FileExtensionContentTypeProvider ContentTypes()
    {
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".json"] = "application/json";
        foreach (string extension in _opaque)
        {
            types.Mappings[extension] = "application/octet-stream";
        }
        return types;
    }

    internal static void Map(IApplicationBuilder app, string requestPath, string folder, ILogger logger, RequestLog requestLog)
    {
        var host = new ResourceHost(logger, requestLog);
        var files = new StaticFileOptions
        {
            FileProvider = new PackageFiles(folder),
            ContentTypeProvider = ContentTypes(),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            // The version file changes in place when a version is published; nothing may keep an old one.
            OnPrepareResponse = prepared => prepared.Context.Response.Headers.CacheControl = "no-cache",
        };
        app.Map(requestPath, branch =>
        {
            branch.Use(host.LogAsync);
            branch.UseStaticFiles(files);
            branch.Run(NotServed);
        });
    }

    private static Task NotServed(HttpContext context)
    {
        bool readable = HttpMethods.IsGet(context.Request.Method) || HttpMethods.IsHead(context.Request.Method);
        context.Response.StatusCode = readable ? StatusCodes.Status404NotFound : StatusCodes.Status405MethodNotAllowed;
        if (!readable)
        {
            context.Response.Headers.Allow = "GET, HEAD";
        }
        return Task.CompletedTask;
    }

    private async Task LogAsync(HttpContext context, RequestDelegate next)
    {
        long started = Stopwatch.GetTimestamp();
        await next(context).ConfigureAwait(false);
        if (_logger.IsEnabled(LogLevel.Information))
        {
            string range = context.Request.Headers.Range.ToString();
            _requestLog.Resource(
                LogText.Printable(context.Request.Method),
                LogText.Printable(context.Request.Path.Value ?? string.Empty),
                context.Response.StatusCode,
                range.Length == 0 ? "-" : LogText.Printable(range),
                context.Response.ContentLength ?? 0,
                Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
    }
}
