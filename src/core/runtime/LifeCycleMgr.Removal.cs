namespace Ovrane.Core;

// Removal: every entry of one list whose identity equals the key goes, its record released; the
// rest keep their order. Nothing is reported when nothing matches.
public sealed unsafe partial class LifeCycleMgr
{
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

    // An object's key is its address while a handle holds it, else 0: no item can be its own.
    // A value's boxed copy is held by nothing, so a value matches nothing either.
    private static nint KeyOf(object instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        return UnsafeMgr.Instance.GetPtr(instance);
    }

    private void RemoveItems(ItemAddressList list, nint key)
    {
        // An ended manager holds nothing, and its lists point into a released store.
        if (!_registered)
        {
            return;
        }
        if (list.InPass)
        {
            ZeroMatching(list, key);
        }
        else
        {
            DropMatching(list, key);
        }
    }

    // While a pass runs on the list nothing shifts under it: the entry is zeroed, and the pass's
    // end squeezes the zeroes out.
    private static void ZeroMatching(ItemAddressList list, nint key)
    {
        nint[] items = list.Items;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            nint address = items[i];
            if (address != 0 && ((LifeCycleItem*)address)->InstancePtr == key)
            {
                ReleaseItem(address);
                list.Zero(i);
            }
        }
    }

    private static void DropMatching(ItemAddressList list, nint key)
    {
        nint[] items = list.Items;
        int count = list.Count;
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
}
