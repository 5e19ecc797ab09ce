namespace Ovrane.Swarm;

/// <summary>How one client's update ended.</summary>
public sealed class ClientOutcome
{
    public required ClientSpec Spec { get; init; }

    /// <summary>The version in use once it was verified; null when the client never got there (locked out).</summary>
    public string? Version { get; set; }

    public long Sequence { get; set; }

    /// <summary>Whole updates tried: the first one and each retry after a failure.</summary>
    public int Attempts { get; set; }

    /// <summary>From opening the launcher to a verified version, retries and pauses included.</summary>
    public TimeSpan UpdateTime { get; set; }

    public int AppInfoFailures { get; set; }

    /// <summary>Assets whose loaded bytes differ from what was published for the version in use.</summary>
    public int CorruptFiles { get; set; }

    /// <summary>Warnings the client's package manager logged.</summary>
    public int Warnings { get; set; }

    /// <summary>What failed each failed attempt, in order.</summary>
    public List<string> Failures { get; } = [];

    /// <summary>The folder was kept for a later run.</summary>
    public bool Kept { get; set; }

    public bool LockedOut => Version is null;

    /// <summary>The client ended below a version it had verified before.</summary>
    public bool RolledBack => Version is not null && Sequence < Spec.VerifiedSequence;
}
