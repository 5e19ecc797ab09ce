using Ovrane.Swarm.Scenarios;
using Ovrane.Testing.Stack;

namespace Ovrane.Swarm.Tests;

/// <summary>
/// The four scenarios at a size for every build: a couple of dozen players, a few MiB in a few
/// dozen files, through the real origin, edges, load balancer and app servers on loopback.
/// </summary>
public sealed class SwarmScenarioTests
{
    private const long PackageBytes = 4L * 1024 * 1024;

    private static ScenarioSettings Small(int clients = 24) => new()
    {
        Clients = clients,
        Files = 40,
        PackageBytes = PackageBytes,
        Ramp = TimeSpan.FromSeconds(3),
        VersionTtl = TimeSpan.FromSeconds(1),
        // Two threads, so that the runs behave alike on a one-core machine and on a big one.
        Swarm = new SwarmOptions { Threads = 2, MaxActive = clients, Deadline = TimeSpan.FromSeconds(50), RetryPause = TimeSpan.FromMilliseconds(200) },
    };

    [StackFact]
    public async Task A_fresh_swarm_ends_on_the_published_version_and_the_origin_sends_each_bundle_at_most_once_per_edge()
    {
        ScenarioResult result = await SwarmScenarios.FreshUpdateAsync(Small());

        SwarmFigures run = Assert.Single(result.Runs);
        Assert.Equal([new("1.0.0", 24)], run.FinishedOn);
        Assert.Equal((0, 0, 0, 0), (run.LockedOut, run.CorruptFilesLoaded, run.RolledBack, run.AppInfoRequestsFailed));
        Assert.Equal("1", run.Extra.Single(e => e.Key == "most origin fetches of a bundle by one edge").Value);
        // Every player got the whole package from an edge; the origin sent it at most once to each of the two.
        Assert.InRange(run.EdgeBytes, 24 * PackageBytes, (24 * PackageBytes) + (1 << 20));
        Assert.InRange(run.OriginBytes, PackageBytes, (2 * PackageBytes) + (64 << 10));
        Assert.True(run.EdgeOffload > 0.9, result.Table);
        Assert.True(run.P99UpdateTime > TimeSpan.Zero && run.P50UpdateTime <= run.P99UpdateTime, result.Table);
    }

    [StackFact]
    public async Task A_version_published_mid_update_leaves_every_client_on_a_whole_version_and_moves_the_old_ones_on_after_the_ttl()
    {
        ScenarioResult result = await SwarmScenarios.PublishDuringUpdateAsync(Small());

        SwarmFigures during = result.Runs[0];
        Assert.Equal(24, during.FinishedOnVersion("1.0.0") + during.FinishedOnVersion("1.0.1"));
        Assert.Equal((0, 0, 0), (during.LockedOut, during.CorruptFilesLoaded, during.RolledBack));
        // Those downloading when the version landed finished the one they had begun.
        Assert.True(during.FinishedOnVersion("1.0.0") > 0, result.Table);
        Assert.Equal(2, result.Runs.Count);
        SwarmFigures again = result.Runs[1];
        Assert.Equal(during.FinishedOnVersion("1.0.0"), again.Clients);
        Assert.Equal([new("1.0.0", 0), new("1.0.1", again.Clients)], again.FinishedOn);
        Assert.Equal((0, 0, 0), (again.LockedOut, again.CorruptFilesLoaded, again.RolledBack));
    }

    [StackFact]
    public async Task Killing_an_app_server_and_stopping_the_named_edge_mid_run_fails_no_check_and_locks_nobody_out()
    {
        ScenarioResult result = await SwarmScenarios.FailoverMidRunAsync(Small());

        SwarmFigures run = Assert.Single(result.Runs);
        Assert.Equal([new("1.0.0", 24)], run.FinishedOn);
        Assert.Equal((0, 0, 0), (run.AppInfoRequestsFailed, run.LockedOut, run.CorruptFilesLoaded));
        Assert.True(int.Parse(run.Extra.Single(e => e.Key == "app server killed after clients started").Value) >= 8, result.Table);
        Assert.True(int.Parse(run.Extra.Single(e => e.Key == "edge a stopped after clients started").Value) >= 16, result.Table);
    }

    [StackFact]
    public async Task Clients_that_verified_the_new_version_stay_on_it_when_the_only_edge_left_serves_the_old_version_file()
    {
        ScenarioResult result = await SwarmScenarios.StaleVersionFileAsync(Small());

        Assert.Equal(
            [
                ("(a) update through edge a", 0, 6),
                // The six that verified 1.0.1 stay on it; newcomers, who verified nothing, take 1.0.0.
                ("(a) edge a stopped, b stale", 18, 6),
            ],
            result.Runs.Select(r => (r.Title, r.FinishedOnVersion("1.0.0"), r.FinishedOnVersion("1.0.1"))));
        Assert.All(result.Runs, r => Assert.Equal((0, 0, 0), (r.LockedOut, r.RolledBack, r.CorruptFilesLoaded)));
    }

    [StackFact]
    public async Task An_edge_naming_a_version_before_it_has_the_manifest_sends_clients_to_the_fallback_edge_not_to_the_failure_box()
    {
        ScenarioResult result = await SwarmScenarios.VersionFileBeforeManifestAsync(Small());

        Assert.Equal(
            [("(b) update to 1.0.0", 6, 0), ("(b) a has 1.0.1's version file only", 0, 24)],
            result.Runs.Select(r => (r.Title, r.FinishedOnVersion("1.0.0"), r.FinishedOnVersion("1.0.1"))));
        Assert.All(result.Runs, r => Assert.Equal((0, 0, 0), (r.LockedOut, r.RolledBack, r.CorruptFilesLoaded)));
        Assert.Equal("6", result.Runs[1].Extra.Single(e => e.Key == "clients checking again").Value);
    }
}
