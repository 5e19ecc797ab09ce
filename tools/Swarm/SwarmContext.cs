namespace Ovrane.Swarm;

/// <summary>What every client of a run shares: where to go, what was published, the options and the live counters.</summary>
internal sealed record SwarmContext(SwarmTarget Target, SwarmPublisher Publisher, SwarmOptions Options, SwarmProgress Progress)
{
    public long StartedUnixMs { get; } = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
