using Ovrane.Deploy.AppServers;
using Ovrane.Deploy.Balancer;
using Ovrane.Deploy.Edges;
using Ovrane.Deploy.Origin;

namespace Ovrane.Deploy;

/// <summary>
/// The delivery path on loopback: an nginx origin over a packages folder, Varnish edges in front
/// of it, and app servers behind HAProxy, each a child process of this one. Disposing stops them
/// all; so does the end of this process.
/// </summary>
public sealed partial class DeliveryStack : IAsyncDisposable
{
    private readonly DeliveryStackOptions _options;
    private readonly string _workFolder;
    private readonly bool _ownsWorkFolder;
    private readonly List<VarnishEdge> _edges = [];
    private readonly List<AppServerProcess> _appServers = [];
    private readonly Dictionary<int, EdgeTraffic> _stoppedEdges = [];
    private readonly SemaphoreSlim _gate = new(1, 1);
    private NginxServer? _origin;
    private NginxServer? _mirror;
    private HaproxyBalancer? _balancer;
    private int _disposed;

    private DeliveryStack(DeliveryStackOptions options, string workFolder, bool ownsWorkFolder)
    {
        _options = options;
        _workFolder = workFolder;
        _ownsWorkFolder = ownsWorkFolder;
    }

    /// <summary>The edges' names, by index: "a", "b", ...</summary>
    public static string EdgeName(int index) => ((char)('a' + index)).ToString();

    /// <summary>
    /// HAProxy's front, "http://127.0.0.1:P". The app servers run without a path base, so the
    /// app-info request goes to AppServerUrl + "/help/getAppInfo".
    /// </summary>
    public string AppServerUrl => Balancer.BaseUrl;

    /// <summary>The resource base addresses through each edge, "http://127.0.0.1:P" (the packages below them at /Android/Main/...). The app-info reply names the first.</summary>
    public IReadOnlyList<string> EdgeUrls => [.. _edges.Select(e => e.BaseUrl)];

    /// <summary>The origin's own address, for publishing checks; clients go through the edges.</summary>
    public string OriginUrl => Origin.BaseUrl;

    /// <summary>The lagging mirror's address, or null without <see cref="DeliveryStackOptions.LaggingEdge"/>.</summary>
    public string? MirrorUrl => _mirror?.BaseUrl;

    /// <summary>The app server instances' own addresses, in HAProxy's order (app1, app2, ...).</summary>
    public IReadOnlyList<string> AppServerUrls => [.. _appServers.Select(a => a.BaseUrl)];

    /// <summary>Where the run files and logs are.</summary>
    public string WorkFolder => _workFolder;

    public DeliveryStackOptions Options => _options;

    /// <summary>The ids of every process of the stack that was started and has not been stopped.</summary>
    public IReadOnlyList<int> ProcessIds
    {
        get
        {
            var ids = new List<int>();
            if (_origin is not null)
            {
                ids.Add(_origin.ProcessId);
            }
            if (_mirror is not null)
            {
                ids.Add(_mirror.ProcessId);
            }
            ids.AddRange(_edges.Where(e => e.IsRunning).Select(e => e.ProcessId));
            ids.AddRange(_appServers.Where(a => a.IsRunning).Select(a => a.ProcessId));
            if (_balancer is not null)
            {
                ids.Add(_balancer.ProcessId);
            }
            return ids;
        }
    }

    internal NginxServer Origin => _origin ?? throw new InvalidOperationException("The stack has not started.");

    internal HaproxyBalancer Balancer => _balancer ?? throw new InvalidOperationException("The stack has not started.");

