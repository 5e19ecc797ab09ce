namespace Ovrane.Core;

/// <summary>Queued work of the thread manager, kept in its slot until it is due.</summary>
/// <param name="Time">Due time, seconds of scaled game time.</param>
/// <param name="Action">The work: the queued action, or the wrapper that calls it with its argument.</param>
/// <param name="MainThread">True: run on the main thread; false: hand to a thread-pool worker.</param>
internal record struct DelayedQueueItem(float Time, Action? Action, bool MainThread);
