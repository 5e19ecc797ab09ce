/*
 * Pins down when LifeCycleMgr runs, holds back and drops the items registered with it. Tests
 * register methods of probes or plain actions on Mgr, step the engine by whole frames and compare
 * Trace, where the probes and actions write what ran and in which order. ItemsInUse shows whether
 * an item still occupies a slot, which tells an item that is waiting from one that is gone. Errors
 * thrown by items are expected in Logged, not in the caller of Step. The later tests cover the
 * full store, the end of the manager and the memory use of the passes.
 */
using System.Reflection;
using Ovrane.Platform.Runtime;
using Ovrane.Platform.Scenes;

namespace Ovrane.Core.Tests.Runtime;

public sealed class LifeCycleMgrTests : RuntimeFixture
{
    // One physics step per frame.
    private const double Frame = 0.02;

    [Fact]
    public void Awake_start_and_repeating_items_of_one_instance_keep_their_frame_order()
    {
        // Y has nothing but an update item and serves as the control: it runs in each frame while
        // X is still being held back.
        Probe other = NewProbe("Y");
        Probe x = NewProbe("X");
        Mgr.AddUpdateItem(other, Method(nameof(Probe.OnUpdate)));
        Mgr.AddAwakeItem(x, Method(nameof(Probe.OnAwake)));
        Mgr.AddStartItem(x, Method(nameof(Probe.OnStart)));
        Mgr.AddFixedUpdateItem(x, Method(nameof(Probe.OnFixed)));
        Mgr.AddUpdateItem(x, Method(nameof(Probe.OnUpdate)));
        Mgr.AddLateUpdateItem(x, Method(nameof(Probe.OnLate)));

        var frames = new List<string>();
        // The trace is cleared before each frame, so each entry of frames shows one frame; the
        // last two are equal, which shows that the order has settled.
        for (int i = 0; i < 5; i++)
        {
            Trace.Clear();
            T.Step(1, Frame);
            frames.Add(string.Join(" ", Trace));
        }

        // Awake in frame N, start in N+1 (its late pass took up no awake item), late-update from
        // N+2, physics-step and update items from N+3, once the frame instance list let go.
        Assert.Equal(
            [
                "Y.update X.awake",
                "Y.update X.start",
                "Y.update X.late",
                "X.fixed Y.update X.update X.late",
                "X.fixed Y.update X.update X.late",
            ],
            frames);
    }

    [Fact]
    public void A_failing_awake_item_is_removed_but_holds_back_its_instance_for_good()
    {
        Probe x = NewProbe("X");
        Probe y = NewProbe("Y");
        Mgr.AddAwakeItem(x, Method(nameof(Probe.Fail)));
        Mgr.AddUpdateItem(x, Method(nameof(Probe.OnUpdate)));
        Mgr.AddUpdateItem(y, Method(nameof(Probe.OnUpdate)));

        T.Step(4, Frame);

        // Four frames pass without an update of X, although its awake item is gone, while Y runs
        // in all of them.
        Assert.Equal(Enumerable.Repeat("Y.update", 4), Trace);
        Exception error = Assert.Single(Logged());
        // The log holds the exception the method threw, not the wrapper that reflection puts
        // around it.
        Assert.Equal("X failed", Assert.IsType<FormatException>(error).Message);
        Assert.Contains(nameof(Probe.Fail), error.StackTrace);
        // The two update items remain, X's among them; only the failed awake item has given up its
        // slot.
        Assert.Equal(2, LifeCycleMgr.ItemsInUse);
    }

