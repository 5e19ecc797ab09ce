/*
 * Keeps pending waits in a list and completes their tasks from Resolve, which is given the current
 * frame number and clocks. Add registers a wait and hands out its task; CancelAll cancels those
 * still pending. The lists have no lock, so calls must come from one thread.
 */
namespace Ovrane.Platform.Async;

/// <summary>
/// Waits that the loop resolves on the main thread: until a later frame, a moment of game or
/// real time, or a condition. Completions run their continuations inline, on the main thread.
/// </summary>
internal sealed class FrameWaits
{
    private readonly List<Wait> _waits = [];
    private readonly List<Wait> _due = [];

    public int Count => _waits.Count;

    public Task Add(Wait wait)
    {
        _waits.Add(wait);
        return wait.Completion.Task;
    }

    public void Resolve(int frame, double gameSeconds, double realSeconds, Action<Exception> onError)
    {
        if (_waits.Count == 0)
        {
            return;
        }
        _due.Clear();
        // Backwards, so that RemoveAt shifts only entries already looked at. With A, B, C waiting
        // and A and C due, _due becomes C, A, and the second loop walks it backwards to complete A
        // before C.
        for (int i = _waits.Count - 1; i >= 0; i--)
        {
            Wait w = _waits[i];
            bool done;
            try
            {
                done = w.IsDue(frame, gameSeconds, realSeconds);
            }
            catch (Exception e)
            {
                _waits.RemoveAt(i);
                w.Completion.TrySetException(e);
                continue;
            }
            if (done)
            {
                _waits.RemoveAt(i);
                _due.Add(w);
            }
        }
        // Resume in the order the waits began.
        for (int i = _due.Count - 1; i >= 0; i--)
        {
            try
            {
                // Changes nothing for a wait that IsDue already cancelled. A wait added by a
                // continuation resumed here is first checked in the next Resolve.
                _due[i].Completion.TrySetResult();
            }
            catch (Exception e)
            {
                onError(e);
            }
        }
        _due.Clear();
    }

    public void CancelAll()
    {
        foreach (Wait w in _waits)
        {
            w.Completion.TrySetCanceled();
        }
        _waits.Clear();
    }

    internal sealed class Wait
    {
        private readonly int _frame;
        private readonly double _gameDeadline;
        private readonly double _realDeadline;
        private readonly Func<bool>? _condition;
        private readonly CancellationToken _cancel;

        /// <summary>
        /// A limit left at its default is always met, so only the ones given hold the wait back.
        /// </summary>
        public Wait(int frame = int.MinValue, double gameDeadline = double.NegativeInfinity, double realDeadline = double.NegativeInfinity, Func<bool>? condition = null, CancellationToken cancel = default)
        {
            _frame = frame;
            _gameDeadline = gameDeadline;
            _realDeadline = realDeadline;
            _condition = condition;
            _cancel = cancel;
        }

        public TaskCompletionSource Completion { get; } = new();

        public bool IsDue(int frame, double game, double real)
        {
            // Cancellation is noticed only here, during Resolve; returning true makes Resolve drop
            // the wait, and its condition is not called.
            if (_cancel.IsCancellationRequested)
            {
                Completion.TrySetCanceled(_cancel);
                return true;
            }
            return frame >= _frame && game >= _gameDeadline && real >= _realDeadline && (_condition?.Invoke() ?? true);
        }
    }
}
