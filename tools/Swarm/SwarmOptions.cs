namespace Ovrane.Swarm;

/// <summary>How a swarm runs its clients. Every figure is bounded; the deadline ends the run whatever is left.</summary>
public sealed class SwarmOptions
{
    /// <summary>Threads that step the clients' engines; each owns its clients for their whole life.</summary>
    public int Threads { get; init; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

    /// <summary>Clients alive at once; the rest wait for a place. Bounds memory and the disk that caches use.</summary>
    public int MaxActive { get; init; } = 256;

    /// <summary>Whole updates a client tries before it is locked out: the first and the retries.</summary>
    public int Attempts { get; init; } = 5;

    /// <summary>What a player waits before pressing retry in the failure box.</summary>
    public TimeSpan RetryPause { get; init; } = TimeSpan.FromMilliseconds(500);

    /// <summary>The run ends by then; a client still busy is counted as locked out.</summary>
    public TimeSpan Deadline { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>Assets a client loads at once while it verifies.</summary>
    public int VerifyBatch { get; init; } = 8;

    /// <summary>Which clients keep their data folder after the run (for a second check); the others are deleted once verified.</summary>
    public Func<ClientOutcome, bool> Keep { get; init; } = _ => false;
}
