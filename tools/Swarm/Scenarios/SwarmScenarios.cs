using System.Globalization;
using Ovrane.Deploy;

namespace Ovrane.Swarm.Scenarios;

/// <summary>
/// The four runs of the swarm against the delivery stack: a fresh update; a version published
/// while the swarm updates; an app server killed and an edge stopped mid-run; an edge that is
/// stale, in two ways. Each returns its closing figures; none asserts, the tests and the reader do.
/// </summary>
public static class SwarmScenarios
{
    /// <summary>Every client updates from nothing; the figures add how often one edge fetched one bundle from the origin.</summary>
    public static async Task<ScenarioResult> FreshUpdateAsync(ScenarioSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        await using StackSession session = await StackSession.StartAsync(settings, "fresh").ConfigureAwait(false);
        var result = await session.RunAsync(session.NewClients(settings.Clients)).ConfigureAwait(false);
        int most = StackSession.MostOriginFetchesOfABundle(result.Before, result.After);
        return new ScenarioResult("Fresh update of every client", [session.Figures("fresh update", result, [new("most origin fetches of a bundle by one edge", most.ToString(CultureInfo.InvariantCulture))])]);
    }

    /// <summary>
    /// A second version is packed into the origin once the swarm has downloaded a third of what it
    /// needs. Every client must end on a whole version, old or new. Then, once the edges' version
    /// TTL has passed, the clients that ended on the old one check again.
    /// </summary>
    public static async Task<ScenarioResult> PublishDuringUpdateAsync(ScenarioSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        await using StackSession session = await StackSession.StartAsync(settings, "publish").ConfigureAwait(false);
        long third = settings.Clients * settings.PackageBytes / 3;
        DateTime published = default;
        var result = await session.RunAsync(
            session.NewClients(settings.Clients),
            keep: o => o.Version == "1.0.0",
            meanwhile: async progress =>
            {
                await progress.WhenAsync(p => p.DownloadedBytes >= third, settings.Swarm.Deadline).ConfigureAwait(false);
                session.Publisher.Publish("1.0.1");
                published = DateTime.UtcNow;
                settings.Log?.Invoke($"  published 1.0.1 after {SwarmTable.Size(progress.DownloadedBytes)} downloaded");
            }).ConfigureAwait(false);
        var runs = new List<SwarmFigures> { session.Figures("update, 1.0.1 published mid-run", result) };
        List<ClientSpec> again = session.AgainClients(result.Run);
        if (again.Count > 0)
        {
            // The edges may answer with the old version file until its TTL has run out, not after.
            TimeSpan wait = published + settings.VersionTtl + TimeSpan.FromMilliseconds(250) - DateTime.UtcNow;
            if (wait > TimeSpan.Zero)
            {
                await Task.Delay(wait).ConfigureAwait(false);
            }
            var recheck = await session.RunAsync(again).ConfigureAwait(false);
            runs.Add(session.Figures("clients on 1.0.0 check again after the TTL", recheck));
        }
        return new ScenarioResult("A new version published while the swarm updates", runs);
    }

    /// <summary>Clients arrive over the ramp; a third of the way in one app server is killed, two thirds in the edge that the app-info reply names is stopped.</summary>
    public static async Task<ScenarioResult> FailoverMidRunAsync(ScenarioSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        await using StackSession session = await StackSession.StartAsync(settings, "failover").ConfigureAwait(false);
        int killedAt = 0;
        int stoppedAt = 0;
        var result = await session.RunAsync(
            session.NewClients(settings.Clients),
            meanwhile: async progress =>
            {
                await progress.WhenAsync(p => p.Started >= settings.Clients / 3, settings.Swarm.Deadline).ConfigureAwait(false);
                await session.Stack.KillAppServerAsync(0).ConfigureAwait(false);
                killedAt = progress.Started;
                await progress.WhenAsync(p => p.Started >= settings.Clients * 2 / 3, settings.Swarm.Deadline).ConfigureAwait(false);
                await session.Stack.StopEdgeAsync(0).ConfigureAwait(false);
                stoppedAt = progress.Started;
                settings.Log?.Invoke($"  app server 1 killed after {killedAt} clients had started, edge a stopped after {stoppedAt}");
            }).ConfigureAwait(false);
        return new ScenarioResult("An app server killed and an edge stopped mid-run", [session.Figures("kill and stop mid-run", result,
        [
            new("app server killed after clients started", killedAt.ToString(CultureInfo.InvariantCulture)),
            new("edge a stopped after clients started", stoppedAt.ToString(CultureInfo.InvariantCulture)),
        ])]);
    }

