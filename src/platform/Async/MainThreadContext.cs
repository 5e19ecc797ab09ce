using System.Collections.Concurrent;

namespace Ovrane.Platform.Async;

/// <summary>
/// The main thread's synchronization context: work posted from any thread runs on the main
/// thread during the next frame's async phase, so an <c>await</c> in main-thread code resumes there.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();

    // Set by every post; lets a host that sleeps between frames wake up for work. No spinning: the
    // waiter is a loop with nothing else to do.
    private readonly ManualResetEventSlim _posted = new(false, spinCount: 0);
    private readonly Action<Exception> _onError;

    internal MainThreadContext(int mainThreadId, Action<Exception> onError)
    {
        MainThreadId = mainThreadId;
        _onError = onError;
    }

    public int MainThreadId { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public int PendingCount => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        _posted.Set();
    }

    /// <summary>
    /// Waits until work is posted or <paramref name="timeout"/> has passed; true when work waits
    /// for the next frame. A host calls it between frames to start the next frame early for work.
    /// </summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        if (!_queue.IsEmpty)
        {
            return true;
        }
        _posted.Reset();
        // A post between the look above and the reset would otherwise be slept through.
        if (!_queue.IsEmpty)
        {
            return true;
        }
        return _posted.Wait(timeout) || !_queue.IsEmpty;
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(
            _ =>
            {
                try
                {
                    d(state);
                }
                catch (Exception e)
                {
                    failure = e;
                }
                finally
                {
                    done.Set();
                }
            },
            null);
        done.Wait();
        if (failure is not null)
        {
            throw new AggregateException(failure);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next frame.</summary>
    internal void Pump()
    {
        int count = _queue.Count;
        for (int i = 0; i < count && _queue.TryDequeue(out (SendOrPostCallback Callback, object? State) item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                _onError(e);
            }
        }
    }
}
