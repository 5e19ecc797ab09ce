using System.Globalization;
using System.Text.Json;
using Ovrane.Deploy.Processes;

namespace Ovrane.Deploy.Edges;

/// <summary>
/// One CDN edge: varnishd in the foreground (-F) on a free loopback port, with the repository's
/// deploy/varnish/edge.vcl and a per-run include naming its origin, its name and the version file's TTL.
/// </summary>
public sealed class VarnishEdge : IAsyncDisposable
{
    /// <summary>The per-run file that edge.vcl includes.</summary>
    public const string RunFileName = "ovrane-edge-run.vcl";

    private readonly ChildProcess _process;

    private VarnishEdge(ChildProcess process, string name, string workFolder, int port)
    {
        _process = process;
        Name = name;
        WorkFolder = workFolder;
        Port = port;
    }

    /// <summary>What it answers in X-Ovrane-Edge and sends to the origin: "a", "b", ...</summary>
    public string Name { get; }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT", the resource base address through this edge.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>Its -n folder (the counters live there) and its run files.</summary>
    public string WorkFolder { get; }

    public int ProcessId => _process.Id;

    public bool IsRunning => !_process.HasExited;

    /// <summary>The repository's VCL, as copied beside this assembly.</summary>
    public static string RepoVcl => Path.Combine(AppContext.BaseDirectory, "deploy", "varnish", "edge.vcl");

    /// <summary>The include edge.vcl expects: the origin's address, the edge's name and the version file's TTL.</summary>
    public static string RunFile(string name, int originPort, TimeSpan versionTtl)
    {
        string seconds = versionTtl.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);
        string milliseconds = ((long)versionTtl.TotalMilliseconds).ToString(CultureInfo.InvariantCulture);
        return $$"""
            # Written for one run of edge "{{name}}"; the repository's edge.vcl includes it.
            backend origin {
                .host = "127.0.0.1";
                .port = "{{originPort}}";
                .connect_timeout = 2s;
                .first_byte_timeout = 30s;
                .between_bytes_timeout = 30s;
            }

            sub ovrane_edge_name {
                set req.http.X-Ovrane-Edge = "{{name}}";
            }

            sub ovrane_version_ttl {
                set beresp.ttl = {{milliseconds}}ms;
                set beresp.http.X-Ovrane-Version-TTL = "{{seconds}}";
            }

            """;
    }

    public static Task<VarnishEdge> StartAsync(string name, int originPort, TimeSpan versionTtl, string workFolder, CancellationToken cancel = default)
    {
        string varnishd = StackTool.Varnishd.Require();
        Directory.CreateDirectory(workFolder);
        File.WriteAllText(Path.Combine(workFolder, RunFileName), RunFile(name, originPort, versionTtl));
        return Loopback.StartOnFreePortAsync($"edge {name}", port => TryStartAsync(varnishd, name, workFolder, port, cancel));
    }

    private static async Task<VarnishEdge?> TryStartAsync(string varnishd, string name, string workFolder, int port, CancellationToken cancel)
    {
        string instance = Path.Combine(workFolder, "varnish");
        string vclFolder = Path.GetDirectoryName(RepoVcl)!;
        ChildProcess process = ChildProcess.Start($"edge {name} (varnishd on port {port})", varnishd,
        [
            "-F",
            "-j", "none",
            "-a", $"127.0.0.1:{port}",
            "-T", "127.0.0.1:0",
            "-n", instance,
            "-f", RepoVcl,
            "-p", $"vcl_path={workFolder}:{vclFolder}",
            "-s", "malloc,256m",
            // Small stacks and a modest pool: two edges share the machine with the clients.
            "-p", "thread_pool_min=20",
            "-p", "thread_pools=2",
            // A worker adds its counts to the counters after every job, not after ten: the figures
            // read at the end of a run then cover every answer that was sent.
            "-p", "thread_stats_rate=1",
        ], Path.Combine(workFolder, "varnishd.log"), guarded: true);
        var edge = new VarnishEdge(process, name, workFolder, port);
        using HttpClient probe = Loopback.ProbeClient();
        bool ready;
        try
        {
            ready = await Loopback.WaitUntilReadyAsync(process,
                () => Loopback.AnswersAsync(probe, edge.BaseUrl + "/health",
                    r => r.Headers.TryGetValues("X-Ovrane-Edge", out IEnumerable<string>? v) && v.SequenceEqual([name])),
                TimeSpan.FromSeconds(30)).ConfigureAwait(false);
        }
        catch
        {
            await edge.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        if (ready)
        {
            return edge;
        }
        await process.Exited.ConfigureAwait(false);
        string output = string.Join('\n', process.Output());
        await edge.DisposeAsync().ConfigureAwait(false);
        if (output.Contains("Address already in use", StringComparison.Ordinal))
        {
            return null;
        }
        throw new InvalidOperationException($"varnishd for edge {name} ended with {process.ExitCode} at start:\n{output}");
    }

    /// <summary>Its counters from varnishstat, by name ("MAIN.s_resp_bodybytes", ...).</summary>
    public async Task<IReadOnlyDictionary<string, long>> ReadCountersAsync(CancellationToken cancel = default)
    {
        string varnishstat = StackTool.Varnishstat.Require();
        var start = new System.Diagnostics.ProcessStartInfo(varnishstat)
        {
            ArgumentList = { "-n", Path.Combine(WorkFolder, "varnish"), "-1", "-j" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using System.Diagnostics.Process stat = System.Diagnostics.Process.Start(start)!;
        Task<string> error = stat.StandardError.ReadToEndAsync(cancel);
        string json = await stat.StandardOutput.ReadToEndAsync(cancel).ConfigureAwait(false);
        await stat.WaitForExitAsync(cancel).ConfigureAwait(false);
        if (stat.ExitCode != 0)
        {
            throw new InvalidOperationException($"varnishstat for edge {Name} ended with {stat.ExitCode}: {await error.ConfigureAwait(false)}");
        }
        var counters = new Dictionary<string, long>(StringComparer.Ordinal);
        using JsonDocument document = JsonDocument.Parse(json);
        JsonElement root = document.RootElement;
        // Since 6.5 the counters sit under "counters"; older tools put them at the top.
        JsonElement all = root.TryGetProperty("counters", out JsonElement nested) ? nested : root;
        foreach (JsonProperty counter in all.EnumerateObject())
        {
            if (counter.Value.ValueKind == JsonValueKind.Object && counter.Value.TryGetProperty("value", out JsonElement value) && value.TryGetInt64(out long number))
            {
                counters[counter.Name] = number;
            }
        }
        return counters;
    }

    /// <summary>Stops the edge; its port then refuses connections.</summary>
    public Task StopAsync() => _process.StopAsync(TimeSpan.FromSeconds(5));

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        _process.Dispose();
    }
}
