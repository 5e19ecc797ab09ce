namespace Ovrane.Swarm;

/// <summary>One simulated player: a number, a data folder (new, or kept from an earlier run), and what it verified before.</summary>
/// <param name="Id">Distinct in a run; part of the machine code.</param>
/// <param name="DataFolder">The client's own data folder; its package cache lives below it.</param>
/// <param name="StartDelay">How long after the run's start the player opens the launcher.</param>
/// <param name="VerifiedSequence">The highest sequence this client verified in an earlier run; it must never end below it.</param>
public sealed record ClientSpec(int Id, string DataFolder, TimeSpan StartDelay, long VerifiedSequence = 0);
