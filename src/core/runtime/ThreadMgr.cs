using Ovrane.Platform;
using Ovrane.Platform.Runtime;

namespace Ovrane.Core;

/// <summary>
/// Hands work from any thread to the main thread, or to a worker of the thread pool, after an
/// optional delay in game time, and lets the caller await it. The pump runs once per frame as an
/// update task of <see cref="LifeCycleMgr"/>; every action due then runs (main-thread work) or is
/// handed to the pool (worker work) in queue order.
/// </summary>
/// <remarks>
/// Each queued action takes one of <see cref="MaxSize"/> slots until it has run; the awaitable
/// is the slot number, so nothing is allocated per completion. The awaiting caller resumes on
/// the thread that ran the action, right after it: on the main thread inside the pump, or on the
/// worker. An action that fails is logged with its stack, and its slot is freed and its caller
/// resumed all the same; the error is not raised at the await.
/// </remarks>
public static partial class ThreadMgr
{
    /// <summary>Number of slots.</summary>
    public const int MaxSize = 10000;

    internal const string MemoryOwner = "ThreadMgr";

    private static readonly Action?[] Actions = new Action?[MaxSize];
    private static readonly SlotMap UsageList = new(MaxSize);
    private static readonly DelayedQueueItem[] _items = new DelayedQueueItem[MaxSize];
    // The slots found due by the current pump run, and those not yet due, between its two steps.
    private static readonly int[] CurActions = new int[MaxSize];
    private static readonly int[] _notDue = new int[MaxSize];
    private static readonly Action _pump = Pump;
    private static readonly Func<bool> _isActive = static () => _active;

    private static DelayedQueue Delayed = new(MaxSize);
    private static ThreadWorkOnWorker?[] _workerWork = new ThreadWorkOnWorker?[MaxSize];
    private static SlotSpinLock _createLock;
    private static Guid _updateTaskId;
    private static volatile bool _active;
    private static float _curTime;
    private static Engine? _engine;
    private static int _mainThreadId;
    private static MemoryAccounting? _reportedTo;
    private static long _reportedBytes;

    /// <summary>Runs <paramref name="action"/> with <paramref name="p"/> on the main thread in the next pump run.</summary>
    public static ThreadTaskAwaiter QueueOnMainThread(Action<object?> action, object? p) => QueueOnMainThread<object?>(action, p, 0f);

    /// <summary>Runs <paramref name="action"/> with <paramref name="p"/> on the main thread, <paramref name="time"/> seconds of game time after the last pump run.</summary>
    public static ThreadTaskAwaiter QueueOnMainThread<T>(Action<T> action, T p, float time = 0f)
    {
        ArgumentNullException.ThrowIfNull(action);
        CheckDelay(time);
        (int index, int generation, int position) = GetIndex(mainThread: true);
        Action? work = null;
        try
        {
            work = ThreadWorkWith<T>.Bind(index, action, p).Run;
        }
        finally
        {
            // Published even when the wrapper could not be made, so that the queue does not wait
            // for the position for ever: the pump then only frees the slot.
            SetItem(index, work, time, mainThread: true);
            Delayed.Publish(position, index);
        }
        return new ThreadTaskAwaiter(index, generation);
    }

    /// <summary>Runs <paramref name="action"/> on the main thread, <paramref name="time"/> seconds of game time after the last pump run.</summary>
    public static ThreadTaskAwaiter QueueOnMainThread(Action action, float time = 0f)
    {
        ArgumentNullException.ThrowIfNull(action);
        CheckDelay(time);
        (int index, int generation, int position) = GetIndex(mainThread: true);
        SetItem(index, action, time, mainThread: true);
        Delayed.Publish(position, index);
        return new ThreadTaskAwaiter(index, generation);
    }

    /// <summary>Runs <paramref name="action"/> with <paramref name="p"/> on the main thread, exactly as <see cref="QueueOnMainThread{T}"/>; no worker is used.</summary>
    public static ThreadTaskAwaiter QueueOnOtherThread<T>(Action<T> action, T p, float time = 0f) => QueueOnMainThread(action, p, time);

