/*
 * Tests the book-keeping of memory held outside the managed heap, in bytes per named owner.
 * `Report` adds to an owner and `Withdraw` subtracts, while `TotalBytes`, `BytesOf`, `Owners` and
 * `ReportText` read the result. An owner's balance must not go below zero, so a withdrawal needs
 * an earlier report of at least that size. One test uses the engine's instance, the others create
 * their own.
 */
using Ovrane.Platform.Runtime;
using Ovrane.Testing;

namespace Ovrane.Platform.Tests.Runtime;

public sealed class MemoryAccountingTests
{
    [Fact]
    public void Owners_are_totalled_and_the_report_lists_them_by_name()
    {
        using var t = new TestEngine();
        MemoryAccounting memory = t.Engine.Memory;
        Assert.Same(memory, t.Engine.Memory);

        memory.Report("ThreadMgr", 10_000);
        memory.Report("LifeCycleMgr", 1_440_000);
        memory.Report("LifeCycleMgr", 30_000);
        memory.Report("ThreadMgr", 10_000);
        memory.Withdraw("ThreadMgr", 10_000);

        // `ThreadMgr` stands at 10,000 + 10,000 - 10,000 = 10,000 and `LifeCycleMgr` at 1,440,000
        // + 30,000 = 1,470,000, together 1,480,000.
        Assert.Equal(1_480_000, memory.TotalBytes);
        Assert.Equal(1_470_000, memory.BytesOf("LifeCycleMgr"));
        Assert.Equal(0, memory.BytesOf("Nobody"));
        string[] lines = memory.ReportText().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Heap size and collection counts vary from run to run, so only the form of these two
        // lines is checked; the owner lines after them are compared exactly.
        Assert.Matches(@"^Managed heap: [\d,]+ bytes$", lines[0]);
        Assert.Matches(@"^Collections: gen0 \d+, gen1 \d+, gen2 \d+$", lines[1]);
        Assert.Equal(
            ["Outside the managed heap: 1,480,000 bytes", "  LifeCycleMgr: 1,470,000 bytes", "  ThreadMgr: 10,000 bytes"],
            lines[2..]);

        memory.Withdraw("LifeCycleMgr", 1_470_000);
        memory.Withdraw("ThreadMgr", 10_000);
        // An owner whose balance reaches zero disappears instead of staying listed with 0 bytes.
        Assert.Empty(memory.Owners);
        Assert.EndsWith("Outside the managed heap: 0 bytes\n", memory.ReportText());
    }

    [Fact]
    public void Withdrawing_more_than_reported_or_negative_bytes_is_refused_and_changes_nothing()
    {
        var memory = new MemoryAccounting();
        memory.Report("ThreadMgr", 10_000);

        // One byte over the balance is enough for a refusal, and an owner that has reported
        // nothing counts as having zero.
        var e = Assert.Throws<InvalidOperationException>(() => memory.Withdraw("ThreadMgr", 10_001));
        Assert.Equal("'ThreadMgr' cannot withdraw 10001 bytes: it has reported only 10000.", e.Message);
        Assert.Throws<InvalidOperationException>(() => memory.Withdraw("LifeCycleMgr", 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => memory.Report("ThreadMgr", -1));
        Assert.Throws<ArgumentException>(() => memory.Report(" ", 1));

        Assert.Equal(10_000, memory.TotalBytes);
        Assert.Equal(new Dictionary<string, long> { ["ThreadMgr"] = 10_000 }, memory.Owners);
        memory.Withdraw("ThreadMgr", 10_000);
    }

    [Fact]
    public void Reports_from_many_threads_add_up()
    {
        var memory = new MemoryAccounting();

        Parallel.For(0, 8, worker =>
        {
            // Withdrawals happen on odd rounds, after at least one report by the same worker, so
            // no interleaving can push an owner below zero.
            for (int i = 0; i < 2000; i++)
            {
                memory.Report($"Owner{worker % 2}", 48);
                if (i % 2 == 1)
                {
                    memory.Withdraw($"Owner{worker % 2}", 48);
                }
            }
        });

        // Each worker reports 2000 times and withdraws 1000 times, leaving 1000 * 48 bytes. Eight
        // workers make 384,000, and the four with even numbers give `Owner0` 192,000.
        Assert.Equal(8 * 1000 * 48, memory.TotalBytes);
        Assert.Equal(4 * 1000 * 48, memory.BytesOf("Owner0"));
        memory.Withdraw("Owner0", 4 * 1000 * 48);
        memory.Withdraw("Owner1", 4 * 1000 * 48);
    }
}
