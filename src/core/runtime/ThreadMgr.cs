using System.Collections.Concurrent;
using Ovrane.Platform;
using Ovrane.Platform.Logging;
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
public static class ThreadMgr
{
    /// <summary>Number of slots.</summary>
    public const int MaxSize = 10000;

    internal const string MemoryOwner = "ThreadMgr";

    // A slot's state: its generation in the high half, its phase in the low half. A
    // registration or completion acts only on the generation of its own queued action.
    private const long Pending = 0;
    private const long Registering = 1;
    private const long Registered = 2;
    private const long Completed = 3;

    private static readonly Action?[] Actions = new Action?[MaxSize];
    private static readonly ThreadWorkOf?[] _plainWork = new ThreadWorkOf?[MaxSize];
    private static readonly SlotMap UsageList = new(MaxSize);
    private static readonly long[] _states = new long[MaxSize];
    private static readonly ConcurrentQueue<DelayedQueueItem> Delayed = new();
    private static readonly List<(bool MainThread, ThreadWork Action)> CurActions = new(100);
    private static readonly Action _pump = Pump;
    private static readonly Func<bool> _isActive = static () => _active;
    private static readonly Action<ThreadWork> _runOnWorker = static work => work.Run();

    private static SpinLock _createLock = new(enableThreadOwnerTracking: false);
    private static Guid _updateTaskId;
    private static volatile bool _active;
    private static float _curTime;
    private static Engine? _engine;
    private static MemoryAccounting? _reportedTo;
    private static long _reportedBytes;

    /// <summary>Runs <paramref name="action"/> with <paramref name="p"/> on the main thread in the next pump run.</summary>
    public static ThreadTaskAwaiter QueueOnMainThread(Action<object?> action, object? p) => QueueOnMainThread<object?>(action, p, 0f);

    /// <summary>Runs <paramref name="action"/> with <paramref name="p"/> on the main thread, <paramref name="time"/> seconds of game time after the last pump run.</summary>
    public static ThreadTaskAwaiter QueueOnMainThread<T>(Action<T> action, T p, float time = 0f)
    {
        ArgumentNullException.ThrowIfNull(action);
        CheckDelay(time);
        (int index, int generation) = GetIndex();
        return Enqueue(new ThreadWorkWith<T>(action, p, index, generation), index, generation, time, mainThread: true);
    }

    /// <summary>Runs <paramref name="action"/> on the main thread, <paramref name="time"/> seconds of game time after the last pump run.</summary>
    public static ThreadTaskAwaiter QueueOnMainThread(Action action, float time = 0f)
    {
        ArgumentNullException.ThrowIfNull(action);
        CheckDelay(time);
        (int index, int generation) = GetIndex();
        return Enqueue(PlainWork(action, index, generation), index, generation, time, mainThread: true);
    }

    /// <summary>Runs <paramref name="action"/> with <paramref name="p"/> on the main thread, exactly as <see cref="QueueOnMainThread{T}"/>; no worker is used.</summary>
    public static ThreadTaskAwaiter QueueOnOtherThread<T>(Action<T> action, T p, float time = 0f) => QueueOnMainThread(action, p, time);

    /// <summary>Runs <paramref name="action"/> on a thread-pool worker, <paramref name="time"/> seconds of game time after the last pump run; an await resumes on that worker.</summary>
    public static ThreadTaskAwaiter QueueOnOtherThread(Action action, float time = 0f)
    {
        ArgumentNullException.ThrowIfNull(action);
        CheckDelay(time);
        (int index, int generation) = GetIndex();
        return Enqueue(PlainWork(action, index, generation), index, generation, time, mainThread: false);
    }

    /// <summary>Registers the pump as an update task of the life-cycle manager and activates it.</summary>
    /// <exception cref="InvalidOperationException">The life-cycle manager has not been initialized.</exception>
    public static void Initialize()
    {
        LifeCycleMgr manager = LifeCycleMgr.Instance
            ?? throw new InvalidOperationException("ThreadMgr: there is no LifeCycleMgr; call LifeCycleMgr.Initialize first.");
        _updateTaskId = manager.AddUpdateTask(_pump, _isActive);
        _engine = manager.Engine;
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
        Delayed.Clear();
        CurActions.Clear();
        for (int i = 0; i < MaxSize; i++)
        {
            // A later generation, completed: awaiters of the old uses resume at once if they ever register.
            _states[i] = State(NextGeneration(_states[i]), Completed);
            Actions[i] = null;
        }
        UsageList.Clear();
        // Fresh wrappers for the next run: a worker may still be running an old one, which must
        // not be rebound to new work under it.
        Array.Clear(_plainWork);
        _curTime = 0;
        _updateTaskId = Guid.Empty;
        _engine = null;
        if (_reportedTo is not null && _reportedBytes != 0)
        {
            _reportedTo.Withdraw(MemoryOwner, Math.Min(_reportedBytes, _reportedTo.BytesOf(MemoryOwner)));
        }
        _reportedTo = null;
        _reportedBytes = 0;
    }

