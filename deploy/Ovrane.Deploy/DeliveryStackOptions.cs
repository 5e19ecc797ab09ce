namespace Ovrane.Deploy;

/// <summary>What <see cref="DeliveryStack.StartAsync"/> starts.</summary>
public sealed class DeliveryStackOptions
{
    /// <summary>The packages folder: the one holding Android/Main/... that the origin serves.</summary>
    public required string PackagesRoot { get; init; }

    /// <summary>Run files and logs; a temporary folder (deleted on dispose) when null.</summary>
    public string? WorkFolder { get; init; }

    public int AppServers { get; init; } = 3;

    public int Edges { get; init; } = 2;

    /// <summary>How long an edge keeps the version file; the longest a client can see an old version after a release.</summary>
    public TimeSpan VersionTtl { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// When set, that edge (0 = "a") fetches from a lagging mirror instead of the origin: a second
    /// nginx over a copy of the packages folder taken at start, brought up to date only by
    /// <see cref="DeliveryStack.SyncMirrorAsync"/>.
    /// </summary>
    public int? LaggingEdge { get; init; }
}