    /// <summary>Runs <paramref name="action"/> on a thread-pool worker, <paramref name="time"/> seconds of game time after the last pump run; an await resumes on that worker.</summary>
    public static ThreadTaskAwaiter QueueOnOtherThread(Action action, float time = 0f)
    {
        ArgumentNullException.ThrowIfNull(action);
        CheckDelay(time);
        (int index, int generation, int position) = GetIndex(mainThread: false);
        SetItem(index, action, time, mainThread: false);
        Delayed.Publish(position, index);
        return new ThreadTaskAwaiter(index, generation);
    }

    /// <summary>Registers the pump as an update task of the life-cycle manager and activates it.</summary>
    /// <exception cref="InvalidOperationException">The life-cycle manager has not been initialized.</exception>
    public static void Initialize()
    {
        LifeCycleMgr manager = LifeCycleMgr.Instance
            ?? throw new InvalidOperationException("ThreadMgr: there is no LifeCycleMgr; call LifeCycleMgr.Initialize first.");
        _updateTaskId = manager.AddUpdateTask(_pump, _isActive);
        _engine = manager.Engine;
        _mainThreadId = manager.Engine.MainThread.MainThreadId;
        Activate();
        MemoryAccounting memory = manager.Engine.Memory;
        memory.Report(MemoryOwner, MaxSize);
        if (_reportedTo != memory)
        {
            _reportedTo = memory;
            _reportedBytes = 0;
        }
        _reportedBytes += MaxSize;
    }

    public static void Activate() => _active = true;

    /// <summary>Stops the pump from running; queued work waits and nothing is lost.</summary>
    public static void Deactivate() => _active = false;

    /// <summary>Removes the pump from the life-cycle manager; queued work stays queued.</summary>
    public static void Stop() => LifeCycleMgr.Instance?.RemoveUpdateItem(_updateTaskId);

    /// <summary>Empties the queue and frees every slot, so that tests start afresh.</summary>
    internal static void ResetForTests()
    {
        _active = false;
        // A new queue: a producer still running from the last run writes into the old one.
        Delayed = new DelayedQueue(MaxSize);
        _postedRegistrations.Clear();
        for (int i = 0; i < MaxSize; i++)
        {
            // A later generation, completed: awaiters of the old uses resume at once if they ever register.
            _states[i] = State(NextGeneration(_states[i]), 0, Completed);
            Actions[i] = null;
            _items[i] = default;
        }
        UsageList.Clear();
        // Fresh worker wrappers for the next run: a worker may still be running an old one, which
        // must not be rebound to new work under it.
        _workerWork = new ThreadWorkOnWorker?[MaxSize];
        _curTime = 0;
        _updateTaskId = Guid.Empty;
        _engine = null;
        _mainThreadId = 0;
        if (_reportedTo is not null && _reportedBytes != 0)
        {
            _reportedTo.Withdraw(MemoryOwner, Math.Min(_reportedBytes, _reportedTo.BytesOf(MemoryOwner)));
        }
        _reportedTo = null;
        _reportedBytes = 0;
    }

    /// <summary>Slots taken by queued actions, for tests.</summary>
    internal static int SlotsInUse => UsageList.TakenSlots().Count;

    /// <summary>
    /// Takes the lowest free slot and, in the same hold of the lock, the slot's position in the
    /// queue, so that queue order is the order of the takes. The caller fills the slot's record
    /// and then publishes the position.
    /// </summary>
    private static (int Index, int Generation, int Position) GetIndex(bool mainThread)
    {
        _createLock.Enter();
        // Nothing in the hold can fail with an error: the map is never disposed.
        int index = UsageList.TakeLowestFree();
        int generation = 0;
        int position = 0;
        if (index >= 0)
        {
            generation = NextGeneration(_states[index]);
            Volatile.Write(ref _states[index], State(generation, mainThread ? MainThreadWork : 0, Pending));
            position = Delayed.Claim();
        }
        _createLock.Exit();
        if (index < 0)
        {
            throw new InvalidOperationException("ThreadMgr: ThreadTaskAwaiter is full!");
        }
        return (index, generation, position);
    }

    private static void SetItem(int index, Action? work, float time, bool mainThread)
    {
        // Field by field: a copy of the whole record would take the slower barrier for structs.
        ref DelayedQueueItem item = ref _items[index];
        item.Time = _curTime + time;
        item.Action = work;
        item.MainThread = mainThread;
    }

    private static void CheckDelay(float time)
    {
        if (float.IsNaN(time))
        {
            throw new ArgumentOutOfRangeException(nameof(time), time, "The delay must be a number of seconds.");
        }
    }
}
