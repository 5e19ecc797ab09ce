/*
 * Tests handles that keep managed objects alive and give each one a numeric address that can be
 * turned back into the object. `Alloc` takes a hold, `Address` and `Id` are plain numbers,
 * `FromAddress` and `FromId` lead back, and `Free` ends one hold. The handles are reached through
 * static methods and so share state across tests, which is why tests free what they allocate. The
 * helpers at the end keep stray references out of the test's frame, on which the collection test
 * depends.
 */
using System.Runtime;
using System.Runtime.CompilerServices;
using Ovrane.Platform.Runtime;

namespace Ovrane.Platform.Tests.Runtime;

public sealed class KeepAliveHandleTests
{
    [Fact]
    public void Addresses_give_the_same_objects_back_after_compacting_collections_among_many_allocations()
    {
        var handles = new List<KeepAliveHandle>();
        var expected = new List<string>();
        var garbage = new List<byte[]>();
        for (int i = 0; i < 2000; i++)
        {
            string target = $"item {i}";
            handles.Add(KeepAliveHandle.Alloc(target));
            expected.Add(target);
            // Arrays of 0 to 784 bytes lie between the strings, and dropping every third one
            // leaves gaps, so a compacting collection has reason to move the strings.
            garbage.Add(new byte[i % 50 * 16]);
            if (i % 3 == 0)
            {
                garbage[i] = null!;
            }
        }
        // Taken before the collection: the test is about numbers that stay valid while the objects
        // themselves may move.
        nint[] addresses = [.. handles.Select(h => h.Address)];

        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        // Keeps the remaining arrays reachable during the collection, so they survive as the
        // scattered neighbours of the strings instead of all being swept away.
        GC.KeepAlive(garbage);

        for (int i = 0; i < handles.Count; i++)
        {
            Assert.Same(expected[i], KeepAliveHandle.FromAddress(addresses[i]));
            Assert.Same(expected[i], KeepAliveHandle.FromId(handles[i].Id).Target);
        }
        Assert.Equal(addresses.Length, addresses.Distinct().Count());
        // Each address must exceed 4,294,967,295, so no 32-bit value can be mistaken for one.
        Assert.All(addresses, a => Assert.True(a > uint.MaxValue, "addresses stay clear of 32-bit hash codes"));
        handles.ForEach(h => h.Free());
    }

    [Fact]
    public void A_held_object_survives_without_other_references_and_is_collectable_once_freed()
    {
        (KeepAliveHandle handle, WeakReference weak) = AllocUnreferenced();

        // At this point the handle is the only strong reference, since a `WeakReference` does not
        // keep its target alive. Surviving the collection is therefore the handle's doing.
        Collect();
        Assert.True(weak.IsAlive);
        Assert.True(HoldsText(handle.Address, "only the handle holds me"));

        handle.Free();
        Collect();
        Assert.False(weak.IsAlive);
    }

    [Fact]
    public void Every_handle_on_an_object_shares_its_address_until_the_last_is_freed()
    {
        var target = new object();
        KeepAliveHandle first = KeepAliveHandle.Alloc(target);
        KeepAliveHandle second = KeepAliveHandle.Alloc(target);
        nint address = first.Address;

        // Two holds on one object are distinct handles, yet they share one address because the
        // address belongs to the object.
        Assert.NotEqual(first, second);
        Assert.Equal(address, second.Address);
        Assert.True(KeepAliveHandle.TryGetAddress(target, out nint found));
        Assert.Equal(address, found);

        first.Free();
        Assert.False(first.IsAllocated);
        // One hold is left, so the address still resolves. Only the second `Free` retires it.
        Assert.Same(target, KeepAliveHandle.FromAddress(address));

        second.Free();
        Assert.False(KeepAliveHandle.TryGetAddress(target, out found));
        Assert.Equal(0, found);
        var stale = Assert.Throws<InvalidOperationException>(() => KeepAliveHandle.FromAddress(address));
        Assert.Equal($"No object is kept alive at the address 0x{address:x}: it was never handed out or all its handles were freed.", stale.Message);

        KeepAliveHandle again = KeepAliveHandle.Alloc(target);
        // Once the last hold is gone the old address stays retired: even the same object gets a
        // new one, so a stale number cannot quietly work again.
        Assert.NotEqual(address, again.Address);
        again.Free();
    }

    [Fact]
    public void Freeing_twice_is_an_error_that_touches_no_other_hold_and_the_empty_handle_is_harmless()
    {
        var target = new object();
        KeepAliveHandle kept = KeepAliveHandle.Alloc(target);
        KeepAliveHandle freed = KeepAliveHandle.Alloc(target);
        // The handle is a value, so the copy carries the same id. Freeing through the copy must be
        // recognised as a second free although the copy itself was not touched before.
        KeepAliveHandle copy = freed;
        freed.Free();

        var twice = Assert.Throws<InvalidOperationException>(copy.Free);
        Assert.Equal($"The keep-alive handle {freed.Id} was already freed.", twice.Message);
        Assert.Throws<InvalidOperationException>(() => KeepAliveHandle.FromId(freed.Id).Free());
        // The failed frees must not have used up the other hold on the same object.
        Assert.Same(target, kept.Target);

        // The default handle stands for no object: freeing it does nothing and address 0 gives
        // null, but asking for its target is an error.
        default(KeepAliveHandle).Free();
        Assert.Null(KeepAliveHandle.FromAddress(0));
        Assert.Equal("The keep-alive handle is empty.", Assert.Throws<InvalidOperationException>(() => default(KeepAliveHandle).Target).Message);
        Assert.Throws<ArgumentNullException>(() => KeepAliveHandle.Alloc(null!));
        kept.Free();
    }