    [Fact]
    public void Conditions_decide_whether_an_item_runs_and_a_failing_condition_removes_it_silently()
    {
        Probe hidden = NewProbe("Hidden");
        hidden.SceneObject.SetActive(false);
        var parent = new SceneObject("Parent");
        Probe child = NewProbe("Child");
        Probe gated = NewProbe("Gated");
        Probe doomed = NewProbe("Doomed");
        bool open = false;
        Mgr.AddUpdateItem(hidden, Method(nameof(Probe.OnUpdate)));
        // The parent is only named at registration and the child is not attached to it, so it is
        // this argument that ties the item to the parent's state.
        Mgr.AddUpdateItem(child, Method(nameof(Probe.OnUpdate)), parent);
        Mgr.AddUpdateItem(gated, Method(nameof(Probe.OnUpdate)), parent, () => open);
        Mgr.AddUpdateItem(doomed, Method(nameof(Probe.OnUpdate)));
        // A string has no active state to ask for, so the item is dropped by its condition. Had
        // the method been called on it, the type mismatch would have been logged, and the test
        // ends with an empty log.
        Mgr.AddUpdateItem("not a scene object", Method(nameof(Probe.OnUpdate)));
        Mgr.AddUpdateTask(() => Trace.Add("throwing condition ran"), () => throw new IOException("gone"));
        Assert.Equal(6, LifeCycleMgr.ItemsInUse);

        T.Step(1, Frame);
        // Hidden is inactive and Gated's condition is still false, so both wait.
        Assert.Equal(["Child.update", "Doomed.update"], Trace);
        // Of six items the string's and the throwing condition's are gone; the two that wait keep
        // their slots.
        Assert.Equal(4, LifeCycleMgr.ItemsInUse);

        Trace.Clear();
        open = true;
        hidden.SceneObject.SetActive(true);
        doomed.SceneObject.DestroyImmediate();
        T.Step(1, Frame);
        // Hidden runs first, in the place where it was registered, and Doomed has gone with its
        // object.
        Assert.Equal(["Hidden.update", "Child.update", "Gated.update"], Trace);

        Trace.Clear();
        // An inactive parent stops Gated too, although its own condition is true.
        parent.SetActive(false);
        T.Step(1, Frame);
        Assert.Equal(["Hidden.update"], Trace);
        // Being stopped is not being removed: Hidden, Child and Gated are still held.
        Assert.Equal(3, LifeCycleMgr.ItemsInUse);
        Assert.Empty(Logged());
    }

    [Fact]
    public void An_item_goes_silently_once_its_owner_or_the_parent_its_condition_reads_is_destroyed()
    {
        var parent = new SceneObject("Parent");
        var holder = new SceneObject("Holder");
        Probe lone = NewProbe("Lone");
        Probe underParent = NewProbe("UnderParent");
        Probe parentGone = NewProbe("ParentGone");
        Probe waiting = NewProbe("Waiting");
        var doomedParent = new SceneObject("DoomedParent");
        Mgr.AddUpdateItem(lone, Method(nameof(Probe.OnUpdate)));
        Mgr.AddLateUpdateItem(underParent, Method(nameof(Probe.OnLate)), parent);
        // The condition is true throughout, so if this item goes, it is because the parent was
        // destroyed.
        Mgr.AddFixedUpdateItem(parentGone, Method(nameof(Probe.OnFixed)), doomedParent, () => true);
        // The method is static, so the holder serves only as the owner whose end takes the item
        // away.
        Mgr.AddUpdateItem(holder, Method(nameof(Probe.Shared)));
        Mgr.AddUpdateItem(waiting, Method(nameof(Probe.OnUpdate)));
        waiting.SceneObject.SetActive(false);
        // A static counter outlives each test and has to start from zero here.
        Probe.SharedRuns = 0;
        T.Step(1, Frame);
        Assert.Equal(["ParentGone.fixed", "Lone.update", "UnderParent.late"], Trace);
        Assert.Equal(1, Probe.SharedRuns);

        // The component alone, leaving its object; the owner of an item with a parent; the
        // parent of another; a scene object owning a static method's item.
        Trace.Clear();
        lone.DestroyImmediate();
        underParent.SceneObject.DestroyImmediate();
        doomedParent.DestroyImmediate();
        holder.DestroyImmediate();
        T.Step(2, Frame);

        Assert.Empty(Trace);
        Assert.Equal(1, Probe.SharedRuns);
        // Only Waiting is left: an inactive owner keeps its item, a destroyed one does not.
        Assert.Equal(1, LifeCycleMgr.ItemsInUse);
        Assert.Empty(Logged());
        // The kept item runs again without being registered anew.
        waiting.SceneObject.SetActive(true);
        T.Step(1, Frame);
        Assert.Equal(["Waiting.update"], Trace);
    }

