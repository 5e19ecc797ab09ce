/*
 * Starts the launcher Kills + 1 times on one data folder, then judges what the disk and the wire
 * show. Main parses the options and calls Run, which builds the package, joins proxy and server,
 * and loops over the runs. After a kill, Look records the cache and CheckFinished verifies what is
 * new in it; the later analysis joins these records to the proxy's transfers by run number, which
 * is set as the proxy's tag before a start. Failed checks collect in _failures without stopping
 * the remaining checks, and their count decides the exit code. One seeded Random serves package,
 * kill marks and pauses, so the order of draws matters for replay.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Ovrane.Testing.Faults;

namespace Ovrane.KillTest;

/// <summary>The test's settings, from the command line (run.sh fills in the paths).</summary>
internal sealed class Options
{
    public string Launcher { get; set; } = string.Empty;

    public string PackTool { get; set; } = string.Empty;

    public string Server { get; set; } = string.Empty;

    public string GameModule { get; set; } = string.Empty;

    public string GameResources { get; set; } = string.Empty;

    public string Work { get; set; } = string.Empty;

    /// <summary>
    /// The mask clears the sign bit, since TickCount turns negative after about 25 days of uptime.
    /// Run prints the value, so a run with a seed taken from the clock can be repeated too.
    /// </summary>
    public int Seed { get; set; } = Environment.TickCount & int.MaxValue;

    public int Kills { get; set; } = 20;

    public int Files { get; set; } = 300;

    public int PackageMib { get; set; } = 300;

    /// <summary>
    /// In MiB per second; Run multiplies it by 1048576 for the link's speed and for its time
    /// limits.
    /// </summary>
    public double RateMib { get; set; } = 4;

    public string Packages => Path.Combine(Work, "packages");

    public string Data => Path.Combine(Work, "data");

    /// <summary>
    /// Must match the folder in which the launcher keeps its bundles: the snapshots and the final
    /// cache check read here, and a missing folder counts as an empty cache.
    /// </summary>
    public string CacheBundles => Path.Combine(Data, "packages", "Main", "bundles");

    /// <summary>
    /// Reads strict pairs of option and value, a repeated option overwriting the earlier one. Paths
    /// are made absolute here because the server is started in the work folder, where a relative
    /// path would point elsewhere.
    /// </summary>
    public static Options Parse(string[] args)
    {
        var options = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            // Runs before the name is looked at, so a last argument without a value is reported as
            // such even when the option is unknown.
            string value = i + 1 < args.Length ? args[i + 1] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--launcher": options.Launcher = Path.GetFullPath(value); break;
                case "--pack-tool": options.PackTool = Path.GetFullPath(value); break;
                case "--server": options.Server = Path.GetFullPath(value); break;
                case "--game-module": options.GameModule = Path.GetFullPath(value); break;
                case "--game-resources": options.GameResources = Path.GetFullPath(value); break;
                case "--work": options.Work = Path.GetFullPath(value); break;
                case "--seed": options.Seed = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--kills": options.Kills = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--files": options.Files = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--package-mib": options.PackageMib = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--rate-mib": options.RateMib = double.Parse(value, CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException($"unknown option {args[i]}.");
            }
            i++;
        }
        // An option that was left out is still an empty string, for which File.Exists is false, so
        // this loop reports missing options as well as wrong paths.
        foreach ((string name, string path) in new[] { ("--launcher", options.Launcher), ("--pack-tool", options.PackTool), ("--server", options.Server), ("--game-module", options.GameModule) })
        {
            if (!File.Exists(path))
            {
                throw new ArgumentException($"{name}: no file at \"{path}\".");
            }
        }
        if (!Directory.Exists(options.GameResources) || options.Work.Length == 0)
        {
            throw new ArgumentException("--game-resources must be a folder and --work must be given.");
        }
        if (options.Kills < 1 || options.Files < 2 || options.PackageMib < 1 || options.RateMib <= 0)
        {
            throw new ArgumentException("--kills, --files, --package-mib and --rate-mib must be positive (at least 2 files).");
        }
        return options;
    }
}

/// <summary>What the disk held after a kill: verified bundles and partial downloads, by bundle name.</summary>
internal sealed record Snapshot(Dictionary<string, long> Finals, Dictionary<string, long> Partials);

/// <summary>One planned kill and what the harness saw at it.</summary>
internal sealed record Kill(int Run, TimeSpan AfterStart, long WireBytes, int BodiesInFlight, int Finished, int Partials, long PartialBytes);

/// <summary>
/// The kill test: a large package is built and served behind a slow link; the launcher is started
/// headless on an empty data folder and killed with SIGKILL at seeded random moments of the
/// download; after the last kill a start must complete the update and enter the game. Then every
/// cached file is checked against the manifest, and the pass-through's record of every reply
/// shows whether a file that was finished before a kill was fetched again and whether partial
/// files were resumed where they ended.
/// </summary>
internal static partial class Program
{
    /// <summary>
    /// Problems in the order they were found. Run prints them after the table, and an empty list is
    /// what makes a PASS.
    /// </summary>
    private static readonly List<string> _failures = [];

    /// <summary>
    /// Exit codes: 0 when all checks passed, 1 when a check failed or the setup broke down, 2 for
    /// bad arguments.
    /// </summary>
    public static int Main(string[] args)
    {
        Options options;
        try
        {
            options = Options.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"kill-harness: {e.Message}");
            return 2;
        }
        try
        {
            return Run(options);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or TimeoutException)
        {
            Console.Error.WriteLine($"kill-harness: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// One decimal with a point in any culture: 1572864 bytes give "1.5 MiB".
    /// </summary>
    internal static string Mib(long bytes) => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture) + " MiB";

    private static int Run(Options options)
    {
        var total = Stopwatch.StartNew();
        // The package, the kill marks, the least bytes per run and the pauses all draw from this
        // one generator. A new draw in between shifts the later ones, so an old seed would then
        // give other kills; so would other values for the file count or package size.
        var random = new Random(options.Seed);
        Say($"seed {options.Seed} (replay with --seed {options.Seed}); work folder {options.Work}");
        Directory.CreateDirectory(options.Work);

        (string publicKey, Bundle[] bundles, string manifestFile) = Package.Build(options, random, Say);
        long packageBytes = bundles.Sum(b => b.Size);
        Say($"package {Package.Version}: {bundles.Length} bundles, {packageBytes:N0} bytes ({Mib(packageBytes)}), signed with a key made for this run");
        TimeSpan setup = total.Elapsed;

        // The slow link first, so that the catalog can name it; the server behind it binds a port of
        // its own choosing and says which, and only then does the link learn where to forward.
        using var proxy = FaultProxy.PassThrough();
        proxy.Link = new SlowLink { BytesPerSecond = options.RateMib * 1048576 };
        string appInfo = Path.Combine(options.Work, "appinfo.json");
        // Sends resource and download requests through the slow link. The port is the proxy's,
        // already known here, while the server's is not until it has started with this file.
        File.WriteAllText(appInfo, $$"""
            { "apps": [ { "appId": 1019, "channel": 200, "minVersion": "1.0.0",
                "resourceUrl": "http://127.0.0.1:{{proxy.Port}}/ovrane/res",
                "downloadUrl": "http://127.0.0.1:{{proxy.Port}}/ovrane/download" } ] }
            """);
        (Process server, int serverPort) = StartServer(options, appInfo);
        using Process serverProcess = server;
        proxy.Upstream = new IPEndPoint(IPAddress.Loopback, serverPort);
        // Uses the server's own port, so requests to this address pass neither the slow link nor
        // its byte counts.
        string appNet = $"http://127.0.0.1:{serverPort}/ovrane";
        Say($"server on 127.0.0.1:{serverPort}; resources through the slow link on 127.0.0.1:{proxy.Port} at {options.RateMib.ToString(CultureInfo.InvariantCulture)} MiB/s");

        double rate = options.RateMib * 1048576;
        // The kill moments: seeded points of the download, spread over all of it, each a little
        // later again by a random time so that it falls anywhere inside a slice of a body.
        long[] marks = [.. Enumerable.Range(0, options.Kills).Select(_ => (long)(packageBytes * (0.01 + 0.96 * random.NextDouble()))).Order()];
        var kills = new List<Kill>();
        // Holds one entry per kill in run order: snapshots[r] is what run r left behind, and so
        // what run r + 1 started from.
        var snapshots = new List<Snapshot>();
        // Maps a bundle to the index of the first run after whose kill it was found verified.
        var finishedAfter = new Dictionary<string, int>(StringComparer.Ordinal);
        // Maps a file that failed verification to its length at that time, so that CheckFinished
        // does not report it again while the length stays the same.
        var badFinals = new Dictionary<string, long>(StringComparer.Ordinal);
        // Bundle names must be unique in the manifest, as ToDictionary throws on a second entry
        // with the same name.
        var bundleByName = bundles.ToDictionary(b => b.Name, StringComparer.Ordinal);
        string runsFolder = Path.Combine(options.Work, "runs");
        Directory.CreateDirectory(runsFolder);
        var runsWatch = Stopwatch.StartNew();
        // Stays null when the last start did not enter the game or was not reached; the table
        // reports both in the same way.
        TimeSpan? lastEntered = null;
        int runs = 0;
        // With 20 kills, runs 0 to 19 are killed and run 20 must finish. Log names and failure
        // messages count from 0, while the progress lines count from 1: "kill 5" belongs to
        // run-04.log.
        for (int run = 0; run <= options.Kills; run++)
        {
            bool last = run == options.Kills;
            // Set before the launcher starts, so that its replies carry this run's number; the
            // whole analysis of the wire depends on that.
            proxy.Tag = run;
            // BodyBytes goes on counting across runs, so this run's share is measured from here.
            long startBytes = proxy.BodyBytes;
            runs++;
            using Launcher launcher = Launcher.Start(options, appNet, publicKey, Path.Combine(runsFolder, $"run-{run:00}.log"));
            if (!last)
            {
                // Each run gets at least a little way into the download of its own, even when the
                // run before went past this run's mark.
                long mark = marks[run];
                // Between 32 and 512 KiB. Without it, a run whose mark was already passed by the
                // run before would be killed at once, with no download of its own.
                long least = random.NextInt64(32 << 10, 512 << 10);
                // One minute plus three times what the missing bytes need at the link's rate: 40
                // MiB at 4 MiB/s take 10 s, so the limit is 90 s.
                TimeSpan limit = TimeSpan.FromSeconds(60 + 3 * (Math.Max(0, mark - startBytes) + least) / rate);
                // Waits until both hold: the total over all runs has reached the mark, and this
                // run has fetched its least share. Polling every 2 ms lets about 8 KiB pass at 4
                // MiB/s, so the stop lies close to the mark.
                while ((proxy.BodyBytes < mark || proxy.BodyBytesOf(run) < least) && !launcher.HasExited && launcher.Elapsed < limit)
                {
                    Thread.Sleep(2);
                }
                // Tells a planned kill from a run that ended, entered the game or stalled first.
                // Such a run adds no snapshot, and the break also skips the last start; the checks
                // below still run on what there is.
                if (launcher.HasExited || launcher.Elapsed >= limit || launcher.Entered is not null)
                {
                    Fail(launcher.HasExited ? $"run {run}: the launcher ended by itself (exit code {launcher.ExitCode}) before its kill"
                        : launcher.Entered is not null ? $"run {run}: the launcher entered the game before its kill"
                        : $"run {run}: the download did not reach byte {Math.Max(mark, startBytes + least):N0} within {limit.TotalSeconds:0} s");
                    break;
                }
                Thread.Sleep(random.Next(0, 200));
                // Read before the kill, since the launcher's connections end with it and the count
                // of open bodies would drop.
                int inFlight = proxy.BodiesInFlightOf(run);
                long wire = proxy.BodyBytes;
                TimeSpan at = launcher.Elapsed;
                launcher.KillHard();
                // Must follow the kill: while the launcher lives, files still grow and get
                // renamed, and the snapshot would not be what the next run finds.
                Snapshot disk = Look(options.CacheBundles);
                snapshots.Add(disk);
                CheckFinished(options.CacheBundles, disk, run, bundleByName, finishedAfter, badFinals);
                var kill = new Kill(run, at, wire, inFlight, disk.Finals.Count, disk.Partials.Count, disk.Partials.Values.Sum());
                kills.Add(kill);
                Say($"kill {run + 1,2}: {at.TotalSeconds,5:0.00} s into run {run + 1}, wire {Mib(wire),9} ({100.0 * wire / packageBytes,5:0.0}% of the package), " +
                    $"{inFlight,2} bodies in flight; on disk {kill.Finished,3} finished, {kill.Partials,2} partial ({Mib(kill.PartialBytes)})");
                foreach (string error in launcher.Errors)
                {
                    Fail($"run {run}: the launcher logged an error: {error}");
                }
            }
            else
            {
                // The last run may have nearly the whole package left to fetch, so its allowance
                // follows the remaining bytes: 100 MiB at 4 MiB/s give 120 + 75 = 195 s.
                TimeSpan limit = TimeSpan.FromSeconds(120 + 3 * Math.Max(0, packageBytes - startBytes) / rate);
                while (launcher.Entered is null && !launcher.HasExited && launcher.Elapsed < limit)
                {
                    Thread.Sleep(20);
                }
                lastEntered = launcher.Entered;
                launcher.Stop(TimeSpan.FromSeconds(10));
                if (lastEntered is null)
                {
                    Fail($"run {run}: the last start did not enter the game (see {Path.Combine(runsFolder, $"run-{run:00}.log")})");
                }
                else
                {
                    Say($"run {run + 1}: entered the game {lastEntered.Value.TotalSeconds:0.00} s after start; stopped it");
                }
                foreach (string error in launcher.Errors)
                {
                    Fail($"run {run}: the launcher logged an error: {error}");
                }
            }
        }
        TimeSpan runsTime = runsWatch.Elapsed;
        server.Kill();
        server.WaitForExit();

        // The wire: every reply, by bundle, in the order the pass-through began them.
        IReadOnlyList<Transfer> transfers = proxy.Transfers();
        string bundlePrefix = "/ovrane/res/Android/Main/";
        // Keeps replies for bundles of the manifest; version files and manifests drop out here and
        // are counted in otherWire. The sort by start time matters below, where the first item of
        // a run's group is taken as that run's first request.
        var byBundle = transfers
            .Where(t => t.Path.StartsWith(bundlePrefix, StringComparison.Ordinal) && bundleByName.ContainsKey(t.Path[bundlePrefix.Length..]))
            .GroupBy(t => t.Path[bundlePrefix.Length..])
            .ToDictionary(g => g.Key, g => g.OrderBy(t => t.Started).ToList(), StringComparer.Ordinal);
        // Counts the bytes of broken-off bodies too, so data that was sent and then lost at a kill
        // raises this figure above the package size.
        long bundleWire = byBundle.Values.SelectMany(l => l).Sum(t => t.BodyBytes);
        long otherWire = transfers.Sum(t => t.BodyBytes) - bundleWire;
        int rangeRequests = byBundle.Values.SelectMany(l => l).Count(t => t.RangeFrom is not null);
        // Counts files for which the server really answered with partial content, whereas
        // rangeRequests counts what the client asked for; a range request answered with 200
        // appears in that count alone.
        int resumedFiles = byBundle.Values.Count(l => l.Any(t => t.Status == 206));
        // Sets, so a bundle is reported once per kind of problem however many of its transfers
        // show it.
        var againAfterFinishing = new SortedSet<string>(StringComparer.Ordinal);
        var restartedFromZero = new SortedSet<string>(StringComparer.Ordinal);
        var wrongOffset = new SortedSet<string>(StringComparer.Ordinal);
        foreach ((string name, List<Transfer> list) in byBundle)
        {
            Bundle bundle = bundleByName[name];
            foreach (Transfer t in list)
            {
                // A bundle verified after run 4 may have transfers tagged 4 or lower, among them
                // the one that completed it. A transfer tagged 5 or higher means that the launcher
                // fetched it again.
                if (finishedAfter.TryGetValue(name, out int finished) && t.Tag > finished)
                {
                    againAfterFinishing.Add(name);
                }
                // A transfer tagged 5 is compared with snapshots[4], the state in which run 5
                // found the disk.
                if (t.Tag > 0 && t.Tag - 1 < snapshots.Count && snapshots[t.Tag - 1].Partials.TryGetValue(name, out long partial) && partial == bundle.Size)
                {
                    // The whole body was on disk, only not renamed yet: fetching it again is a loss too.
                    againAfterFinishing.Add(name);
                }
            }
            // The first request of each later run must continue what the run before left on disk.
            foreach (Transfer first in list.GroupBy(t => t.Tag).Select(g => g.First()).Where(t => t.Tag > 0 && t.Tag - 1 < snapshots.Count))
            {
                // Zero stands for no partial file as well as for an empty one; in both cases the
                // request must carry no range. With 5,000,000 of 12,000,000 bytes left, the first
                // request must start at 5,000,000: no range counts as a restart, any other start
                // as a wrong offset.
                long left = snapshots[first.Tag - 1].Partials.GetValueOrDefault(name);
                if (left > 0 && left < bundle.Size)
                {
                    if (first.RangeFrom is null)
                    {
                        restartedFromZero.Add(name);
                    }
                    else if (first.RangeFrom != left)
                    {
                        wrongOffset.Add(name);
                    }
                }
                else if (left == 0 && first.RangeFrom is not null)
                {
                    wrongOffset.Add(name);
                }
            }
        }
        // Whole bodies sent more than once, as the wire shows them; the disk says whether the
        // client had kept the first one (then it is a fault, counted above) or had lost it unread.
        var wholeTwice = byBundle.Where(p => p.Value.Count(t => t.Status == 200 && t.BodyComplete && t.RangeFrom is null) > 1).Select(p => p.Key).ToList();
        // A figure for the table, not a failure: the first body went out whole, but no snapshot
        // showed that the client had kept it.
        int wholeTwiceUnread = wholeTwice.Count(n => !againAfterFinishing.Contains(n));
        foreach (string name in againAfterFinishing)
        {
            Fail($"{name} was fetched again after it had finished before a kill");
        }
        foreach (string name in restartedFromZero)
        {
            Fail($"{name} was fetched from byte 0 although a partial file was left for it");
        }
        foreach (string name in wrongOffset)
        {
            Fail($"{name} was asked from another byte than the partial file's length");
        }

        // The cache: every bundle of the manifest, its size and SHA-256, as the package manager checks them.
        int verified = 0;
        // Includes missing bundles, so verified and corrupt add up to the number of bundles.
        int corrupt = 0;
        foreach (Bundle bundle in bundles)
        {
            string path = Path.Combine(options.CacheBundles, bundle.Name);
            var info = new FileInfo(path);
            // Existence and length are tested first, so a missing or cut-off file is not hashed.
            if (info.Exists && info.Length == bundle.Size && Package.Sha256Of(path) == bundle.Sha256)
            {
                verified++;
            }
            else
            {
                corrupt++;
                Fail(info.Exists ? $"{bundle.Name} in the cache does not match the manifest ({info.Length:N0} bytes)" : $"{bundle.Name} is not in the cache");
            }
        }
        // Lists the folder's own files without going into subfolders, so whatever is still in
        // ".partial" is not counted as stray.
        string[] leftovers = Directory.Exists(options.CacheBundles)
            ? [.. Directory.EnumerateFiles(options.CacheBundles).Select(Path.GetFileName).Where(n => !bundleByName.ContainsKey(n!)).Select(n => n!)]
            : [];
        foreach (string leftover in leftovers)
        {
            Fail($"the cache holds {leftover}, which is no bundle of the manifest");
        }
        string cachedManifest = Path.Combine(options.Data, "packages", "Main", "manifests", Path.GetFileName(manifestFile));
        if (!File.Exists(cachedManifest) || !File.ReadAllBytes(cachedManifest).AsSpan().SequenceEqual(File.ReadAllBytes(manifestFile)))
        {
            Fail("the cache does not hold the served manifest byte for byte");
        }
        string active = Path.Combine(options.Data, "packages", "Main", "active.json");
        // Searches the raw text, so the property must be written just like this, with no space
        // after the colon.
        if (!File.Exists(active) || !File.ReadAllText(active).Contains($"\"Version\":\"{Package.Version}\"", StringComparison.Ordinal))
        {
            Fail($"active.json does not name {Package.Version}");
        }

        int insideBodies = kills.Count(k => k.BodiesInFlight > 0);
        // A transfer ratio of 1.0000 means as many bundle bytes on the wire as the package holds.
        // For a 300 MiB package, 303 MiB sent give 1.0100, the excess being bytes sent more than
        // once; a test broken off early can stay below 1.
        var table = new (string Figure, string Value)[]
        {
            ("kills (SIGKILL)", $"{kills.Count} of {options.Kills}, seed {options.Seed}; {insideBodies} inside a file's body; at {string.Join(", ", kills.Select(k => (100.0 * k.WireBytes / packageBytes).ToString("0", CultureInfo.InvariantCulture) + "%"))} of the package"),
            ("launcher runs", $"{runs} ({(lastEntered is null ? "the last did NOT enter the game" : $"the last entered the game after {lastEntered.Value.TotalSeconds:0.0} s")})"),
            ("package", $"{bundles.Length} files, {packageBytes:N0} bytes ({Mib(packageBytes)})"),
            ("bytes transferred", $"{bundleWire:N0} bundle bytes = {(double)bundleWire / packageBytes:0.0000} x the package ({bundleWire - packageBytes:+#,0;-#,0;0} bytes); +{otherWire:N0} bytes of version files and manifests; {(double)(bundleWire + otherWire) / packageBytes:0.0000} x in all"),
            ("files resumed by range", $"{resumedFiles} ({rangeRequests} range requests; {restartedFromZero.Count} partial files restarted from byte 0, {wrongOffset.Count} asked from a wrong byte)"),
            ("files downloaded twice after finishing", $"{againAfterFinishing.Count}  (whole bodies sent twice on the wire: {wholeTwice.Count}, {wholeTwiceUnread} of them lost unread at a kill)"),
            ("cached files verified", $"{verified} of {bundles.Length} (size and SHA-256 against the manifest)"),
            ("corrupt", $"{corrupt}{(leftovers.Length > 0 ? $" (+{leftovers.Length} stray files)" : string.Empty)}"),
            ("time", $"{total.Elapsed.TotalSeconds:0.0} s in all: {setup.TotalSeconds:0.0} s to build the package, {runsTime.TotalSeconds:0.0} s of launcher runs at {options.RateMib.ToString(CultureInfo.InvariantCulture)} MiB/s"),
        };
        Console.WriteLine();
        PrintTable(table);
        Console.WriteLine();
        if (_failures.Count == 0)
        {
            Console.WriteLine("PASS");
            return 0;
        }
        Console.WriteLine($"FAIL: {_failures.Count} problem(s)");
        // Prints the first 40 problems; the line above gives the full count.
        foreach (string failure in _failures.Take(40))
        {
            Console.WriteLine("  " + failure);
        }
        return 1;
    }

    // A bundle on disk under its own name must be the manifest's: the package manager renames only
    // verified files into place, so anything else there is a partial file promoted by mistake.
    // Only verified files count as finished; a bad one is reported once for each length it has.
    private static void CheckFinished(string folder, Snapshot disk, int run, Dictionary<string, Bundle> bundles, Dictionary<string, int> finishedAfter, Dictionary<string, long> badFinals)
    {
        foreach ((string name, long length) in disk.Finals)
        {
            // Skips files already verified, which keeps the index of the first kill and saves
            // hashing them after later ones. A bad file is looked at again when its length has
            // changed, and can then still become finished.
            if (finishedAfter.ContainsKey(name) || (badFinals.TryGetValue(name, out long bad) && bad == length))
            {
                continue;
            }
            // A name that is not in the manifest also ends in the else branch and is reported as a
            // mismatch.
            if (bundles.TryGetValue(name, out Bundle? bundle) && length == bundle.Size && Package.Sha256Of(Path.Combine(folder, name)) == bundle.Sha256)
            {
                finishedAfter[name] = run;
            }
            else
            {
                badFinals[name] = length;
                Fail($"after kill {run + 1}: {name} is in the cache as a finished file but does not match the manifest ({length:N0} bytes)");
            }
        }
    }

    /// <summary>
    /// Records names and lengths without verifying anything, so a name in Finals may still be a bad
    /// file until CheckFinished has hashed it. A kill before the folders exist gives an empty
    /// snapshot.
    /// </summary>
    private static Snapshot Look(string bundlesFolder)
    {
        var finals = new Dictionary<string, long>(StringComparer.Ordinal);
        var partials = new Dictionary<string, long>(StringComparer.Ordinal);
        if (Directory.Exists(bundlesFolder))
        {
            foreach (FileInfo file in new DirectoryInfo(bundlesFolder).EnumerateFiles())
            {
                finals[file.Name] = file.Length;
            }
        }
        // Downloads in progress wait in a folder of their own, under the bundle's name.
        string partialFolder = Path.Combine(bundlesFolder, ".partial");
        if (Directory.Exists(partialFolder))
        {
            foreach (FileInfo file in new DirectoryInfo(partialFolder).EnumerateFiles())
            {
                partials[file.Name] = file.Length;
            }
        }
        return new Snapshot(finals, partials);
    }

    /// <summary>Starts the server on a port that it binds itself (port 0) and returns it with the port it reports.</summary>
    private static (Process Server, int Port) StartServer(Options options, string appInfo)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = options.Work };
        foreach (string argument in (string[])[options.Server, "--urls", "http://127.0.0.1:0", "--Ovrane:PathBase", "/ovrane",
            "--Ovrane:PackagesFolder", options.Packages, "--Ovrane:AppInfoFile", appInfo, "--parent-pid", Environment.ProcessId.ToString(CultureInfo.InvariantCulture)])
        {
            start.ArgumentList.Add(argument);
        }
        // AutoFlush puts each line in the file at once, so the log is readable when an error
        // message points to it.
        var log = new StreamWriter(Path.Combine(options.Work, "server.log")) { AutoFlush = true };
        var server = new Process { StartInfo = start };
        // Carries the port from the output handler's thread to the wait below; the option keeps
        // continuations from running inside that handler.
        var listening = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        server.OutputDataReceived += (_, line) =>
        {
            // Null marks the end of the output. This also happens when the server is stopped at
            // the end of the test; the port is set by then, and TrySetException has no effect.
            if (line.Data is null)
            {
                listening.TrySetException(new InvalidOperationException($"the server ended without saying where it listens; see {Path.Combine(options.Work, "server.log")}"));
                return;
            }
            // Output and error lines can arrive on different threads, and StreamWriter is not made
            // for concurrent writes.
            lock (log)
            {
                log.WriteLine(line.Data);
            }
            if (ListeningLine().Match(line.Data) is { Success: true } match)
            {
                listening.TrySetResult(int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture));
            }
        };
        server.ErrorDataReceived += (_, line) => { if (line.Data is not null) { lock (log) { log.WriteLine(line.Data); } } };
        server.Start();
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        if (!listening.Task.Wait(TimeSpan.FromSeconds(30)))
        {
            server.Kill();
            throw new TimeoutException("the server did not say where it listens within 30 s.");
        }
        int port = listening.Task.Result;
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var wait = Stopwatch.StartNew();
        // An open port is not enough: the launcher may start once the health reply says that the
        // resources are there. Refused connections and the 2 s request timeout are swallowed and
        // tried again after 200 ms, while a server that has exited ends the wait at once.
        while (wait.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (server.HasExited)
            {
                throw new InvalidOperationException($"the server ended with exit code {server.ExitCode}; see {Path.Combine(options.Work, "server.log")}");
            }
            try
            {
                string health = http.GetStringAsync($"http://127.0.0.1:{port}/ovrane/health").GetAwaiter().GetResult();
                if (health.Contains("\"resources\":true", StringComparison.Ordinal))
                {
                    return (server, port);
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
            Thread.Sleep(200);
        }
        server.Kill();
        throw new TimeoutException("the server did not answer its health check within 30 s.");
    }

    // Kestrel's own line once it has bound: "Now listening on: http://127.0.0.1:PORT".
    [GeneratedRegex(@"Now listening on: http://127\.0\.0\.1:(\d+)")]
    private static partial Regex ListeningLine();

    /// <summary>
    /// Needs at least one row, since Max throws on an empty sequence. The first column is padded to
    /// the longest figure; values are left ragged.
    /// </summary>
    private static void PrintTable((string Figure, string Value)[] rows)
    {
        int width = rows.Max(r => r.Figure.Length);
        var text = new StringBuilder();
        text.Append("| ").Append("figure".PadRight(width)).Append(" | value\n");
        text.Append("|-").Append(new string('-', width)).Append("-|------\n");
        foreach ((string figure, string value) in rows)
        {
            text.Append("| ").Append(figure.PadRight(width)).Append(" | ").Append(value).Append('\n');
        }
        Console.Write(text.ToString());
    }

    /// <summary>
    /// Notes the problem and returns, so one test can report several; a caller that cannot go on
    /// has to leave by itself.
    /// </summary>
    private static void Fail(string problem)
    {
        _failures.Add(problem);
    }

    private static void Say(string line) => Console.WriteLine(line);
}