    /// <summary>Both stale edges of <see cref="StaleVersionFileAsync"/> and <see cref="VersionFileBeforeManifestAsync"/>, in one table.</summary>
    public static async Task<ScenarioResult> StaleEdgeAsync(ScenarioSettings settings)
    {
        ScenarioResult stale = await StaleVersionFileAsync(settings).ConfigureAwait(false);
        ScenarioResult early = await VersionFileBeforeManifestAsync(settings).ConfigureAwait(false);
        return new ScenarioResult("One edge stale", [.. stale.Runs, .. early.Runs]);
    }

    /// <summary>
    /// The fallback edge lags behind on 1.0.0 while the origin has 1.0.1. Some clients verify 1.0.1
    /// through edge a and keep their folders; then edge a stops, and they check again beside new
    /// clients, reading the stale version file of edge b.
    /// </summary>
    public static async Task<ScenarioResult> StaleVersionFileAsync(ScenarioSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        int first = FirstRun(settings);
        await using StackSession session = await StackSession.StartAsync(settings, "stale-a", laggingEdge: 1).ConfigureAwait(false);
        session.Publisher.Publish("1.0.1");
        var before = await session.RunAsync(session.NewClients(first), keep: _ => true).ConfigureAwait(false);
        await session.Stack.StopEdgeAsync(0).ConfigureAwait(false);
        List<ClientSpec> clients = [.. session.AgainClients(before.Run), .. session.NewClients(settings.Clients - first)];
        var after = await session.RunAsync(clients).ConfigureAwait(false);
        return new ScenarioResult("One edge keeps serving the previous version file",
        [
            session.Figures("(a) update through edge a", before),
            session.Figures("(a) edge a stopped, b stale", after, [new("clients checking again", Kept(before.Run))]),
        ]);
    }

    /// <summary>
    /// Edge a, the one the app-info reply names, gets 1.0.1's version file before its manifest and
    /// bundles. Clients on 1.0.0 check again beside new clients once its cached version file is out
    /// of date.
    /// </summary>
    public static async Task<ScenarioResult> VersionFileBeforeManifestAsync(ScenarioSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        int first = FirstRun(settings);
        await using StackSession session = await StackSession.StartAsync(settings, "stale-b", laggingEdge: 0).ConfigureAwait(false);
        var before = await session.RunAsync(session.NewClients(first), keep: _ => true).ConfigureAwait(false);
        session.Publisher.Publish("1.0.1");
        // Only the version file reaches the mirror behind edge a: its manifest and bundles are still on the way.
        await session.Stack.SyncMirrorAsync(path => path.EndsWith("/Main.version", StringComparison.Ordinal)).ConfigureAwait(false);
        await Task.Delay(settings.VersionTtl + TimeSpan.FromMilliseconds(250)).ConfigureAwait(false);
        List<ClientSpec> clients = [.. session.AgainClients(before.Run), .. session.NewClients(settings.Clients - first)];
        var after = await session.RunAsync(clients).ConfigureAwait(false);
        return new ScenarioResult("One edge serves the new version file before its manifest",
        [
            session.Figures("(b) update to 1.0.0", before),
            session.Figures("(b) a has 1.0.1's version file only", after, [new("clients checking again", Kept(before.Run))]),
        ]);
    }

    // A quarter of the swarm goes first and checks again later; the rest come only for the second run.
    private static int FirstRun(ScenarioSettings settings) => Math.Min(settings.KeepAtMost, Math.Max(1, settings.Clients / 4));

    private static string Kept(SwarmRun run) => run.Outcomes.Count(o => o.Kept).ToString(CultureInfo.InvariantCulture);
}
