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
/// lists hold record addresses, and beside each what a pass reads instead of the record (its
/// action, its owner and a kind byte that names its condition), kept in step with the records. The engine drives the manager: physics-step items in its physics
/// steps; one-shot tasks then update items in its frame pass; awake items, start items and
/// late-update items in its late pass. Awake and start items run in the late pass, and an object's
/// repeating items are held back while its awake or start item is pending and for about one frame
/// after it ran. All members run on the main thread, apart from the slot search, which is guarded.
/// <para>The parts: this file, the manager's life; <c>LifeCycleMgr.Store.cs</c>, the item store;
/// <c>LifeCycleMgr.Registration.cs</c> and <c>LifeCycleMgr.Removal.cs</c>, the operations of the
/// game code; <c>LifeCycleMgr.Passes.cs</c>, the passes and the one routine that runs a list.</para>
/// </remarks>
public sealed partial class LifeCycleMgr : Component
{
    internal const string MemoryOwner = "LifeCycleMgr";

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
    // Whether either pending set holds anything, kept in step with both, for the passes to read per entry.
    private bool _anyPending;
    private readonly Action<LifeCycleItem> _afterAwake;
    private readonly Action<LifeCycleItem> _afterStart;
    private readonly IgnoreCondFunc _instancesContainsFunc;
    private bool _onceTaskExecuting;
    private bool _registered;
    private MemoryAccounting? _memory;

    public LifeCycleMgr()
    {
        _afterAwake = item =>
        {
            _awakeObjs.Remove(item.InstancePtr);
            NotePending();
        };
        _afterStart = item =>
        {
            _startObjs.Remove(item.InstancePtr);
            NotePending();
        };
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

    /// <summary>Frees the store and everything it holds and forgets the manager, so that tests start afresh.</summary>
    internal static void ResetForTests()
    {
        _instance?.End();
        _instance = null;
        ReleaseStore();
        _ignoreWithoutInInstancesFunc = null;
        _ignoreWithInInstancesFunc = null;
    }

    protected override void Awake()
    {
        if (_instance is { IsDestroyed: false, _registered: true })
        {
            // One manager per process: a second one takes no part.
            DestroyImmediate();
            return;
        }
        EnsureStore();
        _ignoreWithoutInInstancesFunc = IgnoreWithoutInInstances;
        _ignoreWithInInstancesFunc = IgnoreWithInInstances;
        _memory = Engine.Memory;
        ReportStore(_memory);
        _registered = true;
        _instance = this;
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

    private void End()
    {
        if (!_registered)
        {
            return;
        }
        _registered = false;
        ForgetItems();
        WithdrawStore(_memory);
        _memory = null;
        _ignoreWithoutInInstancesFunc = null;
        _ignoreWithInInstancesFunc = null;
        if (_instance == this)
        {
            _instance = null;
        }
    }

    // Items still in the lists are not released one by one: the store goes with them.
    private void ForgetItems()
    {
        foreach (ItemAddressList list in (ReadOnlySpan<ItemAddressList>)[_awakeItems, _startItems, _fixedUpdateItems, _updateItems, _lateUpdateItems, _onceTaskItems, _onDestroyTaskItems])
        {
            list.Clear();
        }
        _instances.Clear();
        _awakeObjs.Clear();
        _startObjs.Clear();
        NotePending();
    }

    private void NotePending() => _anyPending = _awakeObjs.Count != 0 || _startObjs.Count != 0;

    private void ThrowIfEnded()
    {
        if (!_registered || ItemList is null)
        {
            throw new InvalidOperationException("LifeCycleMgr: this manager has ended; use LifeCycleMgr.Instance after LifeCycleMgr.Initialize.");
        }
    }
}
