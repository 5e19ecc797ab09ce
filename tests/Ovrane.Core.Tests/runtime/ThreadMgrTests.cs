/*
 * Checks on which thread, in which pump run and in what order ThreadMgr runs queued actions and
 * the continuations awaiting them. The constructor starts the manager on top of the fixture's
 * engine and life-cycle manager and steps once, so a test begins with a working pump. Queued work
 * then waits until the test calls T.Step, which stands for one frame and can advance game time by
 * a chosen amount. An action holds a numbered slot from queuing until it has run, so SlotsInUse
 * returning to 0 shows that nothing was left behind.
 */
using System.Collections.Concurrent;

namespace Ovrane.Core.Tests.Runtime;

public sealed class ThreadMgrTests : RuntimeFixture
{
    private static readonly TimeSpan _patience = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Read while the instance is built, on the thread that then runs the synchronous test and
    /// calls T.Step, which makes it the main thread for the assertions.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    public ThreadMgrTests()
    {
        // Initialize needs the LifeCycleMgr that the base constructor has already set up; without
        // one it throws.
        ThreadMgr.Initialize();
        T.Step();
    }

    [Fact]
    public void An_await_on_the_main_thread_resumes_there_right_after_its_action_inside_the_same_pump_run()
    {
        async Task Caller()
        {
            Trace.Add("before");
            await ThreadMgr.QueueOnMainThread(() => Trace.Add($"action on main: {Environment.CurrentManagedThreadId == _mainThread}"));
            Trace.Add($"resumed on main: {Environment.CurrentManagedThreadId == _mainThread}");
        }

        // Caller runs synchronously up to its await, so "before" is traced and the continuation
        // registered before the second action is queued.
        Task caller = Caller();
        ThreadMgr.QueueOnMainThread(p => Trace.Add($"next {p}"), (object)"queued after");
        Assert.Equal(["before"], Trace);

        T.Step();

        Assert.True(caller.IsCompletedSuccessfully);
        // "resumed" comes ahead of "next", so the continuation runs directly after its own action
        // and not once the queue has been drained.
        Assert.Equal(["before", "action on main: True", "resumed on main: True", "next queued after"], Trace);
        Assert.Equal(0, ThreadMgr.SlotsInUse);
    }

    [Fact]
    public void Worker_work_runs_on_a_pool_thread_and_the_await_resumes_on_that_worker()
    {
        int actionThread = 0;
        int resumedThread = 0;
        int argumentThread = 0;
        async Task Caller()
        {
            await ThreadMgr.QueueOnOtherThread(() => actionThread = Environment.CurrentManagedThreadId);
            resumedThread = Environment.CurrentManagedThreadId;
        }

        // The continuation is registered before the step that hands the action to a worker.
        // Registered after the action had run, it would run at once on the registering thread, and
        // the comparison of the two thread ids would fail.
        Task caller = Caller();
        // This overload, with an argument and a delay, runs its action on the main thread in the
        // step, as the assertion on argumentThread shows.
        ThreadMgr.QueueOnOtherThread(_ => argumentThread = Environment.CurrentManagedThreadId, 7, 0f);
        T.Step();

        Assert.True(Finishes(caller));
        Assert.NotEqual(_mainThread, actionThread);
        Assert.Equal(actionThread, resumedThread);
        Assert.Equal(_mainThread, argumentThread);
    }

    [Fact]
    public void Work_queued_from_a_worker_runs_on_the_main_thread_in_the_next_pump_run()
    {
        int ranOn = 0;
        // The task ends once the action is queued, not once it has run, so ranOn is still 0 until
        // the step.
        Assert.True(Finishes(Task.Run(() => ThreadMgr.QueueOnMainThread(() => ranOn = Environment.CurrentManagedThreadId))));
        Assert.Equal(0, ranOn);

        T.Step();

        Assert.Equal(_mainThread, ranOn);
    }

    [Fact]
    public void Delays_count_in_game_time_from_the_last_pump_run_and_wait_while_deactivated()
    {
        ThreadMgr.QueueOnMainThread(() => Trace.Add("1.5 s"), 1.5f);
        ThreadMgr.QueueOnMainThread(() => Trace.Add("at once"));
        // Five steps of 0.25 make 1.25 s, short of the 1.5 s delay; the sixth reaches exactly 1.5
        // s, which already counts as due.
        T.Step(5, 0.25);
        Assert.Equal(["at once"], Trace);
        T.Step(1, 0.25);
        Assert.Equal(["at once", "1.5 s"], Trace);

        ThreadMgr.QueueOnMainThread(() => Trace.Add("first"));
        ThreadMgr.QueueOnMainThread(() => Trace.Add("second"), 0.5f);
        ThreadMgr.Deactivate();
        // Nothing runs in these 2.5 s, but game time goes on: one step after Activate, "second"
        // runs as well, although that step alone is shorter than its 0.5 s delay.
        T.Step(10, 0.25);
        Assert.Equal(2, Trace.Count);

        ThreadMgr.Activate();
        T.Step(1, 0.25);
        Assert.Equal(["at once", "1.5 s", "first", "second"], Trace);
    }

