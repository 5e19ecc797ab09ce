/*
 * Tests blocks of native memory with a chosen length and alignment, seen as spans or through a raw
 * pointer. A block can be given a `MemoryAccounting` and an owner name; it then reports its length
 * on creation and withdraws it when disposed or, if forgotten, after the garbage collector has
 * found it unreachable. The tests cover contents and addressing, refused arguments, and the
 * balance of those reports.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ovrane.Platform.Runtime;

namespace Ovrane.Platform.Tests.Runtime;

public sealed unsafe class UnmanagedBlockTests
{
    /// <summary>
    /// Sequential layout fixes the order of the six fields; at 8 bytes each in a 64-bit process
    /// they make the 48 bytes checked below.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Record
    {
        public nint Instance;
        public nint Action;
        public nint Condition;
        public ulong InstanceHandle;
        public ulong ActionHandle;
        public ulong ConditionHandle;
    }

    [Theory]
    [InlineData(1_440_000, 4)]
    [InlineData(30_000, 4)]
    [InlineData(10_000, 4)]
    [InlineData(7, 64)]
    [InlineData(100, 4096)]
    [InlineData(0, 16)]
    public void Blocks_are_aligned_zero_filled_and_of_their_length(long length, int alignment)
    {
        // Dirty a block of the same size first, so a reused region would show up unless cleared.
        using (var dirty = new UnmanagedBlock(length, alignment))
        {
            dirty.AsSpan().Fill(0xAB);
        }

        using var block = new UnmanagedBlock(length, alignment);

        Assert.Equal(0, block.Address % alignment);
        Assert.Equal(length, block.AsSpan().Length);
        // The search returns -1 when no byte differs from zero, which also holds for the block of
        // length 0.
        Assert.Equal(-1, block.AsSpan().IndexOfAnyExcept((byte)0));
        Assert.Equal(length, block.Length);
    }

    [Fact]
    public void A_block_of_records_is_addressed_by_slot()
    {
        using var block = new UnmanagedBlock(30_000 * sizeof(Record), 4);
        Span<Record> records = block.AsSpan<Record>();

        records[29_999].ConditionHandle = 7;

        Assert.Equal(48, sizeof(Record));
        Assert.Equal(30_000, records.Length);
        Record* last = (Record*)block.Pointer + 29_999;
        // Slot 29,999 starts 29,999 * 48 = 1,439,952 bytes into the block. Writing through the
        // span and reading through the pointer shows that both views address the same memory.
        Assert.Equal(1_440_000 - 48, (nint)last - block.Address);
        Assert.Equal(7ul, last->ConditionHandle);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(-8)]
    [InlineData(24)]
    public void An_alignment_that_is_not_a_power_of_two_is_refused(int alignment)
    {
        // 24 is the telling case: it is a multiple of 8 but not a power of two.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new UnmanagedBlock(64, alignment));
        Assert.StartsWith("The alignment must be a power of two.", e.Message);
    }

    [Fact]
    public void A_bad_length_or_an_accounting_without_owner_is_refused_before_anything_is_reported()
    {
        var memory = new MemoryAccounting();

        Assert.Throws<ArgumentOutOfRangeException>(() => new UnmanagedBlock(-1, 4, memory, "Store"));
        // An accounting without an owner name has nobody to book the bytes to, so the constructor
        // refuses it.
        Assert.Throws<ArgumentNullException>(() => new UnmanagedBlock(16, 4, memory));
        Assert.Equal(0, memory.TotalBytes);
    }

    [Fact]
    public void A_reported_block_is_withdrawn_once_whether_disposed_twice_or_forgotten()
    {
        var memory = new MemoryAccounting();
        var block = new UnmanagedBlock(1_440_000, 4, memory, "LifeCycleMgr");
        Assert.Equal(1_440_000, memory.BytesOf("LifeCycleMgr"));

        block.Dispose();
        // The second call must do nothing: withdrawing again would exceed the owner's balance and
        // throw.
        block.Dispose();
        Assert.Equal(0, memory.TotalBytes);
        Assert.True(block.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => block.Address);

        Forget(memory);
        Assert.Equal(10_000, memory.BytesOf("ThreadMgr"));
        // One collection need not be enough for the lost block to be found and finalized, so the
        // loop tries up to ten times and stops as soon as the balance is zero.
        for (int i = 0; i < 10 && memory.TotalBytes != 0; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.Equal(0, memory.TotalBytes);
    }

    /// <summary>
    /// Creates the block in a frame of its own that is gone on return; if inlined, the caller could
    /// still hold the reference and keep the block from being collected.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Forget(MemoryAccounting memory) => _ = new UnmanagedBlock(10_000, 4, memory, "ThreadMgr");
}
