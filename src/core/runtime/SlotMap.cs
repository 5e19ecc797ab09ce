using System.Runtime.CompilerServices;
using Ovrane.Platform.Runtime;

namespace Ovrane.Core;

/// <summary>
/// A usage map of one byte per slot outside the managed heap: 1 while the slot is taken, 0 while
/// free. Taking always gives the lowest free slot, as a scan from slot 0 would; a hint below which
/// every slot is known to be taken lets the scan start there instead of at 0.
/// </summary>
/// <remarks>
/// <see cref="TakeLowestFree"/> runs under its owner's lock and is the only writer of the hint.
/// <see cref="Release"/> may run on any thread without that lock: it frees the byte and then raises
/// a flag, both plain stores, and the next take that sees the flag scans from slot 0. A release
/// that decided from the hint whether to lower it could read the hint before a concurrent take has
/// raised it past the freed slot, and that slot would then be lost below the hint.
/// </remarks>
internal sealed unsafe class SlotMap : IDisposable
{
    private readonly UnmanagedBlock _block;
    private readonly byte* _bytes;
    private int _hint;
    private int _released;
    private bool _disposed;

    public SlotMap(int size)
    {
        _block = new UnmanagedBlock(size, 4);
        _bytes = (byte*)_block.Pointer;
        Size = size;
    }

    public int Size { get; }

    public bool IsDisposed => _disposed;

    public nint Address => _block.Address;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsTaken(int slot) => !_disposed && (uint)slot < (uint)Size && Volatile.Read(ref _bytes[slot]) != 0;

    /// <summary>Marks the lowest free slot taken and gives it, or -1 when every slot is taken. The caller holds the lock.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int TakeLowestFree()
    {
        // Most takes find the slot at the hint free, with nothing released since the last take.
        int hint = _hint;
        if (!_disposed && Volatile.Read(ref _released) == 0 && (uint)hint < (uint)Size && _bytes[hint] == 0)
        {
            Volatile.Write(ref _bytes[hint], 1);
            _hint = hint + 1;
            return hint;
        }
        return TakeLowestFreeByScan();
    }

    private int TakeLowestFreeByScan()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        int start = _hint;
        if (Volatile.Read(ref _released) != 0)
        {
            // Clearing it atomically keeps the flag of a release that comes after this look; every
            // release before it has its byte visible to the scan below.
            Interlocked.Exchange(ref _released, 0);
            start = 0;
        }
        int found = new ReadOnlySpan<byte>(_bytes + start, Size - start).IndexOf((byte)0);
        if (found >= 0)
        {
            found += start;
        }
        else
        {
            // Only a release racing with this take can have freed a slot below the hint.
            found = new ReadOnlySpan<byte>(_bytes, start).IndexOf((byte)0);
            if (found < 0)
            {
                return -1;
            }
        }
        Volatile.Write(ref _bytes[found], 1);
        _hint = found + 1;
        return found;
    }

    /// <summary>Frees a taken slot; false when it was free already.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Release(int slot)
    {
        if (!IsTaken(slot))
        {
            return false;
        }
        Volatile.Write(ref _bytes[slot], 0);
        Volatile.Write(ref _released, 1);
        return true;
    }

    /// <summary>Frees every slot.</summary>
    public void Clear()
    {
        new Span<byte>(_bytes, Size).Clear();
        _hint = 0;
        Volatile.Write(ref _released, 0);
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

    public void Dispose()
    {
        _disposed = true;
        _block.Dispose();
    }
}