    [Fact]
    public void An_update_action_that_adds_past_the_lists_capacity_and_removes_around_it_keeps_every_other_item_in_order()
    {
        var order = new List<int>();
        var tasks = new Guid[150];
        for (int i = 0; i < 90; i++)
        {
            // The lambda needs a copy of its own: a for loop has a single i, and each action would
            // otherwise add its final value, 90.
            int n = i;
            tasks[i] = Mgr.AddUpdateTask(() => order.Add(n));
        }
        bool grown = false;
        Mgr.AddUpdateTask(() =>
        {
            order.Add(-1);
            // The removals and additions happen in the first frame only; the second frame then
            // shows the list they left behind.
            if (!grown)
            {
                grown = true;
                // Tasks 3 and 89 stand before the running action and 92, removed further down,
                // after it, so items shift on both sides of the current position.
                Mgr.RemoveUpdateItem(tasks[3]);
                Mgr.RemoveUpdateItem(tasks[89]);
                for (int i = 90; i < 150; i++)
                {
                    int n = i;
                    tasks[i] = Mgr.AddUpdateTask(() => order.Add(n));
                }
                Mgr.RemoveUpdateItem(tasks[92]);
            }
        });

        // The tasks removed behind the remover had run before it in its own frame.
        T.Step(1, Frame);
        // Tasks added during a pass still run in it, so the first frame gives 0 to 89, then -1,
        // then 90 to 149 without 92: 90 + 1 + 59 = 150 entries.
        int[] expected = [.. Enumerable.Range(0, 90), -1, .. Enumerable.Range(90, 60).Where(n => n != 92)];
        Assert.Equal(expected, order);

        order.Clear();
        T.Step(1, Frame);
        Assert.Equal(expected.Where(n => n is not 3 and not 89), order);
        // 90 tasks, the remover and 60 added tasks make 151, less the three removed.
        Assert.Equal(148, LifeCycleMgr.ItemsInUse);
    }

    [Fact]
    public void A_failing_action_after_items_that_ran_or_waited_leaves_every_item_in_its_place()
    {
        Probe asleep = NewProbe("Asleep");
        asleep.SceneObject.SetActive(false);
        Mgr.AddUpdateTask(() => Trace.Add("A"));
        Mgr.AddUpdateItem(asleep, Method(nameof(Probe.OnUpdate)));
        // The failing action stands between a waiting item and a later one, so a slip in the
        // position would skip or repeat a neighbour.
        Mgr.AddUpdateTask(() => throw new InvalidDataException("failed"), () => true);
        Mgr.AddUpdateTask(() => Trace.Add("B"));

        T.Step(2, Frame);
        asleep.SceneObject.SetActive(true);
        T.Step(1, Frame);

        // Two frames of A and B, then a third in which Asleep runs between them, in its registered
        // place.
        Assert.Equal(["A", "B", "A", "B", "A", "Asleep.update", "B"], Trace);
        // Unlike a failed awake item, a failing update item stays and logs once in each of the
        // three frames.
        Assert.Equal(3, Logged().Count);
        Assert.Equal(4, LifeCycleMgr.ItemsInUse);
    }

    [Fact]
    public void An_awake_item_registered_during_the_update_pass_holds_back_its_instance_from_then_on()
    {
        Probe x = NewProbe("X");
        Probe y = NewProbe("Y");
        bool registered = false;
        Mgr.AddUpdateTask(() =>
        {
            // Without this flag a new awake item would be added in each frame and Y would stay
            // held back.
            if (!registered)
            {
                registered = true;
                Mgr.AddAwakeItem(y, Method(nameof(Probe.OnAwake)));
            }
            Trace.Add("task");
        });
        Mgr.AddUpdateItem(x, Method(nameof(Probe.OnUpdate)));
        Mgr.AddUpdateItem(y, Method(nameof(Probe.OnUpdate)));

        T.Step(1, Frame);
        // Y's update item stands after the task, so the awake item registered just before already
        // holds it back in this same pass, and the awake item itself still runs in this frame.
        Assert.Equal(["task", "X.update", "Y.awake"], Trace);

        Trace.Clear();
        T.Step(2, Frame);
        // Y sits out the second frame as well and updates again in the third.
        Assert.Equal(["task", "X.update", "task", "X.update", "Y.update"], Trace);
    }

