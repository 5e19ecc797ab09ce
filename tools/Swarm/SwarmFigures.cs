namespace Ovrane.Swarm;

/// <summary>The closing figures of a run, as the table prints them.</summary>
public sealed class SwarmFigures
{
    public required string Title { get; init; }

    public int Clients { get; init; }

    public long PackageBytes { get; init; }

    public int PackageFiles { get; init; }

    /// <summary>Verified clients per version in use, in publishing order.</summary>
    public required IReadOnlyList<KeyValuePair<string, int>> FinishedOn { get; init; }

    public int LockedOut { get; init; }

    public int CorruptFilesLoaded { get; init; }

    public int RolledBack { get; init; }

    public long OriginBytes { get; init; }

    public long EdgeBytes { get; init; }

    /// <summary>1 - origin bytes / edge bytes: the share of what the players got that the origin did not have to send.</summary>
    public double EdgeOffload => EdgeBytes > 0 ? 1 - ((double)OriginBytes / EdgeBytes) : 0;

    public TimeSpan P50UpdateTime { get; init; }

    public TimeSpan P99UpdateTime { get; init; }

    public int AppInfoRequestsFailed { get; init; }

    /// <summary>Updates retried after a failure, over all clients.</summary>
    public int Retries { get; init; }

    /// <summary>Rows a scenario adds below the common ones.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Extra { get; init; } = [];

    /// <summary>The most frequent failures the clients met, with their counts, for a reader who wants to know why.</summary>
    public IReadOnlyList<string> SampleFailures { get; init; } = [];

    public int FinishedOnVersion(string version) => FinishedOn.FirstOrDefault(p => p.Key == version).Value;

    public static SwarmFigures From(string title, SwarmRun run, SwarmPublisher publisher, long originBytes, long edgeBytes, IReadOnlyList<KeyValuePair<string, string>>? extra = null)
    {
        ArgumentNullException.ThrowIfNull(run);
        ArgumentNullException.ThrowIfNull(publisher);
        IReadOnlyList<ClientOutcome> outcomes = run.Outcomes;
        double[] times = [.. outcomes.Where(o => !o.LockedOut).Select(o => o.UpdateTime.TotalSeconds).Order()];
        return new SwarmFigures
        {
            Title = title,
            Clients = outcomes.Count,
            PackageBytes = publisher.PackageBytes,
            PackageFiles = publisher.FileCount,
            FinishedOn = [.. publisher.Versions.Select(v => new KeyValuePair<string, int>(v.Version, outcomes.Count(o => o.Version == v.Version)))],
            LockedOut = outcomes.Count(o => o.LockedOut),
            CorruptFilesLoaded = outcomes.Sum(o => o.CorruptFiles),
            RolledBack = outcomes.Count(o => o.RolledBack),
            OriginBytes = originBytes,
            EdgeBytes = edgeBytes,
            P50UpdateTime = TimeSpan.FromSeconds(Percentile(times, 0.50)),
            P99UpdateTime = TimeSpan.FromSeconds(Percentile(times, 0.99)),
            AppInfoRequestsFailed = outcomes.Sum(o => o.AppInfoFailures),
            Retries = outcomes.Sum(o => Math.Max(0, o.Attempts - 1)),
            Extra = extra ?? [],
            SampleFailures = [.. outcomes.SelectMany(o => o.Failures).GroupBy(f => f, StringComparer.Ordinal).OrderByDescending(g => g.Count()).Take(5).Select(g => $"{g.Count()} x {g.Key}")],
        };
    }

    // Nearest rank: the smallest time that this share of the clients did not exceed.
    internal static double Percentile(double[] sorted, double share)
    {
        if (sorted.Length == 0)
        {
            return 0;
        }
        int rank = (int)Math.Ceiling(share * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