    [Fact]
    public void Stop_removes_the_pump_and_queued_work_waits_for_the_next_initialize()
    {
        Assert.Equal(ThreadMgr.MaxSize, T.Engine.Memory.BytesOf(ThreadMgr.MemoryOwner));
        ThreadMgr.Stop();
        // Queuing is accepted while the pump is gone; the entry stays in the queue and runs in the
        // first step after the next Initialize.
        ThreadMgr.QueueOnMainThread(() => Trace.Add("waited"));
        T.Step(3);
        Assert.Empty(Trace);

        ThreadMgr.Initialize();
        T.Step();

        Assert.Equal(["waited"], Trace);
        // The restart adds MaxSize to the amount booked for this owner instead of replacing it, so
        // two initializations make twice MaxSize.
        Assert.Equal(2 * ThreadMgr.MaxSize, T.Engine.Memory.BytesOf(ThreadMgr.MemoryOwner));
    }

    [Fact]
    public void Initialize_without_the_life_cycle_manager_fails()
    {
        // The constructors have already set up both managers, so the test first takes the
        // life-cycle manager away and then resets ThreadMgr, to make the call below a first
        // initialization.
        Mgr.SceneObject.DestroyImmediate();
        ThreadMgr.ResetForTests();

        var e = Assert.Throws<InvalidOperationException>(ThreadMgr.Initialize);

        Assert.Equal("ThreadMgr: there is no LifeCycleMgr; call LifeCycleMgr.Initialize first.", e.Message);
        // The constructor's Initialize had booked MaxSize, so zero means that this booking is gone
        // and that the failed call added none.
        Assert.Equal(0, T.Engine.Memory.BytesOf(ThreadMgr.MemoryOwner));
    }

    [Fact]
    public void The_full_store_refuses_the_next_action_until_one_has_run_and_then_gives_the_lowest_free_slot()
    {
        // Only slot 0 has no delay. The others wait 100 s, so a single step frees exactly this one
        // slot and the next action must get index 0.
        ThreadMgr.QueueOnMainThread(() => Trace.Add("slot 0"));
        for (int i = 1; i < ThreadMgr.MaxSize; i++)
        {
            Assert.Equal(i, ThreadMgr.QueueOnMainThread(() => Trace.Add("late"), 100f).Index);
        }

        // Main-thread and worker actions share the same slots, so a store filled with the former
        // refuses the latter too.
        var full = Assert.Throws<InvalidOperationException>(() => ThreadMgr.QueueOnOtherThread(() => Trace.Add("never")));
        Assert.Equal("ThreadMgr: ThreadTaskAwaiter is full!", full.Message);

        T.Step();
        Assert.Equal(["slot 0"], Trace);
        Assert.Equal(0, ThreadMgr.QueueOnMainThread(() => Trace.Add("again")).Index);
        T.Step();
        Assert.Equal(["slot 0", "again"], Trace);
    }

    [Fact]
    public void Failing_actions_free_their_slots_and_resume_their_callers()
    {
        bool resumed = false;
        async Task Caller()
        {
            await ThreadMgr.QueueOnMainThread(() => throw new TimeoutException("main failed"));
            resumed = true;
        }
        // Caller's action takes the first slot, which is why the loop that fills the rest starts
        // at 1.
        Task caller = Caller();
        for (int i = 1; i < ThreadMgr.MaxSize; i++)
        {
            ThreadMgr.QueueOnMainThread(() => throw new TimeoutException("main failed"));
        }
        Assert.Equal(ThreadMgr.MaxSize, ThreadMgr.SlotsInUse);

        T.Step();

        Assert.True(resumed);
        // The exception goes to the log and not to the awaiting caller, whose task therefore
        // completes successfully.
        Assert.True(caller.IsCompletedSuccessfully);
        Assert.Equal(0, ThreadMgr.SlotsInUse);
        List<Exception> logged = Logged();
        Assert.Equal(ThreadMgr.MaxSize, logged.Count);
        // The stack trace names this test, so the logged exception still shows where it was
        // thrown.
        Assert.Contains(nameof(Failing_actions_free_their_slots_and_resume_their_callers), logged[0].StackTrace);

        Task worker = Task.Run(async () => await ThreadMgr.QueueOnOtherThread(() => throw new TimeoutException("worker failed")));
        // The action is queued from a pool thread at an unknown moment; stepping before its slot
        // is taken would find an empty queue, and nothing would start the action later.
        SpinWait.SpinUntil(() => ThreadMgr.SlotsInUse == 1, _patience);
        T.Step();
        Assert.True(Finishes(worker));
        Assert.Equal("worker failed", Logged()[^1].Message);
    }

