namespace Ovrane.Core;

/// <summary>
/// The receiver of a package update's progress. Every call comes on the main thread:
/// <see cref="OnVersion"/> at most once per run, <see cref="OnMessage"/> and
/// <see cref="OnProgress"/> any number of times, and <see cref="OnUpdateFinish"/> once, when the
/// run's outcome is settled.
/// </summary>
public interface IUpdater
{
    /// <summary>The run ended without success and will not go on (the user quit or returned, or the game code stopped it).</summary>
    public const int FinishStopped = 0;

    /// <summary>The package is up to date, also when there was nothing to download.</summary>
    public const int FinishDone = 1;

    /// <summary>The user asked to try again after a failure.</summary>
    public const int FinishRetry = 2;

    /// <summary>A status line to show in place of the previous one.</summary>
    public void OnMessage(string msg);

    /// <summary>The fraction of the whole download done so far, from 0 to 1.</summary>
    public void OnProgress(float progress);

    /// <summary>The resource version as the resource server names it.</summary>
    public void OnVersion(string ver);

    /// <summary>The end of one update run: <see cref="FinishStopped"/>, <see cref="FinishDone"/> or <see cref="FinishRetry"/>.</summary>
    public void OnUpdateFinish(int result);
}
