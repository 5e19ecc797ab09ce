using System.Diagnostics;
using System.Net.Sockets;

namespace Ovrane.Benchmarks;

/// <summary>
/// nginx in the foreground on a loopback port, serving a folder through the repository's resource
/// configuration (deploy/nginx/ovrane-resources.conf), as the deploy tool starts it but without the
/// access log, so that both clients face the same server and neither pays for a log it does not
/// write. Stopped, with its workers, on dispose.
/// </summary>
internal sealed class NginxOrigin : IDisposable
{
    /// <summary>
    /// Both ends are tried, so ten ports in all.
    /// </summary>
    private const int FirstPort = 7980;
    private const int LastPort = 7989;

    private readonly Process _process;
    /// <summary>
    /// Deleted with all its contents on dispose, so it must hold nothing the caller wants to keep.
    /// </summary>
    private readonly string _prefix;

    private NginxOrigin(Process process, string prefix, int port)
    {
        _process = process;
        _prefix = prefix;
        BaseUrl = $"http://127.0.0.1:{port}";
    }

    /// <summary>
    /// Has no trailing slash: append paths that start with one.
    /// </summary>
    public string BaseUrl { get; }

    /// <summary>Starts nginx over <paramref name="root"/> with <paramref name="workers"/> worker processes, on the first free port of the benchmark's range.</summary>
    public static NginxOrigin Start(string root, string prefix, int workers)
    {
        string nginx = new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists)
            ?? throw new FileNotFoundException("nginx is not installed: apt-get install nginx-light");
        string include = Path.Combine(Repository.Find(), "deploy", "nginx", "ovrane-resources.conf");
        for (int port = FirstPort; port <= LastPort; port++)
        {
            // Full paths, because nginx resolves relative ones against its prefix or config
            // folder, not the caller's working folder.
            if (Start(nginx, include, Path.GetFullPath(root), Path.GetFullPath(prefix), workers, port) is NginxOrigin started)
            {
                return started;
            }
        }
        throw new InvalidOperationException($"nginx found no free port in {FirstPort}-{LastPort}.");
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                // The whole tree, because a killed master gets no chance to stop its workers.
                _process.Kill(entireProcessTree: true);
            }
        }
        catch (InvalidOperationException)
        {
            // It ended between the check and the kill.
        }
        _process.WaitForExit();
        _process.Dispose();
        if (Directory.Exists(_prefix))
        {
            Directory.Delete(_prefix, recursive: true);
        }
    }

    private static NginxOrigin? Start(string nginx, string include, string root, string prefix, int workers, int port)
    {
        foreach (string sub in new[] { "conf", "logs", "tmp" })
        {
            Directory.CreateDirectory(Path.Combine(prefix, sub));
        }
        string config = Path.Combine(prefix, "conf", "nginx.conf");
        string errorLog = Path.Combine(prefix, "logs", "error.log");
        string temp = Path.Combine(prefix, "tmp");
        // With "daemon off" the master stays the process started here, so the exit checks and the
        // kill act on it. The two dollar signs make only double braces interpolate, leaving
        // nginx's single braces as text. Each attempt overwrites the file with its own port.
        File.WriteAllText(config, $$"""
            daemon off;
            worker_processes {{workers}};
            pid {{prefix}}/logs/nginx.pid;
            error_log {{errorLog}} warn;
            events { worker_connections 4096; }
            http {
                access_log off;
                client_body_temp_path {{temp}}/body;
                proxy_temp_path {{temp}}/proxy;
                fastcgi_temp_path {{temp}}/fastcgi;
                uwsgi_temp_path {{temp}}/uwsgi;
                scgi_temp_path {{temp}}/scgi;
                keepalive_requests 100000;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{root}};
                    include {{include}};
                }
            }
            """);
        // The -e option sets the error log before the config is read, so early failures also reach
        // the file read below.
        var start = new ProcessStartInfo(nginx, ["-p", prefix, "-c", config, "-e", errorLog])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        Process process = Process.Start(start)!;
        // The output is discarded, but it must be read: a full pipe would block nginx.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var origin = new NginxOrigin(process, prefix, port);
        for (long deadline = Environment.TickCount64 + 10_000; Environment.TickCount64 < deadline;)
        {
            // Doubles as the pause of up to 25 ms between probes.
            if (process.WaitForExit(25))
            {
                // It could not bind the port (or another fault, which the error log names).
                string error = File.Exists(errorLog) ? File.ReadAllText(errorLog) : string.Empty;
                process.Dispose();
                if (error.Contains("Address already in use", StringComparison.Ordinal))
                {
                    return null;
                }
                throw new InvalidOperationException($"nginx did not start: {error}");
            }
            if (Answers(port))
            {
                return origin;
            }
        }
        origin.Dispose();
        throw new TimeoutException("nginx did not answer within 10 s.");
    }

    private static bool Answers(int port)
    {
        try
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Connect("127.0.0.1", port);
            socket.Send("GET / HTTP/1.0\r\n\r\n"u8);
            byte[] reply = new byte[512];
            int read = socket.Receive(reply);
            // The status is ignored, so a 403 or 404 for "/" also counts as an answer.
            return System.Text.Encoding.ASCII.GetString(reply, 0, read).Contains("Server: nginx", StringComparison.Ordinal);
        }
        catch (SocketException)
        {
            // A refused connection is normal while nginx is starting; the caller probes again
            // until its deadline.
            return false;
        }
    }
}
