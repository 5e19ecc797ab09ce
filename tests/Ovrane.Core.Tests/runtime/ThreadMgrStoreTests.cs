/*
 * Checks the slot map and the ring queue on their own, with no engine and no pump. A slot is taken
 * and released by number, and the lowest free number has to come out next. An enqueue has two
 * steps: Claim reserves a position, and Publish makes the entry at that position readable, so a
 * claimed position can hold up the entries behind it. The last test runs four producers against
 * one consumer, with the claims under a lock and the publishing outside it.
 */
using System.Runtime.CompilerServices;

namespace Ovrane.Core.Tests.Runtime;

/// <summary>The thread manager's two stores: the usage map of its slots and the queue of slot numbers.</summary>
public sealed class ThreadMgrStoreTests
{
    [Fact]
    public void The_usage_map_always_gives_the_lowest_free_slot_also_after_releases_below_its_hint_and_on_other_threads()
    {
        using var map = new SlotMap(6);
        Assert.Equal([0, 1, 2, 3, 4], Enumerable.Range(0, 5).Select(_ => map.TakeLowestFree()));

        // Release reports whether the slot was taken, so the second release of 1 gives false.
        // Slots 1, 3 and 5 are now free and come out in that order, whatever the order of release;
        // -1 then means full.
        Assert.True(map.Release(3));
        Assert.True(map.Release(1));
        Assert.False(map.Release(1));
        Assert.Equal(1, map.TakeLowestFree());
        Assert.Equal(3, map.TakeLowestFree());
        Assert.Equal(5, map.TakeLowestFree());
        Assert.Equal(-1, map.TakeLowestFree());

        OnOwnThread(() => map.Release(4));
        OnOwnThread(() => map.Release(0));
        Assert.Equal(0, map.TakeLowestFree());
        Assert.Equal(4, map.TakeLowestFree());
        Assert.Equal([0, 1, 2, 3, 4, 5], map.TakenSlots());

        map.Clear();
        Assert.Equal(0, map.TakeLowestFree());
        map.Dispose();
        // After Dispose a query still answers, and says false for the slot just taken, while
        // taking a slot throws.
        Assert.False(map.IsTaken(0));
        Assert.Throws<ObjectDisposedException>(() => map.TakeLowestFree());
    }

    private static void OnOwnThread(Action action)
    {
        // Join holds the caller until the action is done, so the assertions that follow see its
        // releases.
        var thread = new Thread(() => action());
        thread.Start();
        thread.Join();
    }

    [Fact]
    public void The_queue_keeps_first_in_first_out_across_the_wrap_of_its_positions_and_waits_for_a_head_still_being_written()
    {
        // The first round claims the last three int values, so the claims of the later rounds lie
        // past int.MaxValue.
        var queue = new DelayedQueue(4, firstPosition: int.MaxValue - 2);
        var taken = new List<int>();
        Assert.False(queue.TryDequeue(out _));
        for (int round = 0; round < 5; round++)
        {
            for (int i = 0; i < 3; i++)
            {
                queue.Publish(queue.Claim(), round * 10 + i);
            }
            Assert.Equal(3, queue.Count);
            while (queue.TryDequeue(out int slot))
            {
                taken.Add(slot);
            }
            Assert.Equal(0, queue.Count);
        }
        Assert.Equal(Enumerable.Range(0, 5).SelectMany(r => new[] { r * 10, r * 10 + 1, r * 10 + 2 }), taken);

        // A later producer published first: nothing comes out until the head is published.
        int first = queue.Claim();
        // Claim(2) reserves two neighbouring positions and returns the first, hence the publish at
        // second + 1.
        int second = queue.Claim(2);
        queue.Publish(second, 71);
        queue.Publish(second + 1, 72);
        // Count includes claimed positions: three are claimed here, but only two are published.
        Assert.Equal(3, queue.Count);
        Assert.False(queue.TryDequeue(out _));
        queue.Publish(first, 70);
        taken.Clear();
        while (queue.TryDequeue(out int slot))
        {
            taken.Add(slot);
        }
        Assert.Equal([70, 71, 72], taken);
    }

    [Fact]
    public async Task Entries_of_four_producers_against_a_small_ring_arrive_once_each_and_in_each_producers_order()
    {
        const int PerProducer = 5_000;
        var queue = new DelayedQueue(16);
        // The box gives the producers one shared lock value; separate copies of the struct would
        // exclude nobody.
        var producersLock = new StrongBox<SlotSpinLock>();
        Task[] producers = [.. Enumerable.Range(0, 4).Select(p => Task.Factory.StartNew(() =>
        {
            for (int i = 0; i < PerProducer; i++)
            {
                producersLock.Value.Enter();
                int position = queue.Claim();
                producersLock.Value.Exit();
                // The entry carries its producer and its place: entry 17 of producer 2 is 10,017,
                // and 10,017 / 5,000 gives 2 with remainder 17.
                queue.Publish(position, p * PerProducer + i);
            }
        }, TaskCreationOptions.LongRunning))];

        int[] next = [0, 0, 0, 0];
        int received = 0;
        // A lost entry ends in a failed count after 30 seconds instead of an endless loop.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        // Giving way when the ring is empty lets the producers run when all share one core.
        SpinWait idle = default;
        while (received < 4 * PerProducer && DateTime.UtcNow < deadline)
        {
            if (queue.TryDequeue(out int entry))
            {
                int producer = entry / PerProducer;
                // The expected number rises by one per entry of a producer, so a lost, doubled or
                // overtaken entry fails here.
                Assert.Equal(next[producer]++, entry % PerProducer);
                received++;
                idle.Reset();
            }
            else
            {
                idle.SpinOnce();
            }
        }

        Assert.Equal(4 * PerProducer, received);
        await Task.WhenAll(producers).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(queue.TryDequeue(out _));
    }
}
