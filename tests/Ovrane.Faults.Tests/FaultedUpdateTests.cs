/*
 * Repeats a client's version check and package update under seeded faults and judges each ending
 * by the cache and the assets it leaves. The test method publishes a version before the first run
 * and before every tenth after it, draws the run's fault rate and mix, and calls RunOnce, which
 * steps the engine to an ending and has VerifyCache and LoadEverything compare the result with
 * what Publish kept. The proxies ask PickFault for each decision, so rate and mix reach their
 * threads under _gate. Findings gather in one Tally and are asserted after the last run, so the
 * table is written even when runs went wrong.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Ovrane.Core;
using Ovrane.Platform.Logging;
using Ovrane.Platform.Packages;
using Ovrane.Platform.Packages.Format;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Ui.Widgets;
using Ovrane.Testing.Faults;
using Ovrane.Testing.Packages;
using Ovrane.Testing.Shell.Packages;
using Xunit.Abstractions;

namespace Ovrane.Faults.Tests;

/// <summary>
/// Full start-ups through two fault-injecting proxies: the version check against the real app
/// server, then the update of "Poker" from a static server of signed versions, with the boxes
/// answered as a user would ("重试" a few times, then "退出"). Every run must end in the game's
/// entry with a cache that verifies, or in a box the user can act on; nothing corrupt may load.
/// The main thread draws each run's fault rate, mix and cache wipe from the seed; each fault is
/// drawn from the request's own dice (seed, path, attempt), so one seed gives the same faults to
/// the same requests however the threads interleave.
/// </summary>
public sealed class FaultedUpdateTests : PackagesFixture, IAsyncLifetime
{
    private const int Runs = 200;
    private const int Seed = 20261223;
    /// <summary>
    /// A run's first three boxes are answered with a retry, the ones after them with the exit
    /// button.
    /// </summary>
    private const int RetriesPerRun = 3;

    /// <summary>
    /// Must stay above _appKinds: static fields are initialised in textual order, and that one
    /// reads this array. The order of the kinds also decides which fault a given dice value picks.
    /// </summary>
    private static readonly FaultKind[] _resourceKinds = [.. Enum.GetValues<FaultKind>().Where(k => k != FaultKind.None)];

    // The app-info leg is https in a deployment: a changed byte there ends the connection (TLS), it
    // never reaches the client as content. Signed manifests and hashed bundles are what let the
    // resource leg take changed bytes, as a bad cache or edge would serve them.
    private static readonly FaultKind[] _appKinds = [.. _resourceKinds.Where(k => k != FaultKind.FlippedBytes)];

    private readonly ITestOutputHelper _output;

    // Drawn from on the test's own thread only: the proxies' threads draw from their requests' dice.
    private readonly Random _random = new(Seed);
    /// <summary>
    /// Held while the test sets a run's _rate and _mix and while PickFault reads them, so a
    /// decision cannot mix the rate of one run with the kinds of another.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Keeps every version, keyed "v1", "v2" and so on: a cache that was not wiped can hold older
    /// bundles, and a run may enter on an older version.
    /// </summary>
    private readonly Dictionary<string, PackageManifest> _published = [];
    /// <summary>
    /// By version, then by asset path: the bytes LoadEverything compares with.
    /// </summary>
    private readonly Dictionary<string, Dictionary<string, byte[]>> _bytes = [];
    private readonly AppServerHost _appServer;
    private readonly FaultProxy _appProxy;
    private readonly FaultProxy _resourceProxy;
    /// <summary>
    /// Zero until the first run is set up, so the proxies inject nothing before that: no dice value
    /// is below 0.
    /// </summary>
    private double _rate;
    private HashSet<FaultKind> _mix = [];
    /// <summary>
    /// Raised by each Publish; gives both the version's name and the sequence it is published with,
    /// so the highest value names the latest version.
    /// </summary>
    private long _sequence;

    /// <summary>
    /// Built from the back: the app server hands out the resource proxy's address, so that proxy
    /// must exist first, and the app proxy needs the address of the running app server. The proxies
    /// get different seeds so that they do not share their dice.
    /// </summary>
    public FaultedUpdateTests(ITestOutputHelper output)
    {
        _output = output;
        _resourceProxy = new FaultProxy(FaultProxy.EndPointOf(Server.BaseUrl), r => PickFault(r, _resourceKinds), Seed + 1);
        // Blocking on the task directly could deadlock if a continuation were posted to this
        // thread's context; Task.Run starts the work away from it.
        _appServer = Task.Run(() => AppServerHost.StartAsync(_resourceProxy.BaseUrl + "/res")).GetAwaiter().GetResult();
        _appProxy = new FaultProxy(FaultProxy.EndPointOf(_appServer.BaseUrl), r => PickFault(r, _appKinds), Seed + 2);
        // Stays below the time-outs of 0.8 s and 1 s set in RunOnce, so a delay by itself slows a
        // request without failing it.
        _resourceProxy.MaxDelay = _appProxy.MaxDelay = TimeSpan.FromMilliseconds(300);
    }

    [Fact]
    public void Seeded_runs_under_mixed_faults_end_in_the_game_or_in_a_box_with_a_way_on_and_never_load_a_corrupt_file()
    {
        var tally = new Tally();
        var watch = Stopwatch.StartNew();
        Publish();
        for (int run = 0; run < Runs; run++)
        {
            // Run 0 uses the version published just above. Runs 10, 20 and so on to 190 bring 19
            // more, 20 in all; in between, an unwiped cache may already hold the current version.
            if (run > 0 && run % 10 == 0)
            {
                Publish();
            }
            // The journals are looked up by this tag later, so it must be set before the run sends
            // its first request.
            _resourceProxy.Tag = _appProxy.Tag = run;
            lock (_gate)
            {
                // A rate from 0 up to 0.4, then each kind in or out at even odds. These draws and
                // the wipe below share one sequence, so adding or moving a draw changes what the
                // seed means for all that follows.
                _rate = _random.NextDouble() * 0.4;
                _mix = [.. _resourceKinds.Where(_ => _random.Next(2) == 0)];
                // An empty mix would make the run free of faults whatever its rate, so one kind is
                // drawn for it.
                if (_mix.Count == 0)
                {
                    _mix.Add(_resourceKinds[_random.Next(_resourceKinds.Length)]);
                }
            }
            // Half the runs, on average, start without a cache; the others go on from what
            // earlier, possibly interrupted, runs left there.
            bool wipe = _random.NextDouble() < 0.5;
            RunOnce(run, wipe, tally);
            // Names a file that gets one line per run, so a long test can be watched; unset and
            // empty both turn it off.
            if (Environment.GetEnvironmentVariable("OVRANE_FAULTS_PROGRESS") is { Length: > 0 } progress)
            {
                File.AppendAllText(progress, $"run {run}: {watch.Elapsed.TotalSeconds:0.0} s, entered {tally.Entered}, left {tally.LeftAtBox}, problems {tally.Problems.Count} {tally.Problems.LastOrDefault()}\n");
            }
        }
        // From here PickFault answers None, so a late request adds no fault to the figures read
        // below.
        _rate = 0;
        watch.Stop();

        string table = tally.Table(_appProxy, _resourceProxy, watch.Elapsed);
        _output.WriteLine(table);
        if (Environment.GetEnvironmentVariable("OVRANE_FAULTS_TABLE") is { Length: > 0 } file)
        {
            File.WriteAllText(file, table);
        }
        if (Environment.GetEnvironmentVariable("OVRANE_FAULTS_JOURNAL") is { Length: > 0 } journal)
        {
            // Every decision by run, in a stable order: two runs with one seed give the same file.
            File.WriteAllLines(journal, Enumerable.Range(0, Runs).SelectMany(run =>
                _appProxy.JournalOf(run).Order(StringComparer.Ordinal).Select(d => $"run {run} app: {d}")
                    .Concat(_resourceProxy.JournalOf(run).Order(StringComparer.Ordinal).Select(d => $"run {run} resources: {d}"))));
        }

        // Stays empty when no run went wrong; otherwise it goes to the output and into the
        // assertion messages.
        string failed = tally.FailedRunLog is null ? string.Empty : $"seed {Seed}; the first failing run:\n{tally.FailedRunLog}";
        if (failed.Length > 0)
        {
            _output.WriteLine(failed);
        }
        // A run adds at most one to this sum, so a smaller total means that some run ended neither
        // way.
        Assert.True(Runs == tally.Entered + tally.LeftAtBox, $"{tally.Entered} + {tally.LeftAtBox} runs of {Runs} ended well; {failed}");
        // Not covered by the sum above: a run can enter the game and still have logged an
        // exception.
        Assert.True(tally.Problems.Count == 0, string.Join("\n", tally.Problems.Take(20)) + "\n" + failed);
        Assert.Equal(0, tally.CorruptLoaded);
        Assert.Equal(0, tally.CorruptCached);
        // The figures mean something only if the faults happened and most runs still got through.
        foreach (FaultKind kind in _resourceKinds)
        {
            // Summed over both proxies, since FlippedBytes is left out on the app server's leg.
            Assert.True(_appProxy.Injected.GetValueOrDefault(kind) + _resourceProxy.Injected.GetValueOrDefault(kind) > 0, $"No {kind} was injected.");
        }
        Assert.True(tally.Entered > Runs / 2, $"Only {tally.Entered} of {Runs} runs entered the game.");
        Assert.True(tally.AssetsLoaded > 0);
    }

    /// <summary>
    /// The proxies call this once for a connection and once for a request, told apart by
    /// IsConnection. The draws come from the request's own dice in a fixed order: whether, which
    /// kind, and for a stall whether to keep it.
    /// </summary>
    private FaultKind PickFault(ProxyRequest request, FaultKind[] kinds)
    {
        lock (_gate)
        {
            FaultKind[] allowed = [.. kinds.Where(_mix.Contains)];
            if (allowed.Length == 0 || request.Dice.NextDouble() >= _rate)
            {
                return FaultKind.None;
            }
            if (request.IsConnection)
            {
                // Connections are few (they are kept alive), so a refusal is drawn at the full rate.
                return allowed.Contains(FaultKind.Refused) ? FaultKind.Refused : FaultKind.None;
            }
            // Refused can be drawn here too, but the connection already stands, so it turns into
            // None. With a rate of 0.2 and four allowed kinds, a request stalls with a chance of
            // 0.2 × 1/4 × 1/3, about 1.7 %.
            FaultKind kind = allowed[request.Dice.Next(allowed.Length)];
            // A stall costs the client its whole time-out; keep them rarer than the rest.
            return kind == FaultKind.Refused || (kind == FaultKind.Stall && request.Dice.Next(3) != 0) ? FaultKind.None : kind;
        }
    }

    /// <summary>Publishes the next version: most bundles as before, a few changed.</summary>
    private void Publish()
    {
        _sequence++;
        string version = "v" + _sequence.ToString(CultureInfo.InvariantCulture);
        // Title.txt and Table.txt carry the version's name and patch.bytes is filled with 101 for
        // v1, 102 for v2 and so on; the other assets get the same arguments each time, so an
        // update finds both changed and unchanged content.
        int change = (int)_sequence;
        PublishedAsset[] assets =
        [
            new(Prefix + "UI/Box.template.json", """{ "name": "Box", "objects": [ { "name": "Box" } ] }""", "ui"),
            new(Prefix + "UI/Title.txt", "标题 " + version, "ui"),
            new(Prefix + "UI/Strip.bytes", PackagePublisher.Filler(40_000, 11), "ui"),
            new(Prefix + "Scene/Game.scene.json", """{ "name": "Game", "objects": [ { "name": "Table" } ] }"""),
            new(Prefix + "Data/big.bytes", PackagePublisher.Filler(300_000, 7)),
            new(Prefix + "Data/patch.bytes", PackagePublisher.Filler(30_000, 100 + change)),
            new("Assets/HotUpdateResources/Poker/Table.txt", "table " + version, null, "Poker"),
            new("Assets/HotUpdateResources/Poker/Cards.bytes", PackagePublisher.Filler(120_000, 21), "cards", "Poker"),
            new("Assets/HotUpdateResources/Poker/Rules.json", """{ "decks": 6 }""", "cards", "Poker"),
            new("Assets/HotUpdateResources/Other/Other.txt", "another game's", null, "Other"),
        ];
        _published[version] = Publisher.Publish(version, _sequence, assets);
        _bytes[version] = assets.ToDictionary(a => a.Path, a => a.Bytes);
    }

    /// <summary>
    /// Takes one start-up to its ending and then judges it. The switch near the end raises Entered
    /// or LeftAtBox or adds a problem; the checks before it can add problems to a run that
    /// otherwise ended well.
    /// </summary>
    private void RunOnce(int run, bool wipe, Tally tally)
    {
        int problemsBefore = tally.Problems.Count;
        Restart();
        if (wipe && Directory.Exists(CacheFolder))
        {
            Directory.Delete(CacheFolder, recursive: true);
        }
        Engine.App.Version = "1.2.3";
        Engine.Settings.SetString("mac_address", "FAULTS");
        AppSetting.OverrideAppNet(_appProxy.BaseUrl + "/ovrane");
        // Short time-outs keep a stall cheap: it costs about a second of the 30 a run may take.
        BaseNetCheckVersion.Timeout = TimeSpan.FromSeconds(0.8);
        AssetMgr.RequestTimeout = 1;
        // The log goes on across runs, so this count marks where the run's own entries begin.
        int logsBefore = T.Logs.Count;

        var updater = new RecordingUpdater();
        UpdateScreen screen = new SceneObject("UpdateScreen").AddComponent<UpdateScreen>();
        // The update screen's own answers to the finish codes, without entering the game's code.
        updater.AfterFinish = code =>
        {
            // Acts on the retry code alone; FinishDone is picked up from Finishes by the loop
            // below.
            if (code == IUpdater.FinishRetry)
            {
                screen.OnUpdateRelink?.Invoke();
            }
        };
        // Stays null if the version check never leads to an update; after a retry it holds the
        // latest attempt. The hook must be in place before the check starts.
        Task? update = null;
        AotMainUse.UpdatePackage = (package, resource, fallback, _) => update = AssetMgr.UpdatePackage(package, resource, fallback, updater);

        BaseNetCheckVersion.Http_CheckVersion();
        int retries = 0;
        // Stands if 30 seconds pass without a break, and then counts as a problem.
        string outcome = "stuck";
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            T.Step();
            if (updater.Finishes.Contains(IUpdater.FinishDone))
            {
                outcome = "entered";
                break;
            }
            if (Engine.QuitRequested)
            {
                outcome = "left";
                break;
            }
            // Checked before any answer is given: a user faced with two boxes would have no clear
            // way on.
            if (MessageBox.Showed.Count > 1)
            {
                outcome = "two boxes at once";
                break;
            }
            if (MessageBox.Showed.Count == 1)
            {
                MessageBox box = MessageBox.Showed[0];
                string title = Text(box, "Title");
                string content = Text(box, "Content/Text");
                string ok = Text(box, "Buttons/Ok/Text");
                string no = Text(box, "Buttons/No/Text");
                tally.Box(title, content);
                // A box must offer both retry and exit; any other pair of labels ends the run as a
                // problem.
                if (ok != "重试" || no != "退出")
                {
                    outcome = $"a box without a way on: {title} / {content} / {ok} / {no}";
                    break;
                }
                // Boxes one to three get Ok, the fourth gets No. The loop then goes on until it
                // sees QuitRequested, so an exit that does not quit ends as stuck.
                if (retries < RetriesPerRun)
                {
                    retries++;
                    box.Answer(MessageBox.EventId.Ok);
                }
                else
                {
                    box.Answer(MessageBox.EventId.No);
                }
            }
            // Gives the proxies' and servers' threads time to work instead of spinning.
            Thread.Sleep(1);
        }
        // One more step after the ending, so that what the last one queued can still run and log
        // before the log is copied.
        T.Step();

        List<LogEntry> logs;
        // Other threads may still be logging; copying under the lock gives a list that no longer
        // changes.
        lock (T.Logs)
        {
            logs = [.. T.Logs.Skip(logsBefore)];
        }
        // An exception in the log is a problem even if the run reached a good ending.
        foreach (LogEntry escaped in logs.Where(l => l.Exception is not null))
        {
            tally.Problems.Add($"run {run}: an error escaped: {escaped.Message} {escaped.Exception!.GetType().Name}: {escaped.Exception.Message}");
        }
        // A null, unfinished or cancelled update passes here. GetBaseException looks through the
        // task's AggregateException to the real cause.
        if (update is { IsFaulted: true })
        {
            tally.Problems.Add($"run {run}: the update failed with {update.Exception!.GetBaseException().Message}");
        }

        // Done before any asset is loaded, so it judges the cache as the run left it.
        int corruptCached = VerifyCache(run, tally);
        string latest = "v" + _sequence.ToString(CultureInfo.InvariantCulture);
        // A run that left early may have no package yet. The version is then empty, LoadEverything
        // finds no manifest for it and returns zeros.
        AssetPackage? package = Engine.Packages.IsInitialized ? Engine.Packages.TryGetPackage("Main") : null;
        string active = package?.GetPackageVersion() ?? string.Empty;
        (int loaded, int missing, int corrupt) = LoadEverything(active, onlyCached: outcome != "entered");
        tally.AssetsLoaded += loaded;
        tally.CorruptLoaded += corrupt;
        if (corrupt > 0)
        {
            tally.Problems.Add($"run {run}: {corrupt} asset(s) loaded with wrong bytes");
        }

        // The finish code alone is not believed: entering counts if the cache verifies, no wanted
        // asset is missing and a version is active.
        switch (outcome)
        {
            case "entered" when corruptCached == 0 && missing == 0 && active.Length > 0:
                tally.Entered++;
                // Not a failure: with v4 published, a run that ends on a complete v3 still counts
                // as entered and is noted apart.
                if (active != latest)
                {
                    tally.EnteredOnOlder++;
                }
                tally.RetriesBeforeEntry += retries;
                break;
            case "entered":
                tally.Problems.Add($"run {run}: finished with code 1 but version \"{active}\" has {missing} asset(s) that do not load and {corruptCached} bad cached file(s)");
                break;
            // The loop stops at the quit request, but the extra step after it could still bring a
            // finish; a run that both quits and finishes falls through to the default case.
            case "left" when updater.Finishes.Count(c => c == IUpdater.FinishDone) == 0:
                tally.LeftAtBox++;
                break;
            default:
                tally.Problems.Add($"run {run}: {outcome} (finishes {string.Join(",", updater.Finishes)}, boxes {MessageBox.Showed.Count}, last log: {logs.LastOrDefault().Message})");
                break;
        }
        // Keeps the details of the first bad run only, with both proxies' decisions beside the
        // client's log; later ones add just their problem lines.
        if (tally.Problems.Count > problemsBefore && tally.FailedRunLog is null)
        {
            var log = new StringBuilder();
            log.AppendLine(CultureInfo.InvariantCulture, $"run {run} (wipe {wipe}, outcome {outcome}, {retries} retries):");
            foreach (string problem in tally.Problems.Skip(problemsBefore))
            {
                log.AppendLine("  problem: " + problem);
            }
            foreach (string decision in _appProxy.JournalOf(run))
            {
                log.AppendLine("  app proxy: " + decision);
            }
            foreach (string decision in _resourceProxy.JournalOf(run))
            {
                log.AppendLine("  resource proxy: " + decision);
            }
            foreach (LogEntry entry in logs)
            {
                log.AppendLine(CultureInfo.InvariantCulture, $"  log {entry.Level}: {entry.Message}{(entry.Exception is null ? string.Empty : " " + entry.Exception)}");
            }
            tally.FailedRunLog = log.ToString();
        }
    }

    /// <summary>Checks every finished file in the cache against the published bundle of that name; returns how many fail.</summary>
    private int VerifyCache(int run, Tally tally)
    {
        int bad = 0;
        foreach (string name in CachedBundles())
        {
            // Searches all published versions, because an unwiped cache may rightly hold bundles
            // of older ones. A name found in none counts as bad.
            ManifestBundle? bundle = _published.Values.Select(m => m.FindBundle(name)).FirstOrDefault(b => b is not null);
            byte[] bytes = File.ReadAllBytes(Path.Combine(BundlesFolder, name));
            tally.CachedChecked++;
            // The size is compared first, so a file of the wrong length is rejected without
            // hashing it.
            if (bundle is null || bytes.LongLength != bundle.Size || PackagePublisher.Hash(bytes) != bundle.Sha256)
            {
                bad++;
                tally.CorruptCached++;
                tally.Problems.Add($"run {run}: the cache holds {name} with {bytes.Length} bytes that do not match the manifest");
            }
        }
        return bad;
    }

    /// <summary>Loads every asset of the game's tags in <paramref name="version"/> once (only those whose bundle is in the cache, if asked) and compares it with what was published.</summary>
    private (int Loaded, int Missing, int Corrupt) LoadEverything(string version, bool onlyCached)
    {
        // Covers the empty version of a run without an active package; the caller rejects that
        // case for runs that entered.
        if (!_published.TryGetValue(version, out PackageManifest? manifest))
        {
            return (0, 0, 0);
        }
        // After a run that left at a box, an asset whose bundle was not fetched is no error, so it
        // is skipped; after an entry all wanted assets must load.
        HashSet<string> cached = [.. CachedBundles()];
        int loaded = 0, missing = 0, corrupt = 0;
        foreach (ManifestAsset asset in manifest.Assets)
        {
            ManifestBundle bundle = manifest.FindBundle(asset.Bundle)!;
            // Untagged bundles belong to every game; a bundle tagged only for another game is
            // passed over.
            bool wanted = bundle.Tags.Count == 0 || bundle.Tags.Contains("Poker");
            if (!wanted || (onlyCached && !cached.Contains(bundle.Name)))
            {
                continue;
            }
            // Null counts as missing. Bytes are compared with this very version, so Title.txt
            // ending in "v3" while v4 is active counts as corrupt, though it was once published.
            byte[]? bytes = AssetMgr.Load<byte[]>(asset.Path);
            if (bytes is null)
            {
                missing++;
            }
            else if (bytes.AsSpan().SequenceEqual(_bytes[version][asset.Path]))
            {
                loaded++;
            }
            else
            {
                corrupt++;
            }
        }
        return (loaded, missing, corrupt);
    }

    /// <summary>
    /// The null-forgiving marks check nothing at run time: a box without one of these labels ends
    /// the test with an exception, not with an outcome in the tally.
    /// </summary>
    private static string Text(MessageBox box, string path) => box.Object!.Find(path)!.GetComponent<Label>()!.Text;

    public Task InitializeAsync() => Task.CompletedTask;

    // Synchronous on purpose: the engine's main-thread context is current here, and a continuation
    // posted to it would never run once the engine is gone.
    public Task DisposeAsync()
    {
        // The proxies go before the app server they forward to.
        _appProxy.Dispose();
        _resourceProxy.Dispose();
        Task.Run(() => _appServer.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        return Task.CompletedTask;
    }

    /// <summary>What the runs came to.</summary>
    private sealed class Tally
    {
        public int Entered { get; set; }

        /// <summary>
        /// A part of Entered, not an addition to it.
        /// </summary>
        public int EnteredOnOlder { get; set; }

        public int LeftAtBox { get; set; }

        /// <summary>
        /// Sums the retries of runs that entered; those of runs that left are not in it.
        /// </summary>
        public int RetriesBeforeEntry { get; set; }

        public int AssetsLoaded { get; set; }

        public int CorruptLoaded { get; set; }

        /// <summary>
        /// Counts files per run, so a file that stays in the cache is counted again in each run
        /// that finds it. CorruptCached works the same way.
        /// </summary>
        public int CachedChecked { get; set; }

        public int CorruptCached { get; set; }

        /// <summary>
        /// One run can add several entries, so the count may exceed the number of bad runs.
        /// </summary>
        public List<string> Problems { get; } = [];

        /// <summary>The proxies' decisions and the client's log of the first run that went wrong.</summary>
        public string? FailedRunLog { get; set; }

        /// <summary>
        /// Ordinal sorting keeps the table's rows in the same order under any culture.
        /// </summary>
        public SortedDictionary<string, int> Boxes { get; } = new(StringComparer.Ordinal);

        public void Box(string title, string content)
        {
            // These two messages go on with details after the colon; cutting them there gathers
            // all their variants under one key instead of a row for each.
            string key = title + " / " + (content.StartsWith("无法获取服务器资源信息：", StringComparison.Ordinal) ? "无法获取服务器资源信息：…"
                : content.StartsWith("下载失败：", StringComparison.Ordinal) ? "下载失败：…" : content);
            Boxes[key] = Boxes.GetValueOrDefault(key) + 1;
        }

        public string Table(FaultProxy app, FaultProxy resources, TimeSpan elapsed)
        {
            var s = new StringBuilder();
            s.AppendLine(CultureInfo.InvariantCulture, $"Faulted updates: {Runs} runs (seed {Seed}), {elapsed.TotalSeconds:0.0} s");
            s.AppendLine();
            s.AppendLine("| fault | app server | resource server |");
            s.AppendLine("|---|---:|---:|");
            // FlippedBytes shows 0 for the app server, as its proxy is not given that kind.
            foreach (FaultKind kind in _resourceKinds)
            {
                s.AppendLine(CultureInfo.InvariantCulture, $"| {kind} | {app.Injected.GetValueOrDefault(kind)} | {resources.Injected.GetValueOrDefault(kind)} |");
            }
            s.AppendLine(CultureInfo.InvariantCulture, $"| **all faults** | {app.Injected.Values.Sum()} | {resources.Injected.Values.Sum()} |");
            s.AppendLine(CultureInfo.InvariantCulture, $"| requests | {app.Requests} | {resources.Requests} |");
            s.AppendLine();
            s.AppendLine("| outcome | runs |");
            s.AppendLine("|---|---:|");
            s.AppendLine(CultureInfo.InvariantCulture, $"| entered the game (finish 1, cache verifies, every asset loads) | {Entered} |");
            s.AppendLine(CultureInfo.InvariantCulture, $"| … of which on an older signed version | {EnteredOnOlder} |");
            s.AppendLine(CultureInfo.InvariantCulture, $"| ended in a box with 重试/退出 (left after {RetriesPerRun} retries) | {LeftAtBox} |");
            s.AppendLine(CultureInfo.InvariantCulture, $"| stuck, crashed or wrong | {Problems.Count} |");
            s.AppendLine(CultureInfo.InvariantCulture, $"| 重试 answered before entering | {RetriesBeforeEntry} |");
            s.AppendLine(CultureInfo.InvariantCulture, $"| assets loaded and compared | {AssetsLoaded} |");
            s.AppendLine(CultureInfo.InvariantCulture, $"| **corrupt files loaded** | {CorruptLoaded} |");
            s.AppendLine(CultureInfo.InvariantCulture, $"| cached files verified / bad | {CachedChecked} / {CorruptCached} |");
            s.AppendLine();
            s.AppendLine("| box shown | times |");
            s.AppendLine("|---|---:|");
            foreach ((string box, int times) in Boxes)
            {
                s.AppendLine(CultureInfo.InvariantCulture, $"| {box} | {times} |");
            }
            // Limited to the first 20, like the assertion message, so a broad failure stays
            // readable.
            foreach (string problem in Problems.Take(20))
            {
                s.AppendLine("problem: " + problem);
            }
            return s.ToString();
        }
    }
}
