using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ovrane.Platform.Logging;
using Ovrane.Platform.Scenes;

namespace Ovrane.Core;

// The passes the engine drives, and the one routine that runs a list. Repeating items are held
// back by a filter chosen when their pass begins: while the frame instance list holds identities
// (awake or start work taken up by this or the previous late pass), items of those identities and
// of instances with pending awake or start items are skipped; otherwise only the latter.
public sealed unsafe partial class LifeCycleMgr
{
    /// <summary>Runs the one-shot task pass now; does nothing when called from inside it.</summary>
    public void ExecuteOnceTask()
    {
        if (_onceTaskExecuting || !_registered)
        {
            return;
        }
        _onceTaskExecuting = true;
        try
        {
            ExecuteItems(_onceTaskItems, true, null, null);
        }
        finally
        {
            _onceTaskExecuting = false;
        }
    }

    protected override void FixedUpdate()
    {
        if (_registered)
        {
            ExecuteItems(_fixedUpdateItems, false, ChooseFilter(), null);
        }
    }

    protected override void Update()
    {
        if (!_registered)
        {
            return;
        }
        ExecuteOnceTask();
        ExecuteItems(_updateItems, false, ChooseFilter(), null);
        _instances.Clear();
    }

    protected override void LateUpdate()
    {
        if (!_registered)
        {
            return;
        }
        RunAwakePhase();
        RunStartPhase();
        ExecuteItems(_lateUpdateItems, false, ChooseFilter(), null);
    }

    private void RunAwakePhase()
    {
        if (_awakeItems.Count != 0)
        {
            AddIdentities(_awakeItems);
            ExecuteItems(_awakeItems, true, null, _afterAwake);
        }
    }

    private void RunStartPhase()
    {
        if (_startItems.Count != 0)
        {
            // After awake work in this pass, every start item is filtered out and waits for a
            // late pass that takes up no awake item.
            bool afterAwake = _instances.Count != 0;
            AddIdentities(_startItems);
            ExecuteItems(_startItems, true, afterAwake ? _instancesContainsFunc : null, _afterStart);
        }
    }

    // ---- Filters ----

    private IgnoreCondFunc? ChooseFilter() => _instances.Count != 0 ? _ignoreWithoutInInstancesFunc : _ignoreWithInInstancesFunc;

    private bool InstancesContains(ref LifeCycleItem item) => _instances.Contains(item.InstancePtr);

    private bool IgnoreWithInInstances(ref LifeCycleItem item) =>
        (_awakeObjs.Count != 0 && _awakeObjs.Contains(item.InstancePtr))
        || (_startObjs.Count != 0 && _startObjs.Contains(item.InstancePtr));

    private bool IgnoreWithoutInInstances(ref LifeCycleItem item) => InstancesContains(ref item) || IgnoreWithInInstances(ref item);

    private void AddIdentities(ItemAddressList list)
    {
        nint[] items = list.Items;
        for (int i = 0; i < list.Count; i++)
        {
            if (items[i] != 0)
            {
                _instances.Add(((LifeCycleItem*)items[i])->InstancePtr);
            }
        }
    }

    // ---- Running a list ----

    /// <summary>
    /// The one routine that runs a list. Entries appended while it runs are reached in the same
    /// run. A record whose instance resolves to nothing, or whose condition is missing or fails,
    /// is released without a word; a filtered record or one whose condition is false stays; an
    /// error of the action or the follow-up is logged and the run goes on.
    /// </summary>
    private void ExecuteItems(ItemAddressList list, bool removeAfterInvoke, IgnoreCondFunc? ignoreCondition, Action<LifeCycleItem>? iterate)
    {
        if (!list.BeginPass())
        {
            return;
        }
        try
        {
            // One exception frame for the whole run rather than one per record: a record's failed
            // call ends the inner loop, is dealt with here, and the loop goes on after it.
            while (true)
            {
                try
                {
                    if (!removeAfterInvoke && iterate is null && ignoreCondition is not null)
                    {
                        RunRepeating(list, ignoreCondition);
                    }
                    else
                    {
                        RunList(list, removeAfterInvoke, ignoreCondition, iterate);
                    }
                    return;
                }
                catch (Exception e) when (_registered && list.InPass && list.PassCalling != ItemAddressList.NotCalling)
                {
                    AfterFailedCall(list, removeAfterInvoke, e);
                }
            }
        }
        finally
        {
            list.EndPass();
        }
    }

    // The end of a record whose condition, action or follow-up failed: a failed condition
    // releases the record silently; a failed action or follow-up is logged and the record is
    // released or kept as if it had run.
    private static void AfterFailedCall(ItemAddressList list, bool removeAfterInvoke, Exception e)
    {
        bool conditionFailed = list.PassCalling == ItemAddressList.CallingCondition;
        list.PassCalling = ItemAddressList.NotCalling;
        if (!conditionFailed)
        {
            Log.Exception(e);
        }
        int at = list.PassRead - 1;
        if (list.Kinds[at] != ItemCheck.Hole)
        {
            Settle(list, at, list.Items[at], conditionFailed || removeAfterInvoke, ref list.PassKept);
        }
    }