    /// <summary>Starts everything and returns once each part answers; on any failure what was started is stopped again.</summary>
    public static async Task<DeliveryStack> StartAsync(DeliveryStackOptions options, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!Directory.Exists(options.PackagesRoot))
        {
            throw new DirectoryNotFoundException($"The packages folder {options.PackagesRoot} does not exist.");
        }
        if (options.Edges < 1 || options.Edges > 26 || options.AppServers < 1)
        {
            throw new ArgumentException("A stack has 1 to 26 edges and at least one app server.", nameof(options));
        }
        if (options.VersionTtl < TimeSpan.FromMilliseconds(1))
        {
            throw new ArgumentException("The version file's TTL is at least 1 ms.", nameof(options));
        }
        if (options.LaggingEdge is int lagging && (lagging < 0 || lagging >= options.Edges))
        {
            throw new ArgumentException($"There is no edge {lagging} to lag; edges are 0 to {options.Edges - 1}.", nameof(options));
        }
        bool owns = options.WorkFolder is null;
        string work = Path.GetFullPath(options.WorkFolder ?? Path.Combine(Path.GetTempPath(), "ovrane-deploy", "stack-" + Guid.NewGuid().ToString("N")[..12]));
        Directory.CreateDirectory(work);
        var stack = new DeliveryStack(options, work, owns);
        try
        {
            await stack.StartPartsAsync(cancel).ConfigureAwait(false);
            return stack;
        }
        catch
        {
            await stack.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private async Task StartPartsAsync(CancellationToken cancel)
    {
        string root = Path.GetFullPath(_options.PackagesRoot);
        _origin = await NginxServer.StartAsync(root, Path.Combine(_workFolder, "origin"), cancel: cancel).ConfigureAwait(false);
        if (_options.LaggingEdge is not null)
        {
            string copy = Path.Combine(_workFolder, "mirror-packages");
            CopyFolder(root, copy);
            _mirror = await NginxServer.StartAsync(copy, Path.Combine(_workFolder, "mirror"), cancel: cancel).ConfigureAwait(false);
        }

        Task<VarnishEdge>[] edges = [.. Enumerable.Range(0, _options.Edges).Select(i =>
            VarnishEdge.StartAsync(EdgeName(i), i == _options.LaggingEdge ? _mirror!.Port : _origin.Port, _options.VersionTtl,
                Path.Combine(_workFolder, "edge-" + EdgeName(i)), cancel))];
        await WhenAllKeepingAsync(edges, _edges).ConfigureAwait(false);

        string appInfo = Path.Combine(_workFolder, "appinfo.json");
        await File.WriteAllTextAsync(appInfo, AppServerProcess.AppInfo(_edges[0].BaseUrl), cancel).ConfigureAwait(false);
        Task<AppServerProcess>[] servers = [.. Enumerable.Range(0, _options.AppServers).Select(i =>
            AppServerProcess.StartAsync(i, appInfo, Path.Combine(_workFolder, "app-servers"), cancel))];
        await WhenAllKeepingAsync(servers, _appServers).ConfigureAwait(false);

        _balancer = await HaproxyBalancer.StartAsync([.. _appServers.Select(a => a.Port)], Path.Combine(_workFolder, "balancer"), cancel).ConfigureAwait(false);
    }

    /// <summary>Waits for all; keeps every one that started, even when another failed, so that dispose stops it.</summary>
    private static async Task WhenAllKeepingAsync<T>(Task<T>[] starts, List<T> into)
    {
        try
        {
            await Task.WhenAll(starts).ConfigureAwait(false);
        }
        finally
        {
            into.AddRange(starts.Where(t => t.IsCompletedSuccessfully).Select(t => t.Result));
        }
    }

    /// <summary>Kills app server <paramref name="index"/> (0 = app1) at once, as a crash would; HAProxy notices by itself.</summary>
    public async Task KillAppServerAsync(int index)
    {
        await _appServers[index].KillAsync().ConfigureAwait(false);
    }

    /// <summary>Each app server's state as HAProxy's health checks see it ("UP", "DOWN", "DOWN 1/2", ...), by name: "app1", "app2", ...</summary>
    public Task<IReadOnlyDictionary<string, string>> AppServerStatesAsync() => Balancer.ServerStatesAsync();

    /// <summary>Stops edge <paramref name="index"/> (0 = "a"); its port then refuses connections. Its last counters stay in <see cref="ReadTrafficAsync"/>.</summary>
    public async Task StopEdgeAsync(int index)
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            VarnishEdge edge = _edges[index];
            if (!edge.IsRunning)
            {
                return;
            }
            _stoppedEdges[index] = EdgeTraffic.From(edge.Name, await edge.ReadCountersAsync().ConfigureAwait(false));
            await edge.StopAsync().ConfigureAwait(false);
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>The origin's access log and each edge's counters as they are now.</summary>
    public async Task<TrafficFigures> ReadTrafficAsync()
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            var edges = new List<EdgeTraffic>();
            for (int i = 0; i < _edges.Count; i++)
            {
                edges.Add(_stoppedEdges.TryGetValue(i, out EdgeTraffic? last)
                    ? last
                    : EdgeTraffic.From(_edges[i].Name, await _edges[i].ReadCountersAsync().ConfigureAwait(false)));
            }
            return new TrafficFigures(Origin.Requests(), _mirror?.Requests() ?? [], edges);
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>The origin's access log, one line per request: "a GET /Android/Main/x.raw 200 1234" (edge, method, path, status, body bytes; a range at the end when one was asked for).</summary>
    public IReadOnlyList<string> OriginRequests() => [.. Origin.Requests().Select(r => r.ToString())];

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
        {
            return;
        }
        var stops = new List<Task>();
        if (_balancer is not null)
        {
            stops.Add(_balancer.DisposeAsync().AsTask());
        }
        stops.AddRange(_appServers.Select(a => a.DisposeAsync().AsTask()));
        stops.AddRange(_edges.Select(e => e.DisposeAsync().AsTask()));
        try
        {
            await Task.WhenAll(stops).ConfigureAwait(false);
        }
        finally
        {
            _mirror?.Dispose();
            _origin?.Dispose();
            _gate.Dispose();
            if (_ownsWorkFolder && Directory.Exists(_workFolder))
            {
                Directory.Delete(_workFolder, recursive: true);
            }
        }
    }
}
