using System.Runtime.CompilerServices;
using Ovrane.Platform.Logging;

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
                    RunList(list, removeAfterInvoke, ignoreCondition, iterate);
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

    // Steps 4 and 7 of a record whose condition, action or follow-up failed: a failed condition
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
        nint address = list.Items[at];
        if (address != 0)
        {
            Settle(list, at, address, conditionFailed || removeAfterInvoke, ref list.PassKept);
        }
    }

    // The loop itself, without an exception frame, so that it calls each record's callables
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
            nint address = list.Items[at];
            if (address == 0)
            {
                continue;
            }
            LifeCycleItem* item = (LifeCycleItem*)address;
            list.PassRead = read;
            list.PassKept = kept;
            bool release;
            if (item->IsObject && item->InstanceObj is null)
            {
                release = true;
            }
            else if (RunRecord(list, at, item, ignoreCondition, pendingOnly, iterate) is bool ran)
            {
                release = ran && removeAfterInvoke;
            }
            else
            {
                // The action ended the manager: the store and the lists are gone.
                return;
            }

            // A call out may have removed this very entry (and released the record) already.
            if (list.Items[at] != 0)
            {
                Settle(list, at, address, release, ref kept);
            }
        }
        list.PassRead = read;
        list.PassKept = kept;
    }

    // One record: its condition, then the filter, then its action and follow-up. True when the
    // action ran, false when it did not, null when it ended the manager.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool? RunRecord(ItemAddressList list, int at, LifeCycleItem* item, IgnoreCondFunc? ignoreCondition, bool pendingOnly, Action<LifeCycleItem>? iterate)
    {
        Func<bool>? condition = list.Conditions[at];
        bool holds = true;
        if (condition is not null)
        {
            list.PassCalling = ItemAddressList.CallingCondition;
            holds = condition();
        }
        bool ran = false;
        if (holds
            && (ignoreCondition is null
                || (pendingOnly && _awakeObjs.Count == 0 && _startObjs.Count == 0)
                || !ignoreCondition(ref *item)))
        {
            list.PassCalling = ItemAddressList.CallingAction;
            Action? action = list.Actions[at];
            if (iterate is null)
            {
                action?.Invoke();
            }
            else
            {
                // A copy, as the action may release the record and reuse its slot.
                LifeCycleItem copy = *item;
                action?.Invoke();
                iterate(copy);
            }
            if (!_registered)
            {
                list.PassCalling = ItemAddressList.NotCalling;
                return null;
            }
            ran = true;
        }
        list.PassCalling = ItemAddressList.NotCalling;
        return ran;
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
