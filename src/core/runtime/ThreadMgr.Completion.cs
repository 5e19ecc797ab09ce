using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Ovrane.Platform.Logging;

namespace Ovrane.Core;

// Completing slots and registering the continuations of awaits.
//
// A slot's state is one word: the generation of its current use in the high half, whether the
// use is main-thread work, and its phase. A registration or completion acts only on the
// generation of its own queued action, so a slot taken again never carries the continuation of
// its earlier use.
//
// Main-thread work is completed by the pump on the main thread, and its continuations are
// registered on the main thread alone: an await there writes the slot directly, and an await on
// another thread posts its registration to the pump. So the main thread completes such a slot
// with plain writes. Worker work is completed on a worker, racing with awaits on any thread, so
// both sides of it go through a compare-and-swap of the state.
public static partial class ThreadMgr
{
    private const long Pending = 0;
    private const long Registering = 1;
    private const long Registered = 2;
    private const long Completed = 3;
    private const long MainThreadWork = 0x100;
    private const long PhaseMask = 0xFF;

    private static readonly long[] _states = new long[MaxSize];
    private static readonly ConcurrentQueue<(int Index, int Generation, Action Continuation)> _postedRegistrations = new();

    private static bool OnMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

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
        long state = Volatile.Read(ref _states[index]);
        if (GenerationOf(state) != generation || (state & PhaseMask) == Completed)
        {
            RunContinuation(continuation);
        }
        else if ((state & MainThreadWork) == 0)
        {
            RegisterForWorkerWork(index, generation, continuation);
        }
        else if (OnMainThread)
        {
            RegisterOnMainThread(index, generation, continuation);
        }
        else
        {
            // Taken up by the pump before and after it runs the work that is due.
            _postedRegistrations.Enqueue((index, generation, continuation));
        }
    }

    /// <summary>Completes main-thread work's slot on the main thread: frees it, then runs the continuation registered for it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CompleteOnMainThread(int index)
    {
        long state = _states[index];
        Action? continuation = null;
        if ((state & PhaseMask) == Registered)
        {
            continuation = Actions[index];
            Actions[index] = null;
        }
        Volatile.Write(ref _states[index], (state & ~PhaseMask) | Completed);
        UsageList.Release(index);
        if (continuation is not null)
        {
            RunContinuation(continuation);
        }
    }

    /// <summary>Completes worker work's slot on the worker that ran it: frees it, then runs the continuation registered for it.</summary>
    internal static void CompleteOnWorker(int index, int generation)
    {
        SpinWait spin = default;
        while (true)
        {
            long state = Volatile.Read(ref _states[index]);
            long phase = state & PhaseMask;
            if (GenerationOf(state) != generation || phase == Completed)
            {
                return;
            }
            if (phase == Registering)
            {
                spin.SpinOnce();
                continue;
            }
            if (Interlocked.CompareExchange(ref _states[index], (state & ~PhaseMask) | Completed, state) != state)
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

    private static void RegisterOnMainThread(int index, int generation, Action continuation)
    {
        long state = _states[index];
        long phase = state & PhaseMask;
        if (GenerationOf(state) != generation || phase == Completed)
        {
            RunContinuation(continuation);
            return;
        }
        Actions[index] = phase == Registered ? (Action)Delegate.Combine(Actions[index], continuation) : continuation;
        _states[index] = (state & ~PhaseMask) | Registered;
    }

    private static void RegisterForWorkerWork(int index, int generation, Action continuation)
    {
        SpinWait spin = default;
        while (true)
        {
            long state = Volatile.Read(ref _states[index]);
            long phase = state & PhaseMask;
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
            if (Interlocked.CompareExchange(ref _states[index], (state & ~PhaseMask) | Registering, state) != state)
            {
                continue;
            }
            Actions[index] = phase == Registered ? (Action)Delegate.Combine(Actions[index], continuation) : continuation;
            Volatile.Write(ref _states[index], (state & ~PhaseMask) | Registered);
            return;
        }
    }

    private static void TakeUpPostedRegistrations()
    {
        while (_postedRegistrations.TryDequeue(out (int Index, int Generation, Action Continuation) posted))
        {
            RegisterOnMainThread(posted.Index, posted.Generation, posted.Continuation);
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

    private static int GenerationOf(long state) => (int)(state >> 32);

    // Generation 0 belongs to no queued action, so the default awaiter never matches a slot.
    private static int NextGeneration(long state) => GenerationOf(state) == -1 ? 1 : GenerationOf(state) + 1;

    private static long State(int generation, long kind, long phase) => ((long)generation << 32) | kind | phase;
}
