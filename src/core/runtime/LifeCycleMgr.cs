using System.Reflection;
using System.Runtime.CompilerServices;
using Ovrane.Platform;
using Ovrane.Platform.Logging;
using Ovrane.Platform.Runtime;
using Ovrane.Platform.Scenes;

namespace Ovrane.Core;

/// <summary>
/// The scheduler that runs the game code's per-frame work from one component. Objects register
/// awake and start items that run once, update, late-update and physics-step items that run while
/// their condition holds, one-shot tasks, and tasks that run when the manager ends.
/// </summary>
/// <remarks>
/// Items live in one store of <see cref="MaxSize"/> 48-byte records outside the managed heap; the
/// lists hold record addresses. The engine drives the manager: physics-step items in its physics
/// steps; one-shot tasks then update items in its frame pass; awake items, start items and
/// late-update items in its late pass. Awake and start items run in the late pass, and an object's
/// repeating items are held back while its awake or start item is pending and for about one frame
/// after it ran. All members run on the main thread, apart from the slot search, which is guarded.
/// </remarks>
public sealed unsafe class LifeCycleMgr : Component
{
    /// <summary>Number of item slots.</summary>
    public const int MaxSize = 30000;

    internal const string MemoryOwner = "LifeCycleMgr";

    private static readonly int _itemSize = sizeof(LifeCycleItem);
    private static readonly Func<bool> _alwaysTrue = static () => true;

