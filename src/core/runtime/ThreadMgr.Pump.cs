using Ovrane.Platform.Logging;

namespace Ovrane.Core;

// The pump: once per frame on the main thread, while the manager is active.
public static partial class ThreadMgr
{
    private static void Pump()
    {
        if (_engine is { } engine)
        {
            _curTime = engine.Time.Time;
        }
        TakeUpPostedRegistrations();

        // Only the entries queued before this run; those queued while it runs wait for the next.
        DelayedQueue queue = Delayed;
        int count = queue.Count;
        int due = 0;
        int notDue = 0;
        for (int i = 0; i < count && queue.TryDequeue(out int slot); i++)
        {
            if (_items[slot].Time <= _curTime)
            {
                CurActions[due++] = slot;
            }
            else
            {
                _notDue[notDue++] = slot;
            }
        }
        if (notDue > 0)
        {
            // Back at the tail in their order, in one hold of the lock.
            _createLock.Enter();
            int position = queue.Claim(notDue);
            _createLock.Exit();
            for (int i = 0; i < notDue; i++)
            {
                queue.Publish(unchecked(position + i), _notDue[i]);
            }
        }

        ExecutionContext? context = null;
        for (int i = 0; i < due; i++)
        {
            int slot = CurActions[i];
            ref DelayedQueueItem item = ref _items[slot];
            Action? action = item.Action;
            item.Action = null;
            if (item.MainThread)
            {
                try
                {
                    // Absent only when queuing failed after taking the slot; its caller had the error.
                    action?.Invoke();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
                CompleteOnMainThread(slot);
            }
            else
            {
                context ??= ExecutionContext.Capture();
                ThreadWorkOnWorker work = _workerWork[slot] ??= new ThreadWorkOnWorker(slot);
                work.Hand(action!, GenerationOf(Volatile.Read(ref _states[slot])), context);
            }
        }
        TakeUpPostedRegistrations();
    }
}
