/*
 * Counts client starts, finishes, downloaded bytes and app-info failures with atomic operations,
 * and lets a scenario await a condition over those counts. WhenAsync tests the condition at once
 * and otherwise registers it in a list guarded by _gate. ClientStarted, ClientFinished and
 * Downloaded then go through Changed, which tests the registered conditions and completes those
 * that hold. Conditions therefore run on the reporting thread under the lock, so they must be
 * quick.
 */
namespace Ovrane.Swarm;

/// <summary>Live counters of a running swarm, safe to read from any thread; scenarios wait on them to act mid-run.</summary>
public sealed class SwarmProgress
{
    private long _downloadedBytes;
    private int _started;
    private int _finished;
    private int _appInfoFailures;
    /// <summary>
    /// Mirrors _waiters.Count: written under _gate, read without it so that Changed can skip the
    /// lock.
    /// </summary>
    private int _waiting;
    private readonly List<(Func<SwarmProgress, bool> Condition, TaskCompletionSource Reached)> _waiters = [];
    private readonly Lock _gate = new();

    public int Started => Volatile.Read(ref _started);

    public int Finished => Volatile.Read(ref _finished);

    public long DownloadedBytes => Interlocked.Read(ref _downloadedBytes);

    public int AppInfoFailures => Volatile.Read(ref _appInfoFailures);

    /// <summary>Completes once <paramref name="condition"/> holds, or fails when <paramref name="timeout"/> passes first.</summary>
    public async Task WhenAsync(Func<SwarmProgress, bool> condition, TimeSpan timeout)
    {
        // Changed completes this while holding _gate; asynchronous continuations keep the awaiting
        // code from running inline there.
        var reached = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            if (condition(this))
            {
                return;
            }
            _waiters.Add((condition, reached));
            _waiting = _waiters.Count;
        }
        try
        {
            await reached.Task.WaitAsync(timeout).ConfigureAwait(false);
        }
        finally
        {
            lock (_gate)
            {
                // Matters after a timeout: the abandoned condition would otherwise still be tested
                // on later changes.
                _waiters.RemoveAll(w => w.Reached == reached);
                _waiting = _waiters.Count;
            }
        }
    }

    internal void ClientStarted()
    {
        Interlocked.Increment(ref _started);
        Changed();
    }

    internal void ClientFinished()
    {
        Interlocked.Increment(ref _finished);
        Changed();
    }

    internal void Downloaded(long bytes)
    {
        Interlocked.Add(ref _downloadedBytes, bytes);
        Changed();
    }

    internal void AppInfoFailed() => Interlocked.Increment(ref _appInfoFailures);

    private void Changed()
    {
        // Bytes arrive in small pieces from many clients; most of the time nobody waits.
        if (Volatile.Read(ref _waiting) == 0)
        {
            return;
        }
        lock (_gate)
        {
            // Backwards, so RemoveAt does not shift entries still to be visited.
            for (int i = _waiters.Count - 1; i >= 0; i--)
            {
                if (_waiters[i].Condition(this))
                {
                    _waiters[i].Reached.TrySetResult();
                    _waiters.RemoveAt(i);
                }
            }
            _waiting = _waiters.Count;
        }
    }
}