    [Fact]
    public void A_continuation_runs_once_and_only_for_the_action_whose_awaiter_registered_it()
    {
        var runs = new List<string>();
        // The awaiter is kept and used directly so that continuations can be registered at chosen
        // moments, also after its action has run.
        ThreadTaskAwaiter first = ThreadMgr.QueueOnMainThread(() => { });
        first.OnCompleted(() => runs.Add("first"));
        first.OnCompleted(() => runs.Add("first again"));
        T.Step();
        Assert.Equal(["first", "first again"], runs);

        // The slot is taken again; the earlier continuations stay behind with their action.
        ThreadTaskAwaiter second = ThreadMgr.QueueOnMainThread(() => { });
        Assert.Equal(first.Index, second.Index);
        // Both awaiters carry the same index, yet this continuation runs at once and is not
        // attached to the second action, so the index alone does not identify an action.
        first.OnCompleted(() => runs.Add("late await of first"));
        Assert.Equal(["first", "first again", "late await of first"], runs);

        second.OnCompleted(() => throw new ArithmeticException("continuation failed"));
        default(ThreadTaskAwaiter).OnCompleted(() => runs.Add("default"));
        T.Step();
        // The extra step would show a continuation that runs a second time.
        T.Step();

        Assert.Equal(["first", "first again", "late await of first", "default"], runs);
        Assert.Equal("continuation failed", Assert.Single(Logged()).Message);
        Assert.Equal(0, ThreadMgr.SlotsInUse);
    }