    private static readonly MethodInfo _dropResult = typeof(LifeCycleMgr).GetMethod(nameof(DropResult), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static SpinLock _createLock = new(enableThreadOwnerTracking: false);
    private static UnmanagedBlock? ItemList;
    private static SlotMap? UsageList;
    private static LifeCycleMgr? _instance;
    private static IgnoreCondFunc? _ignoreWithoutInInstancesFunc;
    private static IgnoreCondFunc? _ignoreWithInInstancesFunc;

    // Membership is all that is asked of the frame instance list, so it is a set.
    private readonly HashSet<nint> _instances = new(100);
    private readonly ItemAddressList _awakeItems = new(100);
    private readonly ItemAddressList _startItems = new(100);
    private readonly ItemAddressList _fixedUpdateItems = new(100);
    private readonly ItemAddressList _updateItems = new(100);
    private readonly ItemAddressList _lateUpdateItems = new(100);
    private readonly ItemAddressList _onceTaskItems = new(100);
    private readonly ItemAddressList _onDestroyTaskItems = new(100);
    private readonly HashSet<nint> _awakeObjs = [];
    private readonly HashSet<nint> _startObjs = [];
    private readonly Action<LifeCycleItem> _afterAwake;
    private readonly Action<LifeCycleItem> _afterStart;
    private readonly IgnoreCondFunc _instancesContainsFunc;
    private bool _onceTaskExecuting;
    private bool _registered;
    private MemoryAccounting? _memory;

    public LifeCycleMgr()
    {
        _afterAwake = item => _awakeObjs.Remove(item.InstancePtr);
        _afterStart = item => _startObjs.Remove(item.InstancePtr);
        _instancesContainsFunc = InstancesContains;
    }

    /// <summary>The registered manager, or null before <see cref="Initialize"/> and after it ended.</summary>
    public static LifeCycleMgr? Instance => _instance;

    /// <summary>Creates the manager on a scene object of its own that survives scene loads, unless one is alive.</summary>
    public static void Initialize()
    {
        if (_instance is { IsDestroyed: false })
        {
            return;
        }
        var holder = new SceneObject("LifeCycleMgr");
        LifeCycleMgr manager = holder.AddComponent<LifeCycleMgr>();
        _instance = manager;
        holder.KeepAcrossScenes();
    }

    // ---- Registration with an instance ----

    /// <summary>Runs <paramref name="method"/> on <paramref name="instance"/> once, in a late pass; holds back the instance's repeating items until then.</summary>
    public void AddAwakeItem(object instance, MethodInfo? method) =>
        AddInstanceItem(_awakeItems, instance, MethodAction(instance, method), _alwaysTrue, _awakeObjs);

    /// <summary>Runs <paramref name="method"/> on <paramref name="instance"/> once, in the first late pass that runs no awake item.</summary>
    public void AddStartItem(object instance, MethodInfo? method) =>
        AddInstanceItem(_startItems, instance, MethodAction(instance, method), _alwaysTrue, _startObjs);

    /// <summary>Runs <paramref name="method"/> on <paramref name="instance"/> every frame while the instance, as a scene object or component, is active.</summary>
    public void AddUpdateItem(object instance, MethodInfo? method) =>
        AddInstanceItem(_updateItems, instance, MethodAction(instance, method), ActiveCondition(instance), null);

    /// <summary>Runs <paramref name="method"/> on <paramref name="instance"/> every frame while <paramref name="parent"/> is active and <paramref name="cond"/>, if given, holds.</summary>
    public void AddUpdateItem(object instance, MethodInfo? method, SceneObject parent, Func<bool>? cond = null) =>
        AddInstanceItem(_updateItems, instance, MethodAction(instance, method), ParentCondition(parent, cond), null);

    public void AddLateUpdateItem(object instance, MethodInfo? method) =>
        AddInstanceItem(_lateUpdateItems, instance, MethodAction(instance, method), ActiveCondition(instance), null);

    public void AddLateUpdateItem(object instance, MethodInfo? method, SceneObject parent, Func<bool>? cond = null) =>
        AddInstanceItem(_lateUpdateItems, instance, MethodAction(instance, method), ParentCondition(parent, cond), null);

    public void AddFixedUpdateItem(object instance, MethodInfo? method) =>
        AddInstanceItem(_fixedUpdateItems, instance, MethodAction(instance, method), ActiveCondition(instance), null);

    public void AddFixedUpdateItem(object instance, MethodInfo? method, SceneObject parent, Func<bool>? cond = null) =>
        AddInstanceItem(_fixedUpdateItems, instance, MethodAction(instance, method), ParentCondition(parent, cond), null);

    /// <summary>Runs <paramref name="action"/> once, in the next frame pass in which <paramref name="condition"/> (default: always) holds.</summary>
    public void AddTask(object instance, Action action, Func<bool>? condition = null) =>
        AddInstanceItem(_onceTaskItems, instance, CheckAction(action), condition ?? _alwaysTrue, null);

    /// <summary>Runs <paramref name="action"/> when the manager ends, if <paramref name="condition"/> (default: always) holds then.</summary>
    public void AddOnDestroyTask(object instance, Action action, Func<bool>? condition = null) =>
        AddInstanceItem(_onDestroyTaskItems, instance, CheckAction(action), condition ?? _alwaysTrue, null);

    // ---- Registration of tasks ----

    /// <summary>Runs <paramref name="action"/> every frame; remove it with <see cref="RemoveUpdateItem"/> and the identifier returned.</summary>
    public Guid AddUpdateTask(Action action) => AddTaskItem(_updateItems, CheckAction(action), _alwaysTrue);

    /// <summary>Runs <paramref name="action"/> every frame in which <paramref name="condition"/> holds.</summary>
    public Guid AddUpdateTask(Action action, Func<bool> condition) => AddTaskItem(_updateItems, CheckAction(action), CheckCondition(condition));

    /// <summary>Runs <paramref name="action"/> once, in the next frame pass.</summary>
    public Guid AddTask(Action action) => AddTaskItem(_onceTaskItems, CheckAction(action), _alwaysTrue);

    /// <summary>Runs <paramref name="action"/> once, in the first frame pass in which <paramref name="condition"/> holds.</summary>
    public Guid AddTask(Action action, Func<bool> condition) => AddTaskItem(_onceTaskItems, CheckAction(action), CheckCondition(condition));

    /// <summary>Runs <paramref name="action"/> when the manager ends. There is no way to remove it.</summary>
    public Guid AddOnDestroyTask(Action action) => AddTaskItem(_onDestroyTaskItems, CheckAction(action), _alwaysTrue);

    public Guid AddOnDestroyTask(Action action, Func<bool> condition) => AddTaskItem(_onDestroyTaskItems, CheckAction(action), CheckCondition(condition));

    // ---- Removal ----

    /// <summary>
    /// Removes every update item of <paramref name="instance"/>; a value (such as the identifier
    /// from <see cref="AddUpdateTask(Action)"/>) is matched by its hash code.
    /// </summary>
    public void RemoveUpdateItem(object instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (instance.GetType().IsValueType)
        {
            RemoveItems(_updateItems, instance.GetHashCode());
        }
        else if (KeyOf(instance) is var key and not 0)
        {
            RemoveItems(_updateItems, key);
        }
    }

    /// <summary>Removes every late-update item of <paramref name="instance"/>; a value matches nothing.</summary>
    public void RemoveLateUpdateItem(object instance)
    {
        if (KeyOf(instance) is var key and not 0)
        {
            RemoveItems(_lateUpdateItems, key);
        }
    }

    /// <summary>Removes every physics-step item of <paramref name="instance"/>; a value matches nothing.</summary>
    public void RemoveFixedUpdateItem(object instance)
    {
        if (KeyOf(instance) is var key and not 0)
        {
            RemoveItems(_fixedUpdateItems, key);
        }
    }

    /// <summary>Removes the one-shot task with the identifier <paramref name="guid"/>.</summary>
    public void RemoveTask(Guid guid) => RemoveItems(_onceTaskItems, guid.GetHashCode());

    /// <summary>Removes every one-shot task of <paramref name="instance"/>; a value matches nothing.</summary>
    public void RemoveTask(object instance)
    {
        if (KeyOf(instance) is var key and not 0)
        {
            RemoveItems(_onceTaskItems, key);
        }
    }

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

    // ---- The engine's passes ----

    protected override void Awake()
    {
        if (_instance is { IsDestroyed: false, _registered: true })
        {
            DestroyImmediate();
            return;
        }
        if (ItemList is null || UsageList is null)
        {
            // The store of an earlier manager was released when it ended.
            ItemList = new UnmanagedBlock((long)MaxSize * _itemSize, 4);
            UsageList = new SlotMap(MaxSize);
        }
        _ignoreWithoutInInstancesFunc = IgnoreWithoutInInstances;
        _ignoreWithInInstancesFunc = IgnoreWithInInstances;
        _memory = Engine.Memory;
        _memory.Report(MemoryOwner, ItemList.Length);
        _memory.Report(MemoryOwner, UsageList.Size);
        _registered = true;
        _instance = this;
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
        if (_awakeItems.Count != 0)
        {
            AddIdentities(_awakeItems);
            ExecuteItems(_awakeItems, true, null, _afterAwake);
        }
        if (_startItems.Count != 0)
        {
            // After awake work in this pass, every start item is filtered out and waits for a
            // late pass that takes up no awake item.
            bool afterAwake = _instances.Count != 0;
            AddIdentities(_startItems);
            ExecuteItems(_startItems, true, afterAwake ? _instancesContainsFunc : null, _afterStart);
        }
        ExecuteItems(_lateUpdateItems, false, ChooseFilter(), null);
    }

    protected override void OnDestroy()
    {
        if (!_registered)
        {
            return;
        }
        ExecuteItems(_onDestroyTaskItems, true, null, null);
        End();
    }

    /// <summary>Frees the store and everything it holds and forgets the manager, so that tests start afresh.</summary>
    internal static void ResetForTests()
    {
        _instance?.End();
        _instance = null;
        ReleaseStore();
        _ignoreWithoutInInstancesFunc = null;
        _ignoreWithInInstancesFunc = null;
    }

    /// <summary>Slots in use, for tests.</summary>
    internal static int ItemsInUse => UsageList?.TakenSlots().Count ?? 0;

    // ---- Internals ----

    private void End()
    {
        if (!_registered)
        {
            return;
        }
        _registered = false;
        foreach (ItemAddressList list in (ReadOnlySpan<ItemAddressList>)[_awakeItems, _startItems, _fixedUpdateItems, _updateItems, _lateUpdateItems, _onceTaskItems, _onDestroyTaskItems])
        {
            list.Clear();
        }
        _instances.Clear();
        _awakeObjs.Clear();
        _startObjs.Clear();
        long itemBytes = ItemList?.Length ?? 0;
        long usageBytes = UsageList?.Size ?? 0;
        ReleaseStore();
        _memory?.Withdraw(MemoryOwner, itemBytes);
        _memory?.Withdraw(MemoryOwner, usageBytes);
        _memory = null;
        _ignoreWithoutInInstancesFunc = null;
        _ignoreWithInInstancesFunc = null;
        if (_instance == this)
        {
            _instance = null;
        }
    }

    // The records still in use hold keep-alive handles; free them with the store so their
    // objects do not stay held for the rest of the process.
    private static void ReleaseStore()
    {
        if (ItemList is not null && UsageList is not null && !UsageList.IsDisposed)
        {
            foreach (int slot in UsageList.TakenSlots())
            {
                ((LifeCycleItem*)ItemList.Pointer + slot)->Dispose();
            }
        }
        ItemList?.Dispose();
        UsageList?.Dispose();
        ItemList = null;
        UsageList = null;
    }

    private void AddInstanceItem(ItemAddressList list, object instance, Action? action, Func<bool> condition, HashSet<nint>? pending)
    {
        ArgumentNullException.ThrowIfNull(instance);
        ThrowIfEnded();
        KeepAliveHandle handle = KeepAliveHandle.Alloc(instance, out nint identity);
        nint address;
        try
        {
            address = GetLifeCycleItem(identity, handle.Id, action, condition);
        }
        catch
        {
            handle.Free();
            throw;
        }
        list.Add(address, action, Cached(condition));
        pending?.Add(identity);
    }

    private Guid AddTaskItem(ItemAddressList list, Action action, Func<bool> condition)
    {
        ThrowIfEnded();
        Guid guid;
        nint identity;
        do
        {
            guid = Guid.NewGuid();
            identity = guid.GetHashCode();
        }
        while (HasIdentity(list, identity));
        list.Add(GetLifeCycleItem(identity, 0, action, condition), action, Cached(condition));
        return guid;
    }

    private static nint GetLifeCycleItem(nint identity, ulong instanceHandle, Action? action, Func<bool>? condition)
    {
        SlotMap usage = UsageList!;
        int slot;
        bool taken = false;
        try
        {
            _createLock.Enter(ref taken);
            slot = usage.TakeLowestFree();
        }
        finally
        {
            if (taken)
            {
                _createLock.Exit(useMemoryBarrier: false);
            }
        }
        if (slot < 0)
        {
            throw new InvalidOperationException("LifeCycleMgr: LifeCycleItem is full!");
        }
        LifeCycleItem* item = (LifeCycleItem*)ItemList!.Pointer + slot;
        try
        {
            item->Create(identity, instanceHandle, action, condition);
        }
        catch
        {
            usage.Release(slot);
            throw;
        }
        return (nint)item;
    }

    private static void ReleaseItem(nint address)
    {
        ((LifeCycleItem*)address)->Dispose();
        UsageList!.Release((int)((address - ItemList!.Address) / _itemSize));
    }

    private void RemoveItems(ItemAddressList list, nint key)
    {
        // An ended manager holds nothing, and its lists point into a released store.
        if (!_registered)
        {
            return;
        }
        nint[] items = list.Items;
        int count = list.Count;
        if (list.InPass)
        {
            for (int i = 0; i < count; i++)
            {
                nint address = items[i];
                if (address != 0 && ((LifeCycleItem*)address)->InstancePtr == key)
                {
                    ReleaseItem(address);
                    list.Zero(i);
                }
            }
            return;
        }
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            nint address = items[i];
            if (address == 0)
            {
                continue;
            }
            if (((LifeCycleItem*)address)->InstancePtr == key)
            {
                ReleaseItem(address);
            }
            else
            {
                if (kept != i)
                {
                    list.Move(i, kept);
                }
                kept++;
            }
        }
        list.Truncate(kept);
    }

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
        if (address == 0)
        {
            return;
        }
        if (conditionFailed || removeAfterInvoke)
        {
            ReleaseItem(address);
            list.Zero(at);
        }
        else
        {
            if (list.PassKept != at)
            {
                list.Move(at, list.PassKept);
            }
            list.PassKept++;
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
            bool release = false;
            if (item->IsObject && item->InstanceObj is null)
            {
                release = true;
            }
            else
            {
                Func<bool>? condition = list.Conditions[at];
                bool holds = true;
                if (condition is not null)
                {
                    list.PassCalling = ItemAddressList.CallingCondition;
                    holds = condition();
                }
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
                        // The action ended the manager: the store and the lists are gone.
                        list.PassCalling = ItemAddressList.NotCalling;
                        return;
                    }
                    release = removeAfterInvoke;
                }
                list.PassCalling = ItemAddressList.NotCalling;
            }

            // A call out may have removed this very entry (and released the record) already.
            if (list.Items[at] == 0)
            {
                continue;
            }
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
        list.PassRead = read;
        list.PassKept = kept;
    }

    // The shared always-true condition is kept as null beside the address: the pass skips the call.
    private static Func<bool>? Cached(Func<bool>? condition) => ReferenceEquals(condition, _alwaysTrue) ? null : condition;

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

    private static bool HasIdentity(ItemAddressList list, nint identity)
    {
        nint[] items = list.Items;
        for (int i = 0; i < list.Count; i++)
        {
            if (items[i] != 0 && ((LifeCycleItem*)items[i])->InstancePtr == identity)
            {
                return true;
            }
        }
        return false;
    }

    private void ThrowIfEnded()
    {
        if (!_registered || ItemList is null)
        {
            throw new InvalidOperationException("LifeCycleMgr: this manager has ended; use LifeCycleMgr.Instance after LifeCycleMgr.Initialize.");
        }
    }

    // An object's key is its address while a handle holds it, else 0: no item can be its own.
    // A value's boxed copy is held by nothing, so a value matches nothing either.
    private static nint KeyOf(object instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        return UnsafeMgr.Instance.GetPtr(instance);
    }

    private static Action CheckAction(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return action;
    }

    private static Func<bool> CheckCondition(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return condition;
    }

    /// <summary>
    /// An action that invokes <paramref name="method"/> on <paramref name="instance"/> with no
    /// arguments; a direct delegate where the method allows one, so a pass pays no reflection.
    /// </summary>
    private static Action? MethodAction(object instance, MethodInfo? method)
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (method is null)
        {
            return null;
        }
        bool bindable = method.IsStatic
            || (!instance.GetType().IsValueType && method.DeclaringType is { } declaring && declaring.IsInstanceOfType(instance));
        if (bindable && method.GetParameters().Length == 0 && !method.ContainsGenericParameters && !method.ReturnType.IsByRef
            && !method.ReturnType.IsByRefLike && !method.ReturnType.IsPointer)
        {
            object? target = method.IsStatic ? null : instance;
            try
            {
                if (method.ReturnType == typeof(void))
                {
                    return method.CreateDelegate<Action>(target);
                }
                // Through a typed function, so that a value result is dropped without boxing.
                Delegate function = method.CreateDelegate(typeof(Func<>).MakeGenericType(method.ReturnType), target);
                return (Action)_dropResult.MakeGenericMethod(method.ReturnType).Invoke(null, [function])!;
            }
            catch (ArgumentException)
            {
                // Falls back to invoking through reflection, which reports the mismatch when run.
            }
        }
        return () => method.Invoke(instance, BindingFlags.DoNotWrapExceptions, binder: null, ConstMgr.NullObjects, culture: null);
    }

    private static Action DropResult<TResult>(Func<TResult> function) => () => function();

    // Chosen by the instance's kind here, so that a pass tests no types.
    private static Func<bool> ActiveCondition(object instance) => instance switch
    {
        null => throw new ArgumentNullException(nameof(instance)),
        SceneObject sceneObject => () => Live(sceneObject).ActiveInHierarchy,
        Component component => () => Live(component).ActiveInHierarchy,
        _ => () => throw new InvalidCastException($"'{instance.GetType().FullName}' is neither a scene object nor a component."),
    };

    private static Func<bool> ParentCondition(SceneObject parent, Func<bool>? cond)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (cond is null)
        {
            return () => Live(parent).ActiveInHierarchy;
        }
        return () => Live(parent).ActiveInHierarchy && cond();
    }

    private static SceneObject Live(Component component) =>
        component.IsDestroyed ? throw new InvalidOperationException($"The component '{component.GetType().Name}' has been destroyed.") : Live(component.SceneObject);

    private static SceneObject Live(SceneObject sceneObject) =>
        sceneObject.IsDestroyed ? throw new InvalidOperationException($"The object '{sceneObject.Name}' has been destroyed.") : sceneObject;
}