    [Fact]
    public void Method_items_call_public_private_static_and_value_returning_methods_and_log_the_real_error()
    {
        Probe x = NewProbe("X");
        Probe.SharedRuns = 0;
        Mgr.AddUpdateTask(() => Trace.Add("task"));
        // Given as a string because nameof cannot reach a private method from here.
        Mgr.AddUpdateItem(x, Method("Hidden"));
        Mgr.AddUpdateItem(x, Method(nameof(Probe.Shared)));
        Mgr.AddUpdateItem(x, Method(nameof(Probe.Counted)));
        // An item without a method does nothing and logs nothing, as the list of errors below
        // shows.
        Mgr.AddUpdateItem(x, null);
        Mgr.AddUpdateItem(x, Method(nameof(Probe.Fail)));
        // A method of string called on a Probe fails inside reflection itself, which gives the
        // TargetException below.
        Mgr.AddUpdateItem(x, typeof(string).GetMethod(nameof(string.Trim), Type.EmptyTypes));

        T.Step(2, Frame);

        Assert.Equal(["task", "X.hidden", "task", "X.hidden"], Trace);
        Assert.Equal(2, Probe.SharedRuns);
        // Two errors in each of two frames: failing update items are kept and fail again.
        Assert.Equal(
            [typeof(FormatException), typeof(TargetException), typeof(FormatException), typeof(TargetException)],
            Logged().Select(e => e.GetType()));
    }

    [Fact]
    public void One_shot_tasks_run_once_when_their_condition_holds_and_tasks_added_meanwhile_run_in_the_same_pass()
    {
        bool ready = false;
        Mgr.AddTask(() =>
        {
            Trace.Add("first");
            // Added while the pass is running, so it must run in the same frame and not in the
            // next.
            Mgr.AddTask(() => Trace.Add("added during the pass"));
        });
        Mgr.AddTask(() => Trace.Add("waited"), () => ready);
        // A one-shot task is used up even when it throws, which is why a single error is logged
        // over all five frames.
        Mgr.AddTask(() => throw new InvalidDataException("task failed"));

        T.Step(1, Frame);
        Assert.Equal(["first", "added during the pass"], Trace);
        T.Step(2, Frame);
        Assert.Equal(2, Trace.Count);
        // Only the task whose condition is still false keeps a slot.
        Assert.Equal(1, LifeCycleMgr.ItemsInUse);

        ready = true;
        T.Step(2, Frame);
        Assert.Equal(["first", "added during the pass", "waited"], Trace);
        Assert.Equal(0, LifeCycleMgr.ItemsInUse);
        Assert.Equal("task failed", Assert.Single(Logged()).Message);
    }

    [Fact]
    public void Removal_goes_by_instance_or_by_task_identifier_and_only_from_its_own_list()
    {
        Probe x = NewProbe("X");
        Probe y = NewProbe("Y");
        Guid updateTask = Mgr.AddUpdateTask(() => Trace.Add("update task"));
        Guid onceTask = Mgr.AddTask(() => Trace.Add("once task"));
        Mgr.AddUpdateItem(x, Method(nameof(Probe.OnUpdate)));
        Mgr.AddUpdateItem(x, Method(nameof(Probe.OnLate)));
        Mgr.AddUpdateItem(y, Method(nameof(Probe.OnUpdate)));
        Mgr.AddLateUpdateItem(x, Method(nameof(Probe.OnLate)));
        Mgr.AddFixedUpdateItem(x, Method(nameof(Probe.OnFixed)));
        Mgr.AddTask(x, () => Trace.Add("X task"), () => false);

        // This identifier belongs to the update list, so removing it as a one-shot task has no
        // effect and "update task" still runs below.
        Mgr.RemoveTask(updateTask);
        Mgr.RemoveTask(onceTask);
        // Takes out both update items of X at once but leaves its late-update item, which runs
        // below.
        Mgr.RemoveUpdateItem(x);
        Mgr.RemoveFixedUpdateItem(x);
        Mgr.RemoveTask(x);
        // An owner that was never registered is simply not found.
        Mgr.RemoveLateUpdateItem(new object());
        // The cast picks the overload that removes by owner, so the identifier is compared with
        // owners and matches none.
        Mgr.RemoveTask((object)updateTask);
        T.Step(1, Frame);
        Assert.Equal(["update task", "Y.update", "X.late"], Trace);

        Trace.Clear();
        // The same identifier works now, because this call looks in the list the task is in.
        Mgr.RemoveUpdateItem(updateTask);
        Mgr.RemoveLateUpdateItem(x);
        T.Step(1, Frame);
        Assert.Equal(["Y.update"], Trace);
        Assert.Equal(1, LifeCycleMgr.ItemsInUse);
    }

