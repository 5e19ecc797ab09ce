using System.Numerics;
using System.Runtime.InteropServices;

namespace Ovrane.Core;

/// <summary>
/// A first-in-first-out queue of slot numbers with many producers and one consumer, in a ring
/// allocated once. Every entry is the slot of a queued action that has not run yet, so the queue
/// never holds more entries than there are slots, and the ring is at least that large.
/// </summary>
/// <remarks>
/// A producer claims a position while it holds its owner's slot lock, in the same hold in which
/// it takes the slot, and publishes its entry after leaving the lock by writing the position's
/// sequence number; the consumer reads and frees entries with plain writes, since it is alone.
/// One atomic operation per entry, the lock's, serves both the slot search and the queue's order.
/// Positions are 32-bit and wrap around: only their differences and equalities count, and the
/// ring's size divides 2^32.
/// </remarks>
internal sealed class DelayedQueue
{
    private readonly Cell[] _cells;
    private readonly int _mask;
    private Positions _positions;

    /// <param name="bound">The most entries the queue ever holds.</param>
    /// <param name="firstPosition">Where the positions start; tests start them just before the wrap.</param>
    public DelayedQueue(int bound, int firstPosition = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bound);
        int capacity = (int)BitOperations.RoundUpToPowerOf2((uint)bound);
        _cells = new Cell[capacity];
        _mask = capacity - 1;
        for (int i = 0; i < capacity; i++)
        {
            int position = unchecked(firstPosition + i);
            _cells[position & _mask].Sequence = position;
        }
        _positions.Head = firstPosition;
        _positions.Tail = firstPosition;
    }

    /// <summary>Entries claimed and not yet taken, those still being written included. The consumer's view.</summary>
    public int Count => unchecked(Volatile.Read(ref _positions.Tail) - _positions.Head);

    /// <summary>Claims <paramref name="count"/> positions in a row and gives the first; the caller holds the producers' lock.</summary>
    public int Claim(int count = 1)
    {
        int first = _positions.Tail;
        Volatile.Write(ref _positions.Tail, unchecked(first + count));
        return first;
    }

    /// <summary>Publishes the entry of a claimed position; any thread, without the lock. Every claimed position must be published.</summary>
    public void Publish(int position, int slot)
    {
        ref Cell cell = ref _cells[position & _mask];
        if (Volatile.Read(ref cell.Sequence) != position)
        {
            // The bound keeps a whole lap between producers and the consumer; this wait is a guard.
            SpinWait spin = default;
            while (Volatile.Read(ref cell.Sequence) != position)
            {
                spin.SpinOnce();
            }
        }
        cell.Slot = slot;
        Volatile.Write(ref cell.Sequence, unchecked(position + 1));
    }

    /// <summary>
    /// Takes the head entry; the consumer only. False when the queue is empty or its head entry
    /// is still being written: the entries behind it wait with it, so that the order holds.
    /// </summary>
    public bool TryDequeue(out int slot)
    {
        int head = _positions.Head;
        ref Cell cell = ref _cells[head & _mask];
        if (Volatile.Read(ref cell.Sequence) != unchecked(head + 1))
        {
            slot = -1;
            return false;
        }
        slot = cell.Slot;
        Volatile.Write(ref cell.Sequence, unchecked(head + _cells.Length));
        _positions.Head = unchecked(head + 1);
        return true;
    }

    private struct Cell
    {
        public int Sequence;
        public int Slot;
    }

    // The producers' counter and the consumer's on lines of their own.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct Positions
    {
        [FieldOffset(64)]
        public int Tail;

        [FieldOffset(128)]
        public int Head;
    }
}
