/*
 * Checks what a listener sees when it joins a Logger that is already in use. The first test adds
 * one with replay while another thread keeps logging numbered entries, so a lost, repeated or
 * misplaced entry breaks the run of numbers. The second adds one without replay and expects only
 * later entries.
 */
using System.Globalization;
using Ovrane.Platform.Logging;

namespace Ovrane.Platform.Tests.Logging;

public sealed class LoggerTests
{
    [Fact]
    public void A_late_listener_gets_the_newest_kept_entries_then_the_rest_each_once()
    {
        using var logger = new Logger();
        for (int i = 0; i < 1500; i++)
        {
            logger.Info(i.ToString(CultureInfo.InvariantCulture));
        }
        var seen = new List<int>();
        using var halfway = new ManualResetEventSlim();
        var writer = new Thread(() =>
        {
            for (int i = 1500; i < 40_000; i++)
            {
                logger.Info(i.ToString(CultureInfo.InvariantCulture));
                if (i == 2000)
                {
                    halfway.Set();
                }
            }
        });
        writer.Start();
        // Entry 2000 is logged by now and up to 37,999 are still to come, so the listener is added
        // while the writer runs.
        halfway.Wait();
        logger.AddListener(e =>
        {
            // Replayed and live entries may come on different threads, and List is not
            // thread-safe.
            lock (seen)
            {
                seen.Add(int.Parse(e.Message, CultureInfo.InvariantCulture));
            }
        }, replayRecent: true);
        writer.Join();

        // Whatever the writer did meanwhile: one unbroken run up to the last entry, at least the kept ones, no repeats.
        Assert.Equal(39_999, seen[^1]);
        Assert.True(seen.Count >= Logger.RecentCapacity, $"{seen.Count} entries");
        Assert.Equal(Enumerable.Range(seen[0], seen.Count), seen);
    }

    [Fact]
    public void A_listener_added_without_replay_sees_only_what_comes_after()
    {
        using var logger = new Logger();
        logger.Warning("before");
        var seen = new List<string>();
        logger.AddListener(e => seen.Add(e.Message));
        logger.Error("after");

        Assert.Equal(["after"], seen);
    }
}
