using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Text;
using Ovrane.Core;
using Ovrane.Platform.Packages;
using Ovrane.Platform.Packages.Format;
using Ovrane.Testing.Http;
using Ovrane.Testing.Packages;
using Ovrane.Testing.Shell.Packages;

namespace Ovrane.Faults.Tests;

/// <summary>Runs only where an nginx binary is installed.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (NginxHostingTests.FindNginx() is null)
        {
            Skip = "nginx is not installed (looked on PATH and in /usr/sbin): apt-get install nginx-light, as .ci/run does, to run the static hosting test.";
        }
    }
}

/// <summary>
/// The repository's nginx configuration serving a published package folder: the launcher
/// updates from it end to end, resumes a broken download with a range request, and the
/// headers say what may be cached and for how long.
/// </summary>
public sealed class NginxHostingTests : PackagesFixture
{
    private const string Immutable = "public, max-age=31536000, immutable";

    public static string? FindNginx()
    {
        IEnumerable<string> folders = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator).Append("/usr/sbin").Append("/usr/local/sbin");
        return folders.Where(f => f.Length > 0).Select(f => Path.Combine(f, "nginx")).FirstOrDefault(File.Exists);
    }

    public static string RepoConfig([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "deploy", "nginx", "ovrane-resources.conf"));

    [NginxFact]
    public void The_launcher_updates_from_nginx_resuming_a_broken_download_and_only_the_version_file_is_never_cached()
    {
        PackageManifest v1 = Publisher.Publish("v1", 1,
        [
            new PublishedAsset(Prefix + "UI/Title.txt", "标题 v1", "ui"),
            new PublishedAsset(Prefix + "UI/Box.template.json", """{ "name": "Box", "objects": [ { "name": "Box" } ] }""", "ui"),
            new PublishedAsset(Prefix + "Data/big.bytes", PackagePublisher.Filler(400_000, 7)),
            new PublishedAsset("Assets/HotUpdateResources/Poker/Table.txt", "table v1", null, "Poker"),
        ]);
        ManifestBundle big = v1.Bundles.Single(b => b.Size == 400_000);
        // What an earlier start left when the connection broke: the first 150,000 bytes.
        Directory.CreateDirectory(Path.Combine(BundlesFolder, ".partial"));
        File.WriteAllBytes(Path.Combine(BundlesFolder, ".partial", big.Name), File.ReadAllBytes(Path.Combine(Publisher.Folder, big.Name))[..150_000]);

        using Nginx nginx = Nginx.Start(Path.Combine(Publisher.ServerRoot, "res"));
        var updater = new RecordingUpdater();
        Update(updater, url: nginx.BaseUrl);

        Assert.Equal("version:v1", updater.Calls[0]);
        Assert.Equal("finish:1", updater.Calls[^1]);
        Assert.Equal(v1.Bundles.Select(b => b.Name).Order(), CachedBundles());
        AssertCacheSound(v1);
        Assert.Equal("标题 v1", AssetMgr.LoadRaw(Prefix + "UI/Title.txt").GetRawFileText());
        Assert.Equal(PackagePublisher.Filler(400_000, 7), AssetMgr.Load<byte[]>(Prefix + "Data/big.bytes"));
        string[] log = nginx.AccessLog();
        Assert.Contains($"GET /Android/Main/{big.Name} 206 bytes=150000- 250000", log);
        Assert.Contains(log, l => l.StartsWith("GET /Android/Main/Main.version 200 - ", StringComparison.Ordinal));

        using var http = new HttpClient();
        string folder = nginx.BaseUrl + "/Android/Main/";
        using (var request = new HttpRequestMessage(HttpMethod.Get, folder + big.Name))
        {
            request.Headers.TryAddWithoutValidation("Accept-Encoding", "gzip, deflate, br");
            using HttpResponseMessage bundle = http.Send(request);
            Assert.Equal(HttpStatusCode.OK, bundle.StatusCode);
            Assert.Equal(Immutable, bundle.Headers.CacheControl!.ToString());
            Assert.Equal("bytes", bundle.Headers.AcceptRanges.Single());
            Assert.Empty(bundle.Content.Headers.ContentEncoding);
            Assert.Equal("application/octet-stream", bundle.Content.Headers.ContentType!.MediaType);
            Assert.Equal(big.Size, Body(bundle).Length);
        }
        using (var request = new HttpRequestMessage(HttpMethod.Get, folder + big.Name))
        {
            request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(399_990, null);
            using HttpResponseMessage tail = http.Send(request);
            Assert.Equal(HttpStatusCode.PartialContent, tail.StatusCode);
            Assert.Equal("bytes 399990-399999/400000", tail.Content.Headers.ContentRange!.ToString());
            Assert.Equal(File.ReadAllBytes(Path.Combine(Publisher.Folder, big.Name))[399_990..], Body(tail));
        }
        using (HttpResponseMessage manifest = Get(http, folder + "Main_v1.manifest.json"))
        {
            Assert.Equal(Immutable, manifest.Headers.CacheControl!.ToString());
            Assert.Equal(File.ReadAllBytes(Path.Combine(Publisher.Folder, "Main_v1.manifest.json")), Body(manifest));
        }
        using (HttpResponseMessage version = Get(http, folder + "Main.version?t=1"))
        {
            Assert.Equal(HttpStatusCode.OK, version.StatusCode);
            Assert.Equal("v1", Encoding.UTF8.GetString(Body(version)));
            Assert.True(version.Headers.CacheControl!.NoStore);
            Assert.True(version.Headers.CacheControl.NoCache);
            Assert.False(version.Headers.CacheControl.Public);
            Assert.Null(version.Headers.ETag);
        }

        // Not there yet, not a package file, a listing, a download in progress, another method: none of it is served or kept.
        using (HttpResponseMessage missing = Get(http, folder + "late_" + new string('0', 64) + ".raw"))
        {
            Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
            Assert.True(missing.Headers.CacheControl!.NoStore);
        }
        File.WriteAllText(Path.Combine(Publisher.Folder, "notes.txt"), "private");
        File.WriteAllText(Path.Combine(Publisher.Folder, big.Name + ".part"), "partial");
        foreach (string path in new[] { "", "notes.txt", big.Name + ".part", "../" })
        {
            using HttpResponseMessage other = Get(http, folder + path);
            Assert.Equal(HttpStatusCode.NotFound, other.StatusCode);
        }
        using (HttpResponseMessage posted = http.Send(new HttpRequestMessage(HttpMethod.Post, folder + big.Name) { Content = new ByteArrayContent([1]) }))
        {
            Assert.Equal(HttpStatusCode.MethodNotAllowed, posted.StatusCode);
        }
        using (var head = new HttpRequestMessage(HttpMethod.Head, folder + "Main.version"))
        using (HttpResponseMessage headReply = http.Send(head))
        {
            Assert.Equal(HttpStatusCode.OK, headReply.StatusCode);
            Assert.Equal(2, headReply.Content.Headers.ContentLength);
        }
    }

    private static HttpResponseMessage Get(HttpClient http, string url) => http.Send(new HttpRequestMessage(HttpMethod.Get, url));

    private static byte[] Body(HttpResponseMessage reply) => reply.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();

    /// <summary>nginx as a child process in the foreground, on a free loopback port, with a prefix of its own and the repository's configuration.</summary>
    private sealed class Nginx : IDisposable
    {
        private readonly Process _process;
        private readonly string _prefix;

        private Nginx(Process process, string prefix, int port)
        {
            _process = process;
            _prefix = prefix;
            BaseUrl = $"http://127.0.0.1:{port}";
        }

        public string BaseUrl { get; }

        /// <summary>Lines of "method uri status range bytes-sent".</summary>
        public string[] AccessLog() => File.ReadAllLines(Path.Combine(_prefix, "logs", "access.log"));

        /// <summary>
        /// nginx binds its port itself, so no other process can take it between a choice and the
        /// bind. The candidate lies below the system's range for ports it hands out by itself; if
        /// something holds it, nginx ends with "Address already in use" and the next one is tried.
        /// </summary>
        public static Nginx Start(string root)
        {
            var candidates = new Random();
            for (int attempt = 1; ; attempt++)
            {
                int port = candidates.Next(20_000, 32_000);
                Nginx? nginx = TryStart(root, port, out string failure);
                if (nginx is not null)
                {
                    return nginx;
                }
                if (!failure.Contains("Address already in use", StringComparison.Ordinal) || attempt == 20)
                {
                    throw new InvalidOperationException(failure);
                }
            }
        }

        private static Nginx? TryStart(string root, int port, out string failure)
        {
            string prefix = Path.Combine(Path.GetTempPath(), "ovrane-tests", "nginx-" + Guid.NewGuid().ToString("N"));
            foreach (string sub in new[] { "conf", "logs", "tmp" })
            {
                Directory.CreateDirectory(Path.Combine(prefix, sub));
            }
            string temp = Path.Combine(prefix, "tmp");
            File.WriteAllText(Path.Combine(prefix, "conf", "nginx.conf"), $$"""
                daemon off;
                master_process off;
                worker_processes 1;
                pid {{prefix}}/logs/nginx.pid;
                error_log {{prefix}}/logs/error.log warn;
                events { worker_connections 256; }
                http {
                    log_format ovrane '$request_method $uri $status $http_range $body_bytes_sent';
                    access_log {{prefix}}/logs/access.log ovrane;
                    client_body_temp_path {{temp}}/body;
                    proxy_temp_path {{temp}}/proxy;
                    fastcgi_temp_path {{temp}}/fastcgi;
                    uwsgi_temp_path {{temp}}/uwsgi;
                    scgi_temp_path {{temp}}/scgi;
                    server {
                        listen 127.0.0.1:{{port}};
                        root {{root}};
                        include {{RepoConfig()}};
                    }
                }
                """);
            var start = new ProcessStartInfo(FindNginx()!)
            {
                ArgumentList = { "-p", prefix, "-c", Path.Combine(prefix, "conf", "nginx.conf"), "-e", Path.Combine(prefix, "logs", "error.log") },
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            Process process = Process.Start(start)!;
            var nginx = new Nginx(process, prefix, port);
            var watch = Stopwatch.StartNew();
            while (true)
            {
                if (process.HasExited)
                {
                    process.WaitForExit();
                    string error = File.Exists(Path.Combine(prefix, "logs", "error.log")) ? File.ReadAllText(Path.Combine(prefix, "logs", "error.log")) : string.Empty;
                    failure = $"nginx ended with {process.ExitCode} at start: {process.StandardError.ReadToEnd()} {error}";
                    nginx.Dispose();
                    return null;
                }
                // Only an answer from nginx itself counts: a connection alone could reach whoever held the port.
                if (AnswersAsNginx(port))
                {
                    failure = string.Empty;
                    return nginx;
                }
                if (watch.Elapsed > TimeSpan.FromSeconds(10))
                {
                    nginx.Dispose();
                    throw new TimeoutException($"nginx did not answer on port {port} within 10 s.");
                }
                Thread.Sleep(50);
            }
        }

        private static bool AnswersAsNginx(int port)
        {
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                NetworkStream stream = probe.GetStream();
                stream.Write("HEAD / HTTP/1.0\r\n\r\n"u8);
                // On the pool: this thread holds the engine's context, which only its own frames pump.
                HttpMessage? head = Task.Run(() => new HttpReader(stream).ReadHeadAsync()).GetAwaiter().GetResult();
                return head?.Header("Server")?.StartsWith("nginx", StringComparison.Ordinal) == true;
            }
            catch (Exception e) when (e is SocketException or IOException or InvalidDataException)
            {
                return false;
            }
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit();
            }
            _process.Dispose();
            Directory.Delete(_prefix, recursive: true);
        }
    }
}