    // The repeating passes, every frame over every item: nothing is removed after running and
    // there is no follow-up, so this loop holds little more than the delegate loop it stands for.
    // The two commonest kinds are tested here, the rest out of line. The usual filter only looks
    // at the pending sets and cannot match while both are empty, so it is called only while they
    // are not; an action may fill them, hence the look per entry.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void RunRepeating(ItemAddressList list, IgnoreCondFunc filter)
    {
        IgnoreCondFunc? everyEntry = ReferenceEquals(filter, _ignoreWithInInstancesFunc) ? null : filter;
        int read = list.PassRead;
        int kept = list.PassKept;
        while (read < list.Count)
        {
            if (kept == read && everyEntry is null && !_anyPending)
            {
                read = kept = RunInStep(list, read);
                if (!_registered)
                {
                    return;
                }
                list.PassKept = kept;
                if (read >= list.Count)
                {
                    break;
                }
                // The entry it stopped at is taken up below.
            }
            int at = read++;
            int kind = list.Kinds[at];
            if (kind == ItemCheck.Hole)
            {
                continue;
            }
            list.PassRead = read;
            int holds = kind switch
            {
                ItemCheck.Always => 1,
                ItemCheck.OwnerActive | ItemCheck.OwnerComponent => ComponentActive(list.Owners[at]!),
                _ => Evaluate(list, at, kind),
            };
            if (holds > 0 && !Filtered(list, at, everyEntry))
            {
                list.PassCalling = ItemAddressList.CallingAction;
                list.Actions[at]?.Invoke();
                list.PassCalling = ItemAddressList.NotCalling;
                if (!_registered)
                {
                    // The action ended the manager: the store and the lists are gone.
                    return;
                }
                if (list.Kinds[at] == ItemCheck.Hole)
                {
                    // The action removed its own entry.
                    continue;
                }
            }
            else if (holds < 0)
            {
                ReleaseAt(list, at);
                continue;
            }
            if (kept != at)
            {
                list.Move(at, kept);
            }
            list.PassKept = ++kept;
        }
        list.PassRead = read;
    }