    [Fact]
    public void An_action_that_removes_items_of_its_own_list_releases_each_once_and_skips_no_other()
    {
        Probe a = NewProbe("A");
        Probe b = NewProbe("B");
        Probe c = NewProbe("C");
        Mgr.AddUpdateItem(a, Method(nameof(Probe.OnUpdate)));
        // A has already run when this action removes it and B has not, so the list shrinks on both
        // sides of the running item.
        Mgr.AddUpdateTask(() =>
        {
            Trace.Add("remover");
            Mgr.RemoveUpdateItem(a);
            Mgr.RemoveUpdateItem(b);
        });
        Mgr.AddUpdateItem(b, Method(nameof(Probe.OnUpdate)));
        Mgr.AddUpdateItem(c, Method(nameof(Probe.OnUpdate)));
        // The lambda reads the variable only when it runs, after AddTask has assigned it; the
        // first value is there because the compiler demands one.
        Guid self = Guid.Empty;
        self = Mgr.AddTask(() =>
        {
            Trace.Add("once");
            // The task is released by this call while it is running, and its normal end as a
            // one-shot must not release it a second time.
            Mgr.RemoveTask(self);
            Mgr.RemoveTask(c);
        });
        Mgr.AddTask(c, () => Trace.Add("C task"));
        Mgr.AddTask(() => Trace.Add("last task"));

        T.Step(2, Frame);

        // One-shot tasks come before the update items of the frame. B and C's task never run, and
        // the second frame has only the remover and C.
        Assert.Equal(["once", "last task", "A.update", "remover", "C.update", "remover", "C.update"], Trace);
        Assert.Equal(2, LifeCycleMgr.ItemsInUse);
        Assert.Empty(Logged());
    }

    [Fact]
    public void The_full_store_refuses_the_next_item_and_loses_nothing()
    {
        var owner = new object();
        // The condition is never true, so each task keeps its slot; one slot is left for the
        // update item below.
        for (int i = 0; i < LifeCycleMgr.MaxSize - 1; i++)
        {
            Mgr.AddTask(owner, () => { }, () => false);
        }
        Probe last = NewProbe("Last");
        Mgr.AddUpdateItem(last, Method(nameof(Probe.OnUpdate)));
        // Taken before the refused calls, to show that they leave no object held behind them.
        int held = KeepAliveHandle.HeldObjectCount;

        var full = Assert.Throws<InvalidOperationException>(() => Mgr.AddAwakeItem(new object(), Method(nameof(Probe.OnAwake))));
        Assert.Equal("LifeCycleMgr: LifeCycleItem is full!", full.Message);
        Assert.Throws<InvalidOperationException>(() => Mgr.AddTask(() => Trace.Add("never")));
        Assert.Equal(held, KeepAliveHandle.HeldObjectCount);

        // The awake item was not queued: nothing holds the update item back.
        T.Step(1, Frame);
        Assert.Equal(["Last.update"], Trace);

        // Freeing one slot is enough for the next task to be accepted.
        Mgr.RemoveUpdateItem(last);
        Mgr.AddTask(() => Trace.Add("fits again"));
        T.Step(1, Frame);
        Assert.Equal(["Last.update", "fits again"], Trace);
        // The one-shot task has run and given its slot back, so only the fillers remain.
        Assert.Equal(LifeCycleMgr.MaxSize - 1, LifeCycleMgr.ItemsInUse);
    }

