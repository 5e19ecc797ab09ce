using Ovrane.Deploy.Processes;

namespace Ovrane.Deploy.Origin;

/// <summary>
/// nginx as a child process in the foreground on a free loopback port, with a prefix folder of
/// its own, serving a packages folder through the repository's configuration
/// (deploy/nginx/ovrane-resources.conf) and logging each request in a form <see cref="OriginRequest"/> reads.
/// </summary>
public sealed class NginxServer : IDisposable, IAsyncDisposable
{
    /// <summary>The request header an edge names itself in; the access log's first field.</summary>
    public const string EdgeHeader = "X-Ovrane-Edge";

    // nginx writes a request's log line after it has answered, so the start-up probe's line can
    // land after the log was emptied; lines for this path are nobody's requests.
    private const string ProbePath = "/.ovrane-start-probe";

    private readonly ChildProcess _process;
    private readonly string _prefix;
    private readonly bool _ownsPrefix;

    private NginxServer(ChildProcess process, string prefix, bool ownsPrefix, int port, string root)
    {
        _process = process;
        _prefix = prefix;
        _ownsPrefix = ownsPrefix;
        Port = port;
        Root = root;
    }

    /// <summary>"http://127.0.0.1:PORT": the resource base address (the packages sit below it at /Android/Main/...).</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public int Port { get; }

    /// <summary>The packages folder it serves.</summary>
    public string Root { get; }

    public int ProcessId => _process.Id;

    public string AccessLogFile => Path.Combine(_prefix, "logs", "access.log");

    /// <summary>The repository's resource configuration, as copied beside this assembly.</summary>
    public static string RepoConfig => Path.Combine(AppContext.BaseDirectory, "deploy", "nginx", "ovrane-resources.conf");

    /// <summary>For callers on a thread whose context only its own frames pump: the start runs on the pool.</summary>
    public static NginxServer Start(string root, string? prefix = null, int workers = 1, bool accessLog = true) =>
        Task.Run(() => StartAsync(root, prefix, workers, accessLog)).GetAwaiter().GetResult();

    /// <summary>
    /// Starts nginx over <paramref name="root"/>; <paramref name="prefix"/> holds its configuration and logs (a temporary folder, deleted on dispose, when null).
    /// More than one of <paramref name="workers"/> runs a master process over them; without <paramref name="accessLog"/> nothing is logged per request.
    /// </summary>
    public static Task<NginxServer> StartAsync(string root, string? prefix = null, int workers = 1, bool accessLog = true, CancellationToken cancel = default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(workers, 1);
        string nginx = StackTool.Nginx.Require();
        bool ownsPrefix = prefix is null;
        string folder = prefix ?? Path.Combine(Path.GetTempPath(), "ovrane-deploy", "nginx-" + Guid.NewGuid().ToString("N"));
        return Loopback.StartOnFreePortAsync("nginx", port => TryStartAsync(nginx, Path.GetFullPath(root), Path.GetFullPath(folder), ownsPrefix, workers, accessLog, port, cancel));
    }

    /// <summary>The access log: lines of "edge method path-and-query status bytes-sent range", "-" for an absent edge or range.</summary>
    public string[] AccessLog()
    {
        if (!File.Exists(AccessLogFile))
        {
            return [];
        }
        // nginx keeps the file open for writing; share it.
        using var stream = new FileStream(AccessLogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        var lines = new List<string>();
        while (reader.ReadLine() is string line)
        {
            if (!IsProbe(line))
            {
                lines.Add(line);
            }
        }
        return [.. lines];
    }

    /// <summary>The access log read into requests.</summary>
    public IReadOnlyList<OriginRequest> Requests() => [.. AccessLog().Select(OriginRequest.Parse)];

    private static bool IsProbe(string line)
    {
        string[] fields = line.Split(' ');
        return fields.Length > 2 && fields[2] == ProbePath;
    }

    private static async Task<NginxServer?> TryStartAsync(string nginx, string root, string prefix, bool ownsPrefix, int workers, bool accessLog, int port, CancellationToken cancel)
    {
        foreach (string sub in new[] { "conf", "logs", "tmp" })
        {
            Directory.CreateDirectory(Path.Combine(prefix, sub));
        }
        string temp = Path.Combine(prefix, "tmp");
        string config = Path.Combine(prefix, "conf", "nginx.conf");
        string errorLog = Path.Combine(prefix, "logs", "error.log");
        File.Delete(errorLog);
        await File.WriteAllTextAsync(config, $$"""
            daemon off;
            master_process {{(workers > 1 ? "on" : "off")}};
            worker_processes {{workers}};
            pid {{prefix}}/logs/nginx.pid;
            error_log {{errorLog}} warn;
            events { worker_connections 4096; }
            http {
                log_format ovrane '$http_x_ovrane_edge $request_method $request_uri $status $body_bytes_sent $http_range';
                access_log {{(accessLog ? $"{prefix}/logs/access.log ovrane" : "off")}};
                client_body_temp_path {{temp}}/body;
                proxy_temp_path {{temp}}/proxy;
                fastcgi_temp_path {{temp}}/fastcgi;
                uwsgi_temp_path {{temp}}/uwsgi;
                scgi_temp_path {{temp}}/scgi;
                keepalive_requests 100000;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{root}};
                    include {{RepoConfig}};
                }
            }
            """, cancel).ConfigureAwait(false);
        ChildProcess process = ChildProcess.Start($"nginx on port {port}", nginx,
            ["-p", prefix, "-c", config, "-e", errorLog], Path.Combine(prefix, "logs", "console.log"), guarded: true);
        var server = new NginxServer(process, prefix, ownsPrefix, port, root);
        using HttpClient probe = Loopback.ProbeClient();
        bool ready;
        try
        {
            // Only an answer from nginx itself counts: a connection alone could reach whoever held the port.
            ready = await Loopback.WaitUntilReadyAsync(process,
                () => Loopback.AnswersAsync(probe, server.BaseUrl + ProbePath, r => r.Headers.Server.ToString().StartsWith("nginx", StringComparison.Ordinal)),
                TimeSpan.FromSeconds(10)).ConfigureAwait(false);
        }
        catch
        {
            server.Dispose();
            throw;
        }
        if (ready)
        {
            return server;
        }
        string error = File.Exists(errorLog) ? await File.ReadAllTextAsync(errorLog, cancel).ConfigureAwait(false) : string.Empty;
        string failure = $"nginx ended with {process.ExitCode} at start: {string.Join('\n', process.Output())} {error}";
        server.Dispose(deletePrefix: false);
        if (failure.Contains("Address already in use", StringComparison.Ordinal))
        {
            return null;
        }
        throw new InvalidOperationException(failure);
    }

    public void Dispose() => Dispose(deletePrefix: _ownsPrefix);

    public ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }

    private void Dispose(bool deletePrefix)
    {
        _process.Dispose();
        if (deletePrefix && Directory.Exists(_prefix))
        {
            Directory.Delete(_prefix, recursive: true);
        }
    }
}