    [Fact]
    public void Each_boxed_value_is_an_object_of_its_own()
    {
        // Each call boxes the number 5 anew, giving two separate objects with equal values.
        // Addresses go by object identity, not equality.
        KeepAliveHandle a = KeepAliveHandle.Alloc(5);
        KeepAliveHandle b = KeepAliveHandle.Alloc(5);

        Assert.NotEqual(a.Address, b.Address);
        Assert.Equal(5, KeepAliveHandle.FromAddress(a.Address));
        // This call makes yet another box, which has no handle and hence no address.
        Assert.False(KeepAliveHandle.TryGetAddress(5, out _));
        a.Free();
        b.Free();
    }

    [Fact]
    public void A_freed_handle_never_resolves_again_even_once_its_slot_holds_another_object()
    {
        var first = new object();
        var second = new object();
        KeepAliveHandle freed = KeepAliveHandle.Alloc(first, out nint firstAddress);
        freed.Free();
        // This allocation may take the place just given up by `freed`. The old handle and address
        // must then fail rather than lead to `second`.
        KeepAliveHandle reused = KeepAliveHandle.Alloc(second, out nint secondAddress);

        Assert.False(freed.IsAllocated);
        Assert.Equal($"The keep-alive handle {freed.Id} was freed.", Assert.Throws<InvalidOperationException>(() => freed.Target).Message);
        Assert.Throws<InvalidOperationException>(() => freed.Address);
        Assert.Throws<InvalidOperationException>(() => KeepAliveHandle.FromAddress(firstAddress));
        Assert.Throws<InvalidOperationException>(freed.Free);
        // A number that was not handed out must end in an exception, just like a stale address.
        Assert.Throws<InvalidOperationException>(() => KeepAliveHandle.FromAddress(unchecked((nint)0x7fff_0000_0000_0001)));
        Assert.Same(second, reused.Target);
        Assert.Same(second, KeepAliveHandle.FromAddress(secondAddress));
        Assert.Equal(secondAddress, reused.Address);
        reused.Free();
    }

    [Fact]
    public void Handles_taken_resolved_and_freed_on_many_threads_at_once_find_only_their_own_objects()
    {
        // Counts mismatches across all workers, hence the `Interlocked` increment below; a single
        // assertion after the loop then judges them.
        int wrong = 0;
        Parallel.For(0, 8, worker =>
        {
            var held = new List<(KeepAliveHandle Handle, nint Address, object Target)>();
            for (int i = 0; i < 20_000; i++)
            {
                // A new array each time gives every entry its own identity, so a reference check
                // exposes a handle that resolves to another worker's object.
                object target = new int[] { worker, i };
                KeepAliveHandle handle = KeepAliveHandle.Alloc(target, out nint address);
                held.Add((handle, address, target));
                // Every third round frees one entry, so of three taken two remain. Each worker
                // ends with 13,334 handles, which are freed after its loop.
                if (i % 3 == 2)
                {
                    // Free one from the middle so slots are reused while other threads read.
                    (KeepAliveHandle h, nint _, object _) = held[held.Count / 2];
                    held.RemoveAt(held.Count / 2);
                    h.Free();
                }
                // Checks only the newest four entries, which keeps each round short while the list
                // grows; these are the ones most recently placed.
                foreach ((KeepAliveHandle h, nint a, object t) in held.TakeLast(4))
                {
                    if (!ReferenceEquals(h.Target, t) || !ReferenceEquals(KeepAliveHandle.FromAddress(a), t))
                    {
                        Interlocked.Increment(ref wrong);
                    }
                }
            }
            held.ForEach(h => h.Handle.Free());
        });

        Assert.Equal(0, wrong);
    }

    /// <summary>
    /// Must not be inlined: otherwise the caller's frame could keep the string alive and the check
    /// after `Free` would fail.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (KeepAliveHandle, WeakReference) AllocUnreferenced()
    {
        // Built at run time: a literal would be interned and never collected.
        string target = string.Concat("only the handle ", "holds me");
        return (KeepAliveHandle.Alloc(target), new WeakReference(target));
    }

    // Kept out of the test's frame so that no temporary of a debug build holds the object.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool HoldsText(nint address, string text) => text.Equals(KeepAliveHandle.FromAddress(address));

    /// <summary>
    /// The second collection picks up objects that became unreachable only when the finalizers ran.
    /// </summary>
    private static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
