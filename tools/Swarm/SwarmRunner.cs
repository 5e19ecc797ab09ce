using System.Collections.Concurrent;
using System.Diagnostics;

namespace Ovrane.Swarm;

/// <summary>
/// Runs many clients in this process: a few threads, each the main thread of the engines it owns,
/// step those engines frame after frame in real time. A client starts at its start delay when its
/// thread has a place for it, and ends when verified, locked out, or at the run's deadline.
/// </summary>
public static class SwarmRunner
{
    public static async Task<SwarmRun> RunAsync(SwarmTarget target, SwarmPublisher publisher, IReadOnlyList<ClientSpec> clients, SwarmOptions options, SwarmProgress? progress = null)
    {
        ArgumentNullException.ThrowIfNull(clients);
        var context = new SwarmContext(target, publisher, options, progress ?? new SwarmProgress());
        var pending = new ConcurrentQueue<ClientSpec>(clients.OrderBy(c => c.StartDelay));
        var outcomes = new ConcurrentDictionary<int, ClientOutcome>();
        var watch = Stopwatch.StartNew();
        int threads = Math.Clamp(options.Threads, 1, Math.Max(1, clients.Count));
        int places = Math.Max(1, (options.MaxActive + threads - 1) / threads);
        var workers = new Task[threads];
        for (int t = 0; t < threads; t++)
        {
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var thread = new Thread(() =>
            {
                try
                {
                    Drive(context, pending, outcomes, watch, places);
                    done.SetResult();
                }
                catch (Exception e)
                {
                    done.SetException(e);
                }
            })
            {
                IsBackground = true,
                Name = $"swarm-{t}",
            };
            thread.Start();
            workers[t] = done.Task;
        }
        await Task.WhenAll(workers).ConfigureAwait(false);
        return new SwarmRun([.. clients.Select(c => outcomes[c.Id])], watch.Elapsed);
    }

    private static void Drive(SwarmContext context, ConcurrentQueue<ClientSpec> pending, ConcurrentDictionary<int, ClientOutcome> outcomes, Stopwatch watch, int places)
    {
        var active = new List<SwarmClient>(places);
        while (true)
        {
            bool late = watch.Elapsed > context.Options.Deadline;
            while (!late && active.Count < places && pending.TryPeek(out ClientSpec? next) && next.StartDelay <= watch.Elapsed && pending.TryDequeue(out next))
            {
                var client = new SwarmClient(next, context);
                active.Add(client);
                context.Progress.ClientStarted();
                client.Start();
            }
            if (late)
            {
                // Whatever has not begun by the deadline never will; it is counted, not waited for.
                while (pending.TryDequeue(out ClientSpec? never))
                {
                    outcomes[never.Id] = new ClientOutcome { Spec = never, Failures = { "not started before the deadline" } };
                }
            }
            if (active.Count == 0 && (late || pending.IsEmpty))
            {
                return;
            }
            bool busy = false;
            for (int i = active.Count - 1; i >= 0; i--)
            {
                SwarmClient client = active[i];
                if (late)
                {
                    client.Abandon($"still updating at the deadline of {context.Options.Deadline.TotalSeconds:0} s");
                }
                busy |= client.Step();
                if (client.IsDone)
                {
                    active.RemoveAt(i);
                    Finish(client, context, outcomes);
                }
            }
            if (!busy)
            {
                // Nothing waits for a frame: a short rest instead of spinning, as a launcher idles between frames.
                Thread.Sleep(1);
            }
        }
    }

    private static void Finish(SwarmClient client, SwarmContext context, ConcurrentDictionary<int, ClientOutcome> outcomes)
    {
        client.Dispose();
        ClientOutcome outcome = client.Outcome;
        outcome.Kept = context.Options.Keep(outcome);
        if (!outcome.Kept)
        {
            DeleteFolder(outcome.Spec.DataFolder);
        }
        outcomes[outcome.Spec.Id] = outcome;
        context.Progress.ClientFinished();
    }

    private static void DeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
        catch (IOException)
        {
            // A file still held open by a read the engine had not finished; the run's folder is removed at the end.
        }
    }
}