    [Fact]
    public void Actions_queued_from_eight_threads_while_the_pump_runs_each_run_exactly_once()
    {
        const int PerThread = 1000;
        var counts = new int[8 * PerThread];
        var workerRuns = new ConcurrentBag<int>();
        // The barrier holds the producers until all eight are ready, so that they queue at the
        // same time.
        using var start = new Barrier(8);
        Task[] producers = [.. Enumerable.Range(0, 8).Select(t => Task.Factory.StartNew(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < PerThread; i++)
            {
                int id = t * PerThread + i;
                // Every fourth id goes to a worker: 250 of 1,000 per thread, 2,000 over eight
                // threads, which is the 2 * PerThread expected below.
                if (i % 4 == 0)
                {
                    ThreadMgr.QueueOnOtherThread(() => { Interlocked.Increment(ref counts[id]); workerRuns.Add(id); });
                }
                else
                {
                    // Each id has its own element, so a count other than 1 points to a lost or
                    // repeated action. A delay of 0.05 s spans more than two steps of 0.02 s,
                    // which mixes entries not yet due with fresh ones.
                    ThreadMgr.QueueOnMainThread(n => counts[n]++, id, i % 3 == 0 ? 0.05f : 0f);
                }
            }
        }, TaskCreationOptions.LongRunning))];

        var deadline = DateTime.UtcNow + _patience;
        // Both conditions are needed, as the slots can be empty for a moment while producers still
        // have work to queue. A producer that failed also counts as completed; its missing actions
        // show up as counts of 0.
        while ((!producers.All(p => p.IsCompleted) || ThreadMgr.SlotsInUse > 0) && DateTime.UtcNow < deadline)
        {
            T.Step(1, 0.02);
        }

        Assert.All(counts, c => Assert.Equal(1, c));
        Assert.Equal(2 * PerThread, workerRuns.Count);
        Assert.Equal(0, ThreadMgr.SlotsInUse);
    }

    [Fact]
    public void Entries_not_yet_due_go_back_in_order_before_the_work_that_due_actions_queue()
    {
        ThreadMgr.QueueOnMainThread(() => Trace.Add("A"), 0.25f);
        ThreadMgr.QueueOnMainThread(() =>
        {
            Trace.Add("B");
            ThreadMgr.QueueOnMainThread(() => Trace.Add("D queued by B"));
        });
        ThreadMgr.QueueOnMainThread(() => Trace.Add("C"), 0.25f);
        // After 0.125 s only B is due. A and C go back into the queue before D enters it, and D
        // waits for the next run although it has no delay.
        T.Step(1, 0.125);
        Assert.Equal(["B"], Trace);

        T.Step(1, 0.25);

        Assert.Equal(["B", "A", "C", "D queued by B"], Trace);
    }

    [Fact]
    public void An_await_registered_on_another_thread_resumes_on_the_main_thread_in_the_run_of_its_action()
    {
        var runs = new List<string>();
        ThreadTaskAwaiter awaiter = ThreadMgr.QueueOnMainThread(() => runs.Add("action"));
        // The helper returns only after the registration, so the continuation is in place before
        // the step, and running on the main thread cannot be due to where it was registered.
        OnOwnThread(() => awaiter.OnCompleted(() => runs.Add($"continuation on main: {Environment.CurrentManagedThreadId == _mainThread}")));
        Assert.Empty(runs);

        T.Step();

        Assert.Equal(["action", "continuation on main: True"], runs);
        Assert.Equal(0, ThreadMgr.SlotsInUse);

        // Registered on another thread after the action has run: at once, on that thread.
        int lateThread = 0;
        int registeredOn = OnOwnThread(() => awaiter.OnCompleted(() => lateThread = Environment.CurrentManagedThreadId));
        Assert.Equal(registeredOn, lateThread);
    }

    // On a thread of its own: a task waited for could run inline on the waiting thread.
    private static int OnOwnThread(Action action)
    {
        // Written on the new thread and read after Join, which guarantees that the value is there.
        int id = 0;
        var thread = new Thread(() =>
        {
            id = Environment.CurrentManagedThreadId;
            action();
        });
        thread.Start();
        thread.Join();
        return id;
    }

    [Fact]
    public void Actions_with_arguments_of_several_types_queued_under_one_slot_one_after_another_each_get_their_own()
    {
        for (int round = 0; round < 3; round++)
        {
            ThreadTaskAwaiter[] queued =
            [
                ThreadMgr.QueueOnMainThread(n => Trace.Add($"int {n}"), round),
                ThreadMgr.QueueOnMainThread(p => Trace.Add($"object {p}"), (object)$"o{round}"),
                ThreadMgr.QueueOnOtherThread(s => Trace.Add($"string {s}"), $"s{round}", 0f),
                ThreadMgr.QueueOnMainThread(n => Trace.Add($"second int {n}"), round + 100),
            ];
            // The indexes start at 0 again in each round, so the step before must have run and
            // freed all four, including the one queued with QueueOnOtherThread.
            Assert.Equal([0, 1, 2, 3], queued.Select(q => q.Index));
            T.Step();
        }

        Assert.Equal(
            Enumerable.Range(0, 3).SelectMany(r => new[] { $"int {r}", $"object o{r}", $"string s{r}", $"second int {r + 100}" }),
            Trace);
    }

    [Fact]
    public void Queuing_and_running_allocates_nothing_per_action_once_the_slots_have_been_used()
    {
        const int Actions = 2000;
        int runs = 0;
        // Both delegates are created once, outside Frame; creating them per call would allocate
        // and hide what the queue itself does.
        Action plain = () => runs++;
        Action<int> counted = n => runs += n;
        void Frame()
        {
            // All 4,000 actions are queued before the step frees any, so the store must have room
            // for that many at once.
            for (int i = 0; i < Actions; i++)
            {
                ThreadMgr.QueueOnMainThread(plain);
                ThreadMgr.QueueOnMainThread(counted, 1);
            }
            T.Step();
        }
        // The first frame uses the slots for the first time and may allocate; only the second is
        // measured.
        Frame();

        // The counter covers this thread alone, so allocations on other threads do not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // A frame adds 2,000 from the plain action and 2,000 times 1 from the counted one, so two
        // frames give 8,000.
        Assert.Equal(4 * Actions, runs);
        // A frame of the engine may allocate a little; one object per action would be 48,000 bytes or more.
        Assert.True(allocated < Actions, $"{allocated} bytes for {2 * Actions} actions");
    }

    /// <summary>
    /// False on a timeout and also for a task that ended by a fault or cancellation, so a caller's
    /// assertion covers both.
    /// </summary>
    private static bool Finishes(Task task) => SpinWait.SpinUntil(() => task.IsCompleted, _patience) && task.IsCompletedSuccessfully;

    [Fact]
    public void Queuing_rejects_missing_actions_and_delays_that_are_not_numbers()
    {
        Assert.Throws<ArgumentNullException>(() => ThreadMgr.QueueOnMainThread(null!));
        Assert.Throws<ArgumentOutOfRangeException>(() => ThreadMgr.QueueOnOtherThread(() => { }, float.NaN));
        // A refused call must not keep a slot, or repeated bad calls would fill the store.
        Assert.Equal(0, ThreadMgr.SlotsInUse);
    }
}