    /// <summary>Slots taken by queued actions, for tests.</summary>
    internal static int SlotsInUse => UsageList.TakenSlots().Count;

    /// <summary>Completes one queued action's slot: frees it, then runs the continuation registered for that action.</summary>
    internal static void SetCompleted(int index, int generation)
    {
        if ((uint)index >= MaxSize)
        {
            return;
        }
        SpinWait spin = default;
        while (true)
        {
            long state = Volatile.Read(ref _states[index]);
            long phase = state & 0xFFFF_FFFF;
            if (GenerationOf(state) != generation || phase == Completed)
            {
                return;
            }
            if (phase == Registering)
            {
                spin.SpinOnce();
                continue;
            }
            if (Interlocked.CompareExchange(ref _states[index], State(generation, Completed), state) != state)
            {
                continue;
            }
            Action? continuation = phase == Registered ? Actions[index] : null;
            Actions[index] = null;
            UsageList.Release(index);
            if (continuation is not null)
            {
                RunContinuation(continuation);
            }
            return;
        }
    }

    /// <summary>
    /// Registers the continuation of an await. When the action has run already (or the awaiter
    /// is of no queued action) it runs at once, on the calling thread; a second await of one
    /// pending action adds its continuation to the first.
    /// </summary>
    internal static void Register(int index, int generation, Action continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        if ((uint)index >= MaxSize)
        {
            RunContinuation(continuation);
            return;
        }
        SpinWait spin = default;
        while (true)
        {
            long state = Volatile.Read(ref _states[index]);
            long phase = state & 0xFFFF_FFFF;
            if (GenerationOf(state) != generation || phase == Completed)
            {
                RunContinuation(continuation);
                return;
            }
            if (phase == Registering)
            {
                spin.SpinOnce();
                continue;
            }
            if (Interlocked.CompareExchange(ref _states[index], State(generation, Registering), state) != state)
            {
                continue;
            }
            Actions[index] = phase == Registered ? (Action)Delegate.Combine(Actions[index], continuation) : continuation;
            Volatile.Write(ref _states[index], State(generation, Registered));
            return;
        }
    }

    private static (int Index, int Generation) GetIndex()
    {
        int index;
        int generation = 0;
        bool taken = false;
        try
        {
            _createLock.Enter(ref taken);
            index = UsageList.TakeLowestFree();
            if (index >= 0)
            {
                generation = NextGeneration(_states[index]);
                Actions[index] = null;
                Volatile.Write(ref _states[index], State(generation, Pending));
            }
        }
        finally
        {
            if (taken)
            {
                _createLock.Exit(useMemoryBarrier: false);
            }
        }
        if (index < 0)
        {
            throw new InvalidOperationException("ThreadMgr: ThreadTaskAwaiter is full!");
        }
        return (index, generation);
    }

    private static ThreadWorkOf PlainWork(Action action, int index, int generation) =>
        (_plainWork[index] ??= new ThreadWorkOf()).Bind(action, index, generation);

    private static ThreadTaskAwaiter Enqueue(ThreadWork work, int index, int generation, float time, bool mainThread)
    {
        Delayed.Enqueue(new DelayedQueueItem(_curTime + time, work, mainThread));
        return new ThreadTaskAwaiter(index, generation);
    }

    private static void Pump()
    {
        if (_engine is { } engine)
        {
            _curTime = engine.Time.Time;
        }
        // Only the entries queued before this run; those queued while it runs wait for the next.
        int count = Delayed.Count;
        for (int i = 0; i < count && Delayed.TryDequeue(out DelayedQueueItem item); i++)
        {
            if (item.Time <= _curTime)
            {
                CurActions.Add((item.MainThread, item.Action));
            }
            else
            {
                Delayed.Enqueue(item);
            }
        }
        try
        {
            for (int i = 0; i < CurActions.Count; i++)
            {
                (bool mainThread, ThreadWork work) = CurActions[i];
                if (mainThread)
                {
                    work.Run();
                }
                else
                {
                    ThreadPool.QueueUserWorkItem(_runOnWorker, work, preferLocal: false);
                }
            }
        }
        finally
        {
            CurActions.Clear();
        }
    }

    private static void RunContinuation(Action continuation)
    {
        try
        {
            continuation();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static void CheckDelay(float time)
    {
        if (float.IsNaN(time))
        {
            throw new ArgumentOutOfRangeException(nameof(time), time, "The delay must be a number of seconds.");
        }
    }

    private static int GenerationOf(long state) => (int)(state >> 32);

    // Generation 0 belongs to no queued action, so the default awaiter never matches a slot.
    private static int NextGeneration(long state) => GenerationOf(state) == -1 ? 1 : GenerationOf(state) + 1;

    private static long State(int generation, long phase) => ((long)generation << 32) | phase;
}
