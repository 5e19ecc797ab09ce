namespace Ovrane.Swarm.Scenarios;

/// <summary>The size of a scenario's run: the swarm, the package and the stack's version TTL.</summary>
public sealed class ScenarioSettings
{
    public int Clients { get; init; } = 24;

    public int Files { get; init; } = 40;

    public long PackageBytes { get; init; } = 4L * 1024 * 1024;

    /// <summary>Players open their launchers spread over this time, not all in the same instant.</summary>
    public TimeSpan Ramp { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>How long an edge keeps the version file.</summary>
    public TimeSpan VersionTtl { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>Clients whose folders a scenario keeps for a second check, at most; bounds the disk a run needs.</summary>
    public int KeepAtMost { get; init; } = 128;

    public SwarmOptions Swarm { get; init; } = new();

    /// <summary>Where the packages, the stack's files and the clients' folders go; a temporary folder when null.</summary>
    public string? WorkFolder { get; init; }

    /// <summary>Hears what the scenario is doing, a line at a time.</summary>
    public Action<string>? Log { get; init; }
}
