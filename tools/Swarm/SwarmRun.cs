namespace Ovrane.Swarm;

/// <summary>What a run of clients ended with: one outcome per client, in the order they were given.</summary>
public sealed record SwarmRun(IReadOnlyList<ClientOutcome> Outcomes, TimeSpan Elapsed);
