/*
 * Runs load scenarios in which many simulated clients update through a local delivery stack, and
 * prints a table for each. Main registers signal handlers, then parses the arguments; the action
 * gathers the options into one ScenarioSettings, picks scenarios by key and runs them one after
 * another. Tables go to standard output, while progress, errors and log lines go to standard
 * error, so the tables can be redirected on their own. On an interrupt or a termination signal,
 * Stop shuts the stacks down through StackSession and ends the process itself, without waiting for
 * the running scenario.
 */
using System.CommandLine;
using System.Runtime.InteropServices;
using Ovrane.Swarm.Scenarios;

namespace Ovrane.Swarm;

/// <summary>Runs the swarm's scenarios against a delivery stack started on loopback and prints their closing tables.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // An interrupt stops the stacks before the process goes, so none of their programs is left behind.
        using PosixSignalRegistration interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using PosixSignalRegistration terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        // Has to run while both registrations are in scope, because disposing a registration
        // removes its handler.
        return BuildCommand().Parse(args).Invoke();
    }

    /// <summary>
    /// Called by the runtime on a different thread from the one Main is blocking in, so it can act
    /// while a scenario is still running.
    /// </summary>
    private static void Stop(PosixSignalContext context)
    {
        // Suppresses the signal's default action, which would end the process before the stacks
        // have been stopped.
        context.Cancel = true;
        Console.Error.WriteLine($"ovrane-swarm: {context.Signal}, stopping the stacks.");
        // Blocks because the handler is synchronous: returning at the first await would let Exit
        // run with the shutdown still under way.
        StackSession.StopAllAsync().GetAwaiter().GetResult();
        // By shell convention 130 is 128 plus 2, the number of SIGINT; both signals end with this
        // code.
        Environment.Exit(130);
    }

    internal static RootCommand BuildCommand()
    {
        var scenario = new Option<string>("--scenario") { Description = "1 fresh update, 2 publish during the update, 3 app server killed and edge stopped, 4 stale edge, or all.", DefaultValueFactory = _ => "all" };
        var clients = new Option<int>("--clients") { Description = "Simulated players.", DefaultValueFactory = _ => 500 };
        var packageMib = new Option<int>("--package-mib") { Description = "The package's size in MiB.", DefaultValueFactory = _ => 64 };
        var files = new Option<int>("--files") { Description = "Files in the package.", DefaultValueFactory = _ => 300 };
        var ramp = new Option<double>("--ramp") { Description = "Seconds over which the players open their launchers.", DefaultValueFactory = _ => 10 };
        var ttl = new Option<double>("--version-ttl") { Description = "Seconds the edges keep the version file.", DefaultValueFactory = _ => 5 };
        // Reads the default from SwarmOptions itself, so the command line follows when the class's
        // own default changes.
        var threads = new Option<int>("--threads") { Description = "Threads that step the clients' engines.", DefaultValueFactory = _ => new SwarmOptions().Threads };
        var active = new Option<int>("--max-active") { Description = "Clients alive at once (each holds its cache on disk until verified).", DefaultValueFactory = _ => 64 };
        var keep = new Option<int>("--keep-at-most") { Description = "Clients whose folders a scenario keeps for a second check.", DefaultValueFactory = _ => 64 };
        var deadline = new Option<double>("--deadline") { Description = "Minutes a run of clients may take at most.", DefaultValueFactory = _ => 15 };
        var work = new Option<string?>("--work") { Description = "Where packages, the stack's files and the clients' folders go (a temporary folder by default); removed at the end." };
        var command = new RootCommand("ovrane-swarm: many simulated launchers update through the delivery stack on loopback; prints a closing table per scenario.")
        {
            scenario, clients, packageMib, files, ramp, ttl, threads, active, keep, deadline, work,
        };
        command.SetAction(parse =>
        {
            // The long factor in PackageBytes makes the product 64-bit: the default 64 gives
            // 67,108,864, and 2,048 gives 2,147,483,648, one more than an int can hold.
            var settings = new ScenarioSettings
            {
                Clients = parse.GetValue(clients),
                PackageBytes = parse.GetValue(packageMib) * 1024L * 1024,
                Files = parse.GetValue(files),
                Ramp = TimeSpan.FromSeconds(parse.GetValue(ramp)),
                VersionTtl = TimeSpan.FromSeconds(parse.GetValue(ttl)),
                KeepAtMost = parse.GetValue(keep),
                WorkFolder = parse.GetValue(work),
                Swarm = new SwarmOptions { Threads = parse.GetValue(threads), MaxActive = parse.GetValue(active), Deadline = TimeSpan.FromMinutes(parse.GetValue(deadline)) },
                Log = line => Console.Error.WriteLine(line),
            };
            string which = parse.GetValue(scenario)!;
            (string Key, Func<ScenarioSettings, Task<ScenarioResult>> Run)[] all =
            [
                ("1", SwarmScenarios.FreshUpdateAsync),
                ("2", SwarmScenarios.PublishDuringUpdateAsync),
                ("3", SwarmScenarios.FailoverMidRunAsync),
                ("4", SwarmScenarios.StaleEdgeAsync),
            ];
            // Filters the table instead of walking the user's list, so scenarios run in table
            // order and once each: "3,1" runs 1 and then 3, and "1,1" runs 1 once. Keys must match
            // exactly, without spaces, and "all" counts only when it is the whole value.
            var chosen = all.Where(s => which == "all" || which.Split(',').Contains(s.Key)).ToList();
            if (chosen.Count == 0)
            {
                Console.Error.WriteLine($"ovrane-swarm: no scenario \"{which}\"; give 1, 2, 3, 4, a list like 1,3, or all.");
                // Keeps a selection that matches nothing apart from the 0 of a completed run.
                return 2;
            }
            foreach ((string key, Func<ScenarioSettings, Task<ScenarioResult>> run) in chosen)
            {
                Console.Error.WriteLine($"scenario {key}: {settings.Clients} clients, {SwarmTable.Size(settings.PackageBytes)} in {settings.Files} files");
                // Waits for each scenario before starting the next, so they don't compete for the
                // machine. GetResult rethrows the scenario's own exception, not an
                // AggregateException, and the scenarios after it are then not run.
                ScenarioResult result = run(settings).GetAwaiter().GetResult();
                Console.WriteLine();
                Console.Write(result.Table);
                // Pushes the table out before the next scenario starts, so a reader of redirected
                // output sees it at once.
                Console.Out.Flush();
            }
            return 0;
        });
        return command;
    }
}
