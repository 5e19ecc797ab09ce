using Ovrane.Platform.Runtime;

namespace Ovrane.Core;

// The item store: MaxSize records of 48 bytes in one block outside the managed heap, and a usage
// map with one byte per slot. Both are made when a manager starts without a store and released
// when the registered manager ends.
public sealed unsafe partial class LifeCycleMgr
{
    /// <summary>Number of item slots.</summary>
    public const int MaxSize = 30000;

    private static readonly int _itemSize = sizeof(LifeCycleItem);

    private static SpinLock _createLock = new(enableThreadOwnerTracking: false);
    private static UnmanagedBlock? ItemList;
    private static SlotMap? UsageList;

    /// <summary>Slots in use, for tests.</summary>
    internal static int ItemsInUse => UsageList?.TakenSlots().Count ?? 0;

    private static void EnsureStore()
    {
        if (ItemList is null || UsageList is null)
        {
            // The store of an earlier manager was released when it ended.
            ItemList = new UnmanagedBlock((long)MaxSize * _itemSize, 4);
            UsageList = new SlotMap(MaxSize);
        }
    }

    private static void ReportStore(MemoryAccounting memory)
    {
        memory.Report(MemoryOwner, ItemList!.Length);
        memory.Report(MemoryOwner, UsageList!.Size);
    }

    private static void WithdrawStore(MemoryAccounting? memory)
    {
        long itemBytes = ItemList?.Length ?? 0;
        long usageBytes = UsageList?.Size ?? 0;
        ReleaseStore();
        memory?.Withdraw(MemoryOwner, itemBytes);
        memory?.Withdraw(MemoryOwner, usageBytes);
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

    /// <summary>Takes the lowest free slot and fills its record; the caller appends the address to its list.</summary>
    /// <exception cref="InvalidOperationException">Every slot is in use.</exception>
    private static nint GetLifeCycleItem(nint identity, ulong instanceHandle, Action? action, Func<bool>? condition)
    {
        SlotMap usage = UsageList!;
        int slot = TakeSlot(usage);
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

    private static int TakeSlot(SlotMap usage)
    {
        bool taken = false;
        try
        {
            _createLock.Enter(ref taken);
            return usage.TakeLowestFree();
        }
        finally
        {
            if (taken)
            {
                _createLock.Exit(useMemoryBarrier: false);
            }
        }
    }

    private static void ReleaseItem(nint address)
    {
        ((LifeCycleItem*)address)->Dispose();
        UsageList!.Release((int)((address - ItemList!.Address) / _itemSize));
    }
}