    [Fact]
    public void The_end_runs_on_destroy_tasks_in_order_and_releases_the_store_and_its_report()
    {
        Assert.Equal(1_470_000, T.Engine.Memory.BytesOf(LifeCycleMgr.MemoryOwner));
        // A second manager destroys itself as it is added; the first stays the instance and the
        // reported memory is not counted twice.
        var second = new SceneObject("Second").AddComponent<LifeCycleMgr>();
        Assert.True(second.IsDestroyed);
        Assert.Same(Mgr, LifeCycleMgr.Instance);
        Assert.Equal(1_470_000, T.Engine.Memory.BytesOf(LifeCycleMgr.MemoryOwner));

        Probe x = NewProbe("X");
        Mgr.AddOnDestroyTask(() => Trace.Add("first"));
        Mgr.AddOnDestroyTask(() => Trace.Add("skipped"), () => false);
        // A throwing end task is logged and must not keep the ones after it from running.
        Mgr.AddOnDestroyTask(x, () => throw new InvalidDataException("end failed"));
        Mgr.AddOnDestroyTask(x, () => Trace.Add("third"));
        var held = new object();
        // Never runs; it makes the manager hold an object whose release is checked after the end.
        Mgr.AddTask(held, () => { }, () => false);
        T.Step(3, Frame);
        // Ordinary frames must not set off the end tasks.
        Assert.Empty(Trace);

        Mgr.SceneObject.DestroyImmediate();

        Assert.Equal(["first", "third"], Trace);
        Assert.Equal("end failed", Assert.Single(Logged()).Message);
        Assert.Null(LifeCycleMgr.Instance);
        Assert.Equal(0, T.Engine.Memory.BytesOf(LifeCycleMgr.MemoryOwner));
        // No address can be found any more, so the manager has let go of the object it held.
        Assert.False(KeepAliveHandle.TryGetAddress(held, out _));
        var ended = Assert.Throws<InvalidOperationException>(() => Mgr.AddTask(() => { }));
        Assert.StartsWith("LifeCycleMgr: this manager has ended", ended.Message);
        // Adding to an ended manager throws, but removing from it must pass quietly, so owners can
        // clean up in any order.
        Mgr.RemoveUpdateItem(x);

        // With no live instance this makes a new manager, which reports its memory afresh.
        LifeCycleMgr.Initialize();
        Assert.NotSame(Mgr, LifeCycleMgr.Instance);
        LifeCycleMgr.Instance!.AddTask(() => Trace.Add("new manager"));
        T.Step(1, Frame);
        Assert.Equal("new manager", Trace[^1]);
        Assert.Equal("LifeCycleMgr", LifeCycleMgr.Instance.SceneObject.Name);
        Assert.Equal(1_470_000, T.Engine.Memory.BytesOf(LifeCycleMgr.MemoryOwner));
    }

    [Fact]
    public void The_manager_survives_scene_loads_and_initialize_keeps_the_live_one()
    {
        // With a live manager the call changes nothing.
        LifeCycleMgr.Initialize();
        Assert.Same(Mgr, LifeCycleMgr.Instance);
        Mgr.AddUpdateTask(() => Trace.Add("tick"));

        // Loading another scene must neither destroy the manager nor drop its items.
        T.Engine.Scenes.Load(new SceneData("Next", []));
        T.Step(1, Frame);

        Assert.False(Mgr.IsDestroyed);
        Assert.Equal(["tick"], Trace);
    }

    [Fact]
    public void Passes_allocate_nothing_on_the_managed_heap()
    {
        var probes = new List<Probe>();
        for (int i = 0; i < 50; i++)
        {
            Probe p = NewProbe($"P{i}");
            // A list of its own for each probe keeps these writes out of the shared trace.
            p.Trace = [];
            probes.Add(p);
            Mgr.AddUpdateItem(p, Method(nameof(Probe.Counted)));
            Mgr.AddLateUpdateItem(p, Method(nameof(Probe.OnLate)));
            Mgr.AddFixedUpdateItem(p, Method(nameof(Probe.Counted)));
        }
        int runs = 0;
        Mgr.AddUpdateTask(() => runs++);
        Mgr.AddUpdateTask(() => runs++, () => runs >= 0);
        // Lets whatever is allocated on first use happen before the measurement starts.
        T.Step(4, Frame);
        probes.ForEach(p => p.Trace.Clear());
        // The late items write to the trace, so they are taken out and only the passes and the
        // counting actions are measured.
        probes.ForEach(p => Mgr.RemoveLateUpdateItem(p));

        // This counter covers the current thread only, the one that calls Step.
        long before = GC.GetAllocatedBytesForCurrentThread();
        T.Step(20, Frame);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Two tasks in each of 4 + 20 frames give 48, which proves that the measured passes did
        // run.
        Assert.Equal(2 * 24, runs);
        Assert.Equal(0, allocated);
    }
}
