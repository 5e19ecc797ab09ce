using Ovrane.Platform.Runtime;

namespace Ovrane.Core;

/// <summary>
/// A usage map of one byte per slot outside the managed heap: 1 while the slot is taken, 0 while
/// free. Taking always gives the lowest free slot, as a scan from slot 0 would; a hint below which
/// every slot is known to be taken lets the scan start there instead of at 0.
/// </summary>
/// <remarks>
/// <see cref="TakeLowestFree"/> runs under its owner's spin lock; <see cref="Release"/> may run on
/// any thread without it, so the hint is only ever lowered by a release and a take never raises
/// it past a slot that a concurrent release has just lowered it to.
/// </remarks>
internal sealed unsafe class SlotMap : IDisposable
{
    private readonly UnmanagedBlock _block;
    private readonly byte* _bytes;
    private int _hint;

    public SlotMap(int size)
    {
        _block = new UnmanagedBlock(size, 4);
        _bytes = (byte*)_block.Pointer;
        Size = size;
    }

    public int Size { get; }

    public bool IsDisposed => _block.IsDisposed;

    public nint Address => _block.Address;

    public bool IsTaken(int slot) => (uint)slot < (uint)Size && Volatile.Read(ref _bytes[slot]) != 0;

    /// <summary>Marks the lowest free slot taken and gives it, or -1 when every slot is taken. The caller holds the lock.</summary>
    public int TakeLowestFree()
    {
        ObjectDisposedException.ThrowIf(_block.IsDisposed, this);
        int hint = Volatile.Read(ref _hint);
        int found = new ReadOnlySpan<byte>(_bytes + hint, Size - hint).IndexOf((byte)0);
        if (found >= 0)
        {
            found += hint;
        }
        else
        {
            // A release racing with this take may have freed a slot below the hint.
            found = new ReadOnlySpan<byte>(_bytes, hint).IndexOf((byte)0);
            if (found < 0)
            {
                return -1;
            }
        }
        Volatile.Write(ref _bytes[found], 1);
        Interlocked.CompareExchange(ref _hint, found + 1, hint);
        return found;
    }

    /// <summary>Frees a taken slot; false when it was free already.</summary>
    public bool Release(int slot)
    {
        if (!IsTaken(slot))
        {
            return false;
        }
        Volatile.Write(ref _bytes[slot], 0);
        int hint = Volatile.Read(ref _hint);
        while (slot < hint)
        {
            int seen = Interlocked.CompareExchange(ref _hint, slot, hint);
            if (seen == hint)
            {
                break;
            }
            hint = seen;
        }
        return true;
    }

    /// <summary>Frees every slot.</summary>
    public void Clear()
    {
        new Span<byte>(_bytes, Size).Clear();
        Volatile.Write(ref _hint, 0);
    }

    /// <summary>The taken slots, lowest first.</summary>
    public List<int> TakenSlots()
    {
        var taken = new List<int>();
        for (int i = 0; i < Size; i++)
        {
            if (_bytes[i] != 0)
            {
                taken.Add(i);
            }
        }
        return taken;
    }

    public void Dispose() => _block.Dispose();
}
