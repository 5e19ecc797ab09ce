using System.Collections.Concurrent;
using Ovrane.Deploy;
using Ovrane.Deploy.Origin;

namespace Ovrane.Swarm.Scenarios;

/// <summary>
/// One scenario's world: a work folder, the publisher over its packages folder, and a delivery
/// stack on loopback over it. Counts traffic from a mark, so each run of clients gets its own
/// figures. Disposing stops the stack and removes the folder.
/// </summary>
internal sealed class StackSession : IAsyncDisposable
{
    private static readonly ConcurrentDictionary<StackSession, byte> _live = new();

    private readonly ScenarioSettings _settings;
    private int _runs;

    private StackSession(ScenarioSettings settings, string folder, SwarmPublisher publisher)
    {
        _settings = settings;
        Folder = folder;
        Publisher = publisher;
    }

    public string Folder { get; }

    public SwarmPublisher Publisher { get; }

    public DeliveryStack Stack { get; private set; } = null!;

    public SwarmTarget Target => new(Stack.AppServerUrl, Stack.EdgeUrls);

    /// <summary>Makes the folder, publishes the first version and starts the stack over it.</summary>
    public static async Task<StackSession> StartAsync(ScenarioSettings settings, string name, int? laggingEdge = null)
    {
        string folder = Path.Combine(settings.WorkFolder ?? Path.Combine(Path.GetTempPath(), "ovrane-swarm-runs"), name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        var publisher = new SwarmPublisher(Path.Combine(folder, "packages"), settings.Files, settings.PackageBytes);
        var session = new StackSession(settings, folder, publisher);
        _live[session] = 0;
        try
        {
            publisher.Publish("1.0.0");
            session.Stack = await DeliveryStack.StartAsync(new DeliveryStackOptions
            {
                PackagesRoot = Path.Combine(folder, "packages"),
                WorkFolder = Path.Combine(folder, "stack"),
                VersionTtl = settings.VersionTtl,
                LaggingEdge = laggingEdge,
            }).ConfigureAwait(false);
            await session.WhenAppServersAnswerAsync().ConfigureAwait(false);
        }
        catch
        {
            await session.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return session;
    }

    // The balancer takes an instance into its rotation only after its health checks have passed;
    // players arrive once the service answers, as they would after a deployment, not before.
    private async Task WhenAppServersAnswerAsync()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var watch = System.Diagnostics.Stopwatch.StartNew();
        int good = 0;
        string last = "no answer yet";
        while (good < 2 * Stack.AppServerUrls.Count)
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30))
            {
                throw new TimeoutException($"The app servers behind {Stack.AppServerUrl} did not answer within 30 s: {last}");
            }
            try
            {
                using var body = new StringContent("""{"szMachineCode":"probe","nAppID":1019,"nChannel":200,"szVersion":"","szEngineVersion":"1.0.0"}""", System.Text.Encoding.UTF8, "application/json");
                using HttpResponseMessage reply = await http.PostAsync(Stack.AppServerUrl + "/help/getAppInfo", body).ConfigureAwait(false);
                last = $"HTTP {(int)reply.StatusCode}";
                good = reply.IsSuccessStatusCode ? good + 1 : 0;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                last = e.Message;
                good = 0;
            }
            if (good == 0)
            {
                await Task.Delay(100).ConfigureAwait(false);
            }
        }
    }

    /// <summary>Clients with new folders, opening their launchers spread over the ramp.</summary>
    public List<ClientSpec> NewClients(int count)
    {
        int run = ++_runs;
        return [.. Enumerable.Range(0, count).Select(i => new ClientSpec(
            (run * 100_000) + i,
            Path.Combine(Folder, "clients", $"r{run}-c{i:D5}"),
            count <= 1 ? TimeSpan.Zero : _settings.Ramp * i / (count - 1)))];
    }

    /// <summary>The kept clients of an earlier run, checking again with their folders and what they verified.</summary>
    public List<ClientSpec> AgainClients(SwarmRun earlier) =>
        [.. earlier.Outcomes.Where(o => o.Kept && !o.LockedOut).Select(o => o.Spec with { StartDelay = TimeSpan.Zero, VerifiedSequence = Math.Max(o.Spec.VerifiedSequence, o.Sequence) })];

    /// <summary>Runs the clients and reads what the stack served meanwhile.</summary>
    public async Task<(SwarmRun Run, TrafficFigures Before, TrafficFigures After)> RunAsync(IReadOnlyList<ClientSpec> clients, SwarmProgress? progress = null, Func<ClientOutcome, bool>? keep = null, Func<SwarmProgress, Task>? meanwhile = null)
    {
        TrafficFigures before = await Stack.ReadTrafficAsync().ConfigureAwait(false);
        progress ??= new SwarmProgress();
        SwarmOptions options = WithKeep(_settings.Swarm, keep);
        Task<SwarmRun> running = SwarmRunner.RunAsync(Target, Publisher, clients, options, progress);
        if (meanwhile is not null)
        {
            Task acting = meanwhile(progress);
            try
            {
                // A scenario's action that waits for a moment the run never reaches must not outlive it.
                if (await Task.WhenAny(acting, running).ConfigureAwait(false) != acting)
                {
                    SwarmRun early = await running.ConfigureAwait(false);
                    throw new InvalidOperationException($"The run ended ({early.Outcomes.Count(o => !o.LockedOut)} verified) before the scenario's mid-run action had happened.");
                }
                await acting.ConfigureAwait(false);
            }
            finally
            {
                // However the action ended, the clients finish (by their deadline at the latest) before the stack goes.
                await running.ConfigureAwait(false);
            }
        }
        SwarmRun run = await running.ConfigureAwait(false);
        TrafficFigures after = await SettledTrafficAsync(before, progress.DownloadedBytes).ConfigureAwait(false);
        _settings.Log?.Invoke($"  {clients.Count} clients in {run.Elapsed.TotalSeconds:0.0} s");
        return (run, before, after);
    }

    /// <summary>The figures of a run: origin bytes from the origin's and the mirror's logs, edge bytes from the edges' counters, both since the mark.</summary>
    public SwarmFigures Figures(string title, (SwarmRun Run, TrafficFigures Before, TrafficFigures After) result, IReadOnlyList<KeyValuePair<string, string>>? extra = null)
    {
        (SwarmRun run, TrafficFigures before, TrafficFigures after) = result;
        long origin = Since(after.OriginRequests, before.OriginRequests).Sum(r => r.Bytes) + Since(after.MirrorRequests, before.MirrorRequests).Sum(r => r.Bytes);
        long edges = after.Edges.Select((e, i) => e.BodyBytes - before.Edges[i].BodyBytes).Sum();
        return SwarmFigures.From(title, run, Publisher, origin, edges, extra);
    }

    /// <summary>The most times one edge fetched one bundle from the origin since the mark.</summary>
    public static int MostOriginFetchesOfABundle(TrafficFigures before, TrafficFigures after) =>
        Since(after.OriginRequests, before.OriginRequests)
            .Where(r => r.Path.EndsWith(".raw", StringComparison.Ordinal) || r.Path.EndsWith(".bundle", StringComparison.Ordinal))
            .GroupBy(r => (r.Path, r.Edge))
            .Select(g => g.Count())
            .DefaultIfEmpty(0)
            .Max();

    /// <summary>Stops every stack still running, as on an interrupt: no origin, edge or balancer outlives the tool.</summary>
    public static async Task StopAllAsync()
    {
        foreach (StackSession session in _live.Keys)
        {
            await session.DisposeAsync().ConfigureAwait(false);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (!_live.TryRemove(this, out _))
        {
            return;
        }
        if (Stack is not null)
        {
            await Stack.DisposeAsync().ConfigureAwait(false);
        }
        Publisher.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
        catch (IOException) when (Directory.Exists(Folder))
        {
            // Stopped by an interrupt while clients still write: what they add meanwhile is theirs, one more pass takes it.
            Directory.Delete(Folder, recursive: true);
        }
    }

    // An edge adds its workers' counts to its counters now and then, not at every request: read
    // until they cover what the clients received, or stop changing, within a few seconds.
    private async Task<TrafficFigures> SettledTrafficAsync(TrafficFigures before, long downloaded)
    {
        TrafficFigures now = await Stack.ReadTrafficAsync().ConfigureAwait(false);
        for (int i = 0; i < 20; i++)
        {
            long served = now.EdgeBytes - before.EdgeBytes;
            if (served >= downloaded)
            {
                break;
            }
            await Task.Delay(250).ConfigureAwait(false);
            TrafficFigures next = await Stack.ReadTrafficAsync().ConfigureAwait(false);
            if (next.EdgeBytes == now.EdgeBytes && i >= 8)
            {
                break;
            }
            now = next;
        }
        return now;
    }

    private static IEnumerable<OriginRequest> Since(IReadOnlyList<OriginRequest> now, IReadOnlyList<OriginRequest> mark) => now.Skip(mark.Count);

    private SwarmOptions WithKeep(SwarmOptions options, Func<ClientOutcome, bool>? keep)
    {
        if (keep is null)
        {
            return options;
        }
        int kept = 0;
        return new SwarmOptions
        {
            Threads = options.Threads,
            MaxActive = options.MaxActive,
            Attempts = options.Attempts,
            RetryPause = options.RetryPause,
            Deadline = options.Deadline,
            VerifyBatch = options.VerifyBatch,
            Keep = o => keep(o) && Interlocked.Increment(ref kept) <= _settings.KeepAtMost,
        };
    }
}