    /// <summary>
    /// The run of a repeating pass while it is in step: every entry so far kept in place, no
    /// filter to ask. It takes update tasks and active components' items, and leaves inactive
    /// components' items where they are; it stops at the first entry of another kind or one to
    /// release, after an action that removed its own entry (at that entry), after one that added
    /// or removed entries or left pending work (past it), or when the manager ended. It gives the
    /// entry it stopped at; every entry before it is kept.
    /// </summary>
    /// <remarks>
    /// Nothing here can throw but an action, so the pass is marked as calling one for the whole
    /// run. The arrays are read without bounds checks: every array is as long as the list's
    /// capacity and the run never reads at or past the count. Any append (which may replace the
    /// arrays) or removal moves the list's change count, and the run hands over to the general
    /// loop at the next entry; so do the manager's end and new pending work.
    /// </remarks>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int RunInStep(ItemAddressList list, int read)
    {
        int changes = list.Changes;
        ref byte kinds = ref MemoryMarshal.GetArrayDataReference(list.Kinds);
        ref Action? actions = ref MemoryMarshal.GetArrayDataReference(list.Actions);
        list.PassCalling = ItemAddressList.CallingAction;
        while (read < list.Count)
        {
            int kind = Unsafe.Add(ref kinds, read);
            if (kind != ItemCheck.Always)
            {
                if (kind != (ItemCheck.OwnerActive | ItemCheck.OwnerComponent))
                {
                    break;
                }
                int holds = ComponentActive(list.Owners[read]!);
                if (holds < 0)
                {
                    break;
                }
                if (holds == 0)
                {
                    read++;
                    continue;
                }
            }
            list.PassRead = read + 1;
            list.PassKept = read;
            Unsafe.Add(ref actions, read)?.Invoke();
            if (list.Changes != changes || !_registered || _anyPending)
            {
                if (!_registered)
                {
                    return read;
                }
                if (list.Kinds[read] == ItemCheck.Hole)
                {
                    break;
                }
                read++;
                break;
            }
            read++;
        }
        list.PassCalling = ItemAddressList.NotCalling;
        return read;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Filtered(ItemAddressList list, int at, IgnoreCondFunc? everyEntry)
    {
        IgnoreCondFunc? ignore = everyEntry ?? (_anyPending ? _ignoreWithInInstancesFunc : null);
        return ignore is not null && ignore(ref *(LifeCycleItem*)list.Items[at]);
    }

    // The owner test and the active test of a component's item, as in the general case below.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int ComponentActive(object owner)
    {
        Component component = Unsafe.As<Component>(owner);
        if (component.IsDestroyed)
        {
            return -1;
        }
        SceneObject? sceneObject = component.SceneObject;
        if (sceneObject is null || sceneObject.IsDestroyed)
        {
            return -1;
        }
        return sceneObject.ActiveInHierarchy ? 1 : 0;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ReleaseAt(ItemAddressList list, int at)
    {
        ReleaseItem(list.Items[at]);
        list.Zero(at);
    }

    // The loop itself, without an exception frame, so that it calls each entry's callables
    // directly. The list's copy of the cursor, written before each call out, is where the run
    // goes on after a failed call and what the pass's end reads.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void RunList(ItemAddressList list, bool removeAfterInvoke, IgnoreCondFunc? ignoreCondition, Action<LifeCycleItem>? iterate)
    {
        // The usual filter only looks at the pending sets; while both are empty it cannot match.
        bool pendingOnly = ignoreCondition is not null && ReferenceEquals(ignoreCondition, _ignoreWithInInstancesFunc);
        int read = list.PassRead;
        int kept = list.PassKept;
        while (read < list.Count)
        {
            int at = read++;
            int kind = list.Kinds[at];
            if (kind == ItemCheck.Hole)
            {
                continue;
            }
            list.PassRead = read;
            list.PassKept = kept;
            bool release;
            int holds = kind == ItemCheck.Always ? 1 : Evaluate(list, at, kind);
            if (holds < 0)
            {
                release = true;
            }
            else if (holds == 0)
            {
                release = false;
            }
            else if (RunEntry(list, at, ignoreCondition, pendingOnly, iterate) is bool ran)
            {
                release = ran && removeAfterInvoke;
            }
            else
            {
                // The action ended the manager: the store and the lists are gone.
                return;
            }

            // A call out may have removed this very entry (and released the record) already.
            if (list.Kinds[at] != ItemCheck.Hole)
            {
                Settle(list, at, list.Items[at], release, ref kept);
            }
        }
        list.PassRead = read;
        list.PassKept = kept;
    }

    /// <summary>
    /// The owner test and the condition of an entry, from the list alone: 1 when the condition
    /// holds, 0 when it does not, −1 when the record goes without a word because its owner, or
    /// the object its condition reads, has been destroyed (where the record's closure would
    /// fail). A failing caller's condition throws, with <see cref="ItemAddressList.PassCalling"/>
    /// telling so.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Evaluate(ItemAddressList list, int at, int kind)
    {
        // The kind was set at registration from the owner's type, so the owner is of that type.
        SceneObject? owner = null;
        switch (kind & ItemCheck.OwnerMask)
        {
            case ItemCheck.OwnerComponent:
                Component component = Unsafe.As<Component>(list.Owners[at]!);
                if (component.IsDestroyed)
                {
                    return -1;
                }
                owner = component.SceneObject;
                break;
            case ItemCheck.OwnerSceneObject:
                owner = Unsafe.As<SceneObject>(list.Owners[at]!);
                if (owner.IsDestroyed)
                {
                    return -1;
                }
                break;
        }

        switch (kind & ~ItemCheck.OwnerMask)
        {
            case ItemCheck.Always:
                return 1;
            case ItemCheck.OwnerActive:
                if (owner is null || owner.IsDestroyed)
                {
                    return -1;
                }
                return owner.ActiveInHierarchy ? 1 : 0;
            case ItemCheck.Call:
                return CallCondition(list, at);
            default:
                SceneObject parent = list.Parents[at]!;
                if (parent.IsDestroyed)
                {
                    return -1;
                }
                if (!parent.ActiveInHierarchy)
                {
                    return 0;
                }
                return kind >= ItemCheck.ParentActiveAndCall ? CallCondition(list, at) : 1;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int CallCondition(ItemAddressList list, int at)
    {
        list.PassCalling = ItemAddressList.CallingCondition;
        bool holds = list.Conditions[at]!();
        list.PassCalling = ItemAddressList.NotCalling;
        return holds ? 1 : 0;
    }

    // An entry whose condition holds: the filter, then its action and follow-up. True when the
    // action ran, false when the filter held it back, null when the action ended the manager.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool? RunEntry(ItemAddressList list, int at, IgnoreCondFunc? ignoreCondition, bool pendingOnly, Action<LifeCycleItem>? iterate)
    {
        if (ignoreCondition is not null
            && !(pendingOnly && !_anyPending)
            && ignoreCondition(ref *(LifeCycleItem*)list.Items[at]))
        {
            return false;
        }
        list.PassCalling = ItemAddressList.CallingAction;
        Action? action = list.Actions[at];
        if (iterate is null)
        {
            action?.Invoke();
        }
        else
        {
            // A copy, as the action may release the record and reuse its slot.
            LifeCycleItem copy = *(LifeCycleItem*)list.Items[at];
            action?.Invoke();
            iterate(copy);
        }
        list.PassCalling = ItemAddressList.NotCalling;
        return _registered ? true : null;
    }

    // The record at the entry either goes (released, the entry zeroed for the pass's end to drop)
    // or stays, moved up behind the entries kept so far.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Settle(ItemAddressList list, int at, nint address, bool release, ref int kept)
    {
        if (release)
        {
            ReleaseItem(address);
            list.Zero(at);
        }
        else
        {
            if (kept != at)
            {
                list.Move(at, kept);
            }
            kept++;
        }
    }
}
