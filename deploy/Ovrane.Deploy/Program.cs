/*
 * Turns the command line into DeliveryStackOptions, keeps the stack up until told to stop, and
 * clears away the demo package it may have built. The action in Main settles the packages folder
 * first, through PackDemo when none was named, then awaits RunAsync. There, cancellation and the
 * end of standard input complete the same task source, so both leave by the same path through the
 * stack's disposal. The demo folder is deleted last, once RunAsync has ended.
 */
using System.CommandLine;
using System.Globalization;
using Ovrane.Pack;

namespace Ovrane.Deploy;

/// <summary>deploy/stack.sh: starts the delivery stack on loopback, prints its addresses, and stops it all on Ctrl-C or when standard input ends.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var packages = new Option<string?>("--packages") { Description = "The packages folder (holding Android/Main/...); a demo package is packed into the work folder when omitted." };
        var work = new Option<string?>("--work") { Description = "Where run files and logs go; a temporary folder, deleted at the end, when omitted." };
        var appServers = new Option<int>("--app-servers") { DefaultValueFactory = _ => 3 };
        var edges = new Option<int>("--edges") { DefaultValueFactory = _ => 2 };
        var ttl = new Option<double>("--version-ttl") { Description = "Seconds an edge keeps the version file.", DefaultValueFactory = _ => 5 };
        var lagging = new Option<int?>("--lagging-edge") { Description = "This edge (0 = a) fetches from a mirror that lags behind the origin." };
        var root = new RootCommand("Starts the delivery stack on loopback: an nginx origin, Varnish edges, app servers behind HAProxy.")
        {
            packages, work, appServers, edges, ttl, lagging,
        };
        root.SetAction(async (parse, cancel) =>
        {
            string? workFolder = parse.GetValue(work);
            string? demoFolder = null;
            string? packagesRoot = parse.GetValue(packages);
            if (packagesRoot is null)
            {
                // Eight hex digits of a fresh GUID keep runs that share a work folder apart; the
                // demo goes at the end even when the work folder was named by the caller.
                demoFolder = Path.Combine(workFolder ?? Path.GetTempPath(), "ovrane-demo-" + Guid.NewGuid().ToString("N")[..8]);
                packagesRoot = PackDemo(demoFolder);
            }
            try
            {
                // Awaited inside the try: handing back the bare task would let the finally block
                // delete the packages while the stack still runs over them.
                return await RunAsync(new DeliveryStackOptions
                {
                    PackagesRoot = packagesRoot,
                    WorkFolder = workFolder,
                    AppServers = parse.GetValue(appServers),
                    Edges = parse.GetValue(edges),
                    VersionTtl = TimeSpan.FromSeconds(parse.GetValue(ttl)),
                    LaggingEdge = parse.GetValue(lagging),
                }, cancel).ConfigureAwait(false);
            }
            finally
            {
                // demoFolder stays null when --packages was given, so a caller's own packages are
                // not deleted.
                if (demoFolder is not null && Directory.Exists(demoFolder))
                {
                    Directory.Delete(demoFolder, recursive: true);
                }
            }
        });
        // Ctrl-C and SIGTERM cancel the action; give the stack time to stop its children in order.
        return root.Parse(args).Invoke(new InvocationConfiguration { ProcessTerminationTimeout = TimeSpan.FromSeconds(20) });
    }

    private static async Task<int> RunAsync(DeliveryStackOptions options, CancellationToken cancel)
    {
        // TrySetResult tolerates both stop signals arriving; asynchronous continuations keep the
        // shutdown below from running inside the cancellation callback.
        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using CancellationTokenRegistration onCancel = cancel.Register(() => stop.TrySetResult());
        // Disposed on leaving the method, after "Stopping." is printed, or earlier if a line below
        // throws.
        await using DeliveryStack stack = await DeliveryStack.StartAsync(options, cancel).ConfigureAwait(false);
        Console.WriteLine($"packages     {Path.GetFullPath(options.PackagesRoot)}");
        Console.WriteLine($"origin       {stack.OriginUrl}");
        if (stack.MirrorUrl is not null)
        {
            // Relies on a mirror existing only when a lagging edge was chosen; Value would throw
            // otherwise.
            Console.WriteLine($"mirror       {stack.MirrorUrl} (edge {DeliveryStack.EdgeName(options.LaggingEdge!.Value)} fetches from it)");
        }
        for (int i = 0; i < stack.EdgeUrls.Count; i++)
        {
            Console.WriteLine($"edge {DeliveryStack.EdgeName(i)}       {stack.EdgeUrls[i]}");
        }
        for (int i = 0; i < stack.AppServerUrls.Count; i++)
        {
            Console.WriteLine($"app{i + 1}         {stack.AppServerUrls[i]}");
        }
        Console.WriteLine($"app server   {stack.AppServerUrl}/help/getAppInfo (HAProxy)");
        Console.WriteLine($"work folder  {stack.WorkFolder}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"version TTL  {options.VersionTtl.TotalSeconds:0.###} s"));
        Console.WriteLine("Running; Ctrl-C or the end of standard input stops it.");
        // Not awaited, because the blocking read cannot be cancelled; a pool thread does not hold
        // the process open. With input from /dev/null, Read returns -1 at once and the stack stops
        // right after starting.
        _ = Task.Run(() =>
        {
            // Standard input closing (a pipe whose writer ended) stops the stack as Ctrl-C does.
            while (Console.In.Read() >= 0)
            {
            }
            stop.TrySetResult();
        }, CancellationToken.None);
        // Cancellation completes this task normally rather than cancelling it, so Ctrl-C here also
        // ends with exit code 0.
        await stop.Task.ConfigureAwait(false);
        Console.WriteLine("Stopping.");
        return 0;
    }

    /// <summary>Packs the repository's game resources as version "demo-1", signed with a key made for this run; returns the packages folder.</summary>
    private static string PackDemo(string folder)
    {
        // Looked up before anything is created, so a failure leaves no folder behind.
        string repo = FindRepository() ?? throw new InvalidOperationException("No --packages given and no repository around the current folder to pack a demo from.");
        Directory.CreateDirectory(folder);
        string key = Path.Combine(folder, "demo-signing.pem");
        string publicKey = KeyGen.Generate(key, overwrite: false);
        File.WriteAllText(Path.Combine(folder, "demo-signing.pub.pem"), publicKey);
        // A subfolder of its own keeps the private key beside the packages root, not within it.
        string packagesRoot = Path.Combine(folder, "packages");
        PackResult result = PackBuilder.Build(new PackOptions
        {
            InputFolder = Path.Combine(repo, "games", "Poker", "Assets", "HotUpdateResources"),
            OutputFolder = packagesRoot,
            Version = "demo-1",
            SigningKeyFile = key,
        });
        Console.WriteLine($"demo         version {result.Manifest.Version}, {result.Manifest.Bundles.Count} bundles; public key {Path.Combine(folder, "demo-signing.pub.pem")}");
        return packagesRoot;
    }

    /// <summary>
    /// Climbs from the current folder to the nearest one holding Ovrane.slnx; Parent is null above
    /// the file system root, which ends the search with null.
    /// </summary>
    private static string? FindRepository()
    {
        for (DirectoryInfo? at = new(Directory.GetCurrentDirectory()); at is not null; at = at.Parent)
        {
            if (File.Exists(Path.Combine(at.FullName, "Ovrane.slnx")))
            {
                return at.FullName;
            }
        }
        return null;
    }
}
