using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Ovrane.Server.Benchmarks;

/// <summary>
/// The least a server can do for the app-info request: a bare Kestrel endpoint on the same path
/// that answers every POST with the same bytes, read from a file, and logs nothing. The load
/// script runs it in a process of its own as the yardstick for the app server.
/// </summary>
public static class FixedBodyServer
{
    public const string Command = "fixed-body";

    /// <summary>Arguments: <c>--urls URL --body-file FILE</c>; runs until SIGTERM or Ctrl+C.</summary>
    public static int Run(string[] args)
    {
        string? urls = Value(args, "--urls");
        string? bodyFile = Value(args, "--body-file");
        if (urls is null || bodyFile is null)
        {
            Console.Error.WriteLine($"usage: {Command} --urls http://127.0.0.1:PORT --body-file FILE");
            return 2;
        }
        byte[] body = File.ReadAllBytes(bodyFile);
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls(urls);
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.AddServerHeader = false);
        WebApplication app = builder.Build();
        app.MapPost("/ovrane/help/getAppInfo", (HttpContext context) =>
        {
            context.Response.ContentType = "application/json; charset=utf-8";
            context.Response.ContentLength = body.Length;
            return context.Response.Body.WriteAsync(body).AsTask();
        });
        app.Run();
        return 0;
    }

    private static string? Value(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }
}
