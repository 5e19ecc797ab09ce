namespace Ovrane.Core;

/// <summary>Queued work of the thread manager that is not yet due.</summary>
/// <param name="Time">Due time, seconds of scaled game time.</param>
/// <param name="Action">The work, wrapped so that it completes its slot.</param>
/// <param name="MainThread">True: run on the main thread; false: hand to a thread-pool worker.</param>
internal readonly record struct DelayedQueueItem(float Time, ThreadWork Action, bool MainThread);
