using System.Runtime.CompilerServices;

namespace Ovrane.Platform.Runtime;

/// <summary>
/// Slots that hold objects under numbers made of a slot index and the slot's generation. Readers
/// resolve a number without a lock; writers take the owner's lock. Freeing a slot moves it to its
/// next generation first, so a number of an earlier use never resolves, even to the object that
/// took the slot since.
/// </summary>
/// <remarks>
/// One flat array, so a read is the array, then the slot. Growing copies the slots into a larger
/// array and publishes it; a reader still on the old array sees the slots as they were at the
/// copy, which only a read racing with the free of that very number can tell. A number is
/// (generation &lt;&lt; 32) | index with the generation in 1..int.MaxValue, so every number lies
/// above the 32-bit range and is never 0.
/// </remarks>
internal sealed class HandleSlots
{
    private readonly Stack<int> _free = new();
    private Slot[] _slots = NewSlots(1024, 0);
    private int _used;

    /// <summary>Slots taken now.</summary>
    public int Count { get; private set; }

    /// <summary>Puts <paramref name="target"/> in a free slot; the caller holds the owner's lock.</summary>
    public long Add(object target, int extra)
    {
        if (!_free.TryPop(out int index))
        {
            index = _used++;
            if (index == _slots.Length)
            {
                Slot[] grown = NewSlots(_slots.Length * 2, _slots.Length);
                _slots.CopyTo(grown, 0);
                Volatile.Write(ref _slots, grown);
            }
        }
        ref Slot slot = ref _slots[index];
        slot.Extra = extra;
        Volatile.Write(ref slot.Target, target);
        Count++;
        return Encode(index, slot.Generation);
    }

    /// <summary>The object under <paramref name="number"/>, or null when the number is not live. Safe from any thread without a lock.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? Get(long number)
    {
        Slot[] slots = Volatile.Read(ref _slots);
        uint index = (uint)number;
        if (index >= (uint)slots.Length)
        {
            return null;
        }
        ref Slot slot = ref slots[index];
        // Target before generation: freeing writes them in the other order, so a stale number
        // that reads a newer target also reads the newer generation.
        object? target = Volatile.Read(ref slot.Target);
        return Volatile.Read(ref slot.Generation) == (int)(number >> 32) ? target : null;
    }

    /// <summary>The extra value of the slot <paramref name="index"/>; the caller holds the owner's lock.</summary>
    public int ExtraAt(int index) => _slots[index].Extra;

    public void SetExtra(int index, int extra) => _slots[index].Extra = extra;

    /// <summary>The current number of the slot <paramref name="index"/>; the caller holds the owner's lock.</summary>
    public long NumberOf(int index) => Encode(index, _slots[index].Generation);

    /// <summary>Frees the slot of a live number; false when the number is not live. The caller holds the owner's lock.</summary>
    public bool Remove(long number)
    {
        if (Get(number) is null)
        {
            return false;
        }
        ref Slot slot = ref _slots[(int)number];
        int next = slot.Generation == int.MaxValue ? 1 : slot.Generation + 1;
        Volatile.Write(ref slot.Generation, next);
        Volatile.Write(ref slot.Target, null);
        _free.Push((int)number);
        Count--;
        return true;
    }

    /// <summary>Frees every live slot, as <see cref="Remove"/> does one; the caller holds the owner's lock.</summary>
    public void Clear()
    {
        for (int index = 0; index < _used; index++)
        {
            if (Volatile.Read(ref _slots[index].Target) is not null)
            {
                Remove(NumberOf(index));
            }
        }
    }

    private static long Encode(int index, int generation) => ((long)generation << 32) | (uint)index;

    private static Slot[] NewSlots(int length, int from)
    {
        var slots = new Slot[length];
        for (int i = from; i < length; i++)
        {
            slots[i].Generation = 1;
        }
        return slots;
    }

    private struct Slot
    {
        public object? Target;
        public int Generation;
        public int Extra;
    }
}
