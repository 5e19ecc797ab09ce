using System.Diagnostics;
using System.Runtime.CompilerServices;
using Ovrane.Core;
using Ovrane.Launcher;
using Ovrane.Platform;
using Ovrane.Platform.Device;
using Ovrane.Platform.Logging;
using Ovrane.Platform.Packages;
using Ovrane.Platform.Packages.Format;
using Ovrane.Platform.Ui.Widgets;
using Ovrane.Testing;
using Ovrane.Testing.Http;
using Ovrane.Testing.Packages;

namespace Ovrane.Testing.Shell.Packages;

/// <summary>Writes down every updater call as text, with the thread it came on.</summary>
public sealed class RecordingUpdater : IUpdater
{
    public List<string> Calls { get; } = [];

    public HashSet<int> Threads { get; } = [];

    /// <summary>Runs after a finish has been written down, as the update screen acts on it.</summary>
    public Action<int>? AfterFinish { get; set; }

    public List<int> Finishes => [.. Calls.Where(c => c.StartsWith("finish:", StringComparison.Ordinal)).Select(c => int.Parse(c["finish:".Length..]))];

    public void OnMessage(string msg) => Add("message:" + msg);

    public void OnProgress(float progress) => Add("progress:" + progress.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void OnVersion(string ver) => Add("version:" + ver);

    public void OnUpdateFinish(int result)
    {
        Add("finish:" + result);
        AfterFinish?.Invoke(result);
    }

    private void Add(string call)
    {
        Calls.Add(call);
        Threads.Add(Environment.CurrentManagedThreadId);
    }
}

/// <summary>
/// A client of the resource server: a fresh engine on the launcher's built-in resources (through a
/// link, beside a files folder of the test's own), a package cache that outlives the engine so
/// that a test can start the client again, a publisher of signed versions and a local server.
/// Every static of the shell that the packages touch is reset before and after.
/// </summary>
public abstract class PackagesFixture : IDisposable
{
    protected const string Prefix = "Assets/HotUpdateResources/Main/";

    private readonly string _root;

    protected PackagesFixture()
    {
        ShellState.Reset();
        _root = Path.Combine(Path.GetTempPath(), "ovrane-tests", "core-packages-" + Guid.NewGuid().ToString("N"));
        BuiltIn = Path.Combine(_root, "builtin");
        Directory.CreateDirectory(Path.Combine(BuiltIn, "Files", PackageManager.BuiltInFolderName));
        Directory.CreateSymbolicLink(Path.Combine(BuiltIn, "Resources"), Path.Combine(LauncherBuiltIn(), "Resources"));
        CacheFolder = Path.Combine(_root, "cache");
        Server = new StaticFileServer(Publisher.ServerRoot);
        T = StartEngine();
    }

    protected PackagePublisher Publisher { get; } = new();

    protected StaticFileServer Server { get; }

    /// <summary>The resource base address the version check would name.</summary>
    protected string ResUrl => Server.BaseUrl + "/res";

    protected string BuiltIn { get; }

    /// <summary>Where the files shipped inside the app go, laid out like the server's package folder.</summary>
    protected string ShippedFolder => Path.Combine(BuiltIn, "Files", PackageManager.BuiltInFolderName, "Main");

    protected string CacheFolder { get; }

    protected string BundlesFolder => Path.Combine(CacheFolder, "Main", "bundles");

    protected TestEngine T { get; private set; }

    protected Engine Engine => T.Engine;

    public static string LauncherBuiltIn([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "src", "launcher", "BuiltIn"));

    /// <summary>Ends the running client and starts another on the same cache, as a new process would.</summary>
    protected void Restart()
    {
        StopEngine();
        ShellState.Reset();
        T = StartEngine();
    }

    protected static void SetMode(Updater.UpdateMode mode) => AppSetting.GetAppConfig()!.HotUpdateModel = mode;

    protected void SetNetwork(NetworkReachability network) => Engine.Device.ReachabilityOverride = network;

    /// <summary>Runs frames until <paramref name="done"/> holds, failing the test after a while.</summary>
    protected void RunUntil(Func<bool> done, int seconds = 30)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException("The condition did not come true in time.");
            }
            T.Step();
            Thread.Sleep(1);
        }
        T.Step();
    }

    /// <summary>Runs an update of <paramref name="name"/> with the server as both addresses until it has finished or a box waits for an answer.</summary>
    protected Task Update(RecordingUpdater? updater, string name = "Poker", string? url = null)
    {
        url ??= ResUrl;
        int finishes = updater?.Finishes.Count ?? 0;
        Task task = AssetMgr.UpdatePackage(name, url, url, updater);
        RunUntil(() => (task.IsCompleted && (updater is null || updater.Finishes.Count > finishes || task.IsFaulted)) || MessageBox.Showed.Count > 0, 60);
        return task;
    }

    /// <summary>The texts of the one box on screen: title, content, first and second button.</summary>
    protected static (string Title, string Content, string Ok, string No) Box()
    {
        MessageBox box = Assert.Single(MessageBox.Showed);
        return (Text(box, "Title"), Text(box, "Content/Text"), Text(box, "Buttons/Ok/Text"), Text(box, "Buttons/No/Text"));
    }

    /// <summary>Answers the one box on screen as its button would.</summary>
    protected static void Answer(MessageBox.EventId id) => Assert.Single(MessageBox.Showed).Answer(id);

    /// <summary>The files in the cache's bundle folder that are not downloads in progress.</summary>
    protected List<string> CachedBundles() =>
        Directory.Exists(BundlesFolder) ? [.. Directory.EnumerateFiles(BundlesFolder).Select(f => Path.GetFileName(f)).Where(n => !n.EndsWith(".part", StringComparison.Ordinal)).Order()] : [];

    /// <summary>Fails unless every finished file in the cache is a bundle of <paramref name="manifest"/> with its exact bytes.</summary>
    protected void AssertCacheSound(PackageManifest manifest)
    {
        foreach (string name in CachedBundles())
        {
            ManifestBundle bundle = manifest.FindBundle(name) ?? throw new Xunit.Sdk.XunitException($"The cache holds {name}, which the manifest does not list.");
            byte[] bytes = File.ReadAllBytes(Path.Combine(BundlesFolder, name));
            Assert.Equal((bundle.Size, bundle.Sha256), (bytes.LongLength, PackagePublisher.Hash(bytes)));
        }
    }

    protected List<string> Logged(LogLevel level) => [.. T.Lines(level)];

    public void Dispose()
    {
        StopEngine();
        ShellState.Reset();
        Server.Dispose();
        Publisher.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
        GC.SuppressFinalize(this);
    }

    private static string Text(MessageBox box, string path) => box.Object!.Find(path)!.GetComponent<Label>()!.Text;

    private TestEngine StartEngine()
    {
        var t = new TestEngine(BuiltIn);
        t.Engine.MakeCurrent();
        DesktopAndroidSide.Register(t.Engine);
        t.Engine.Screen.SetSize(1920, 1080);
        t.Engine.Packages.Settings.ManifestPublicKey = Publisher.PublicKeyPem;
        t.Engine.Packages.Settings.CacheFolder = CacheFolder;
        t.Engine.Packages.Settings.DevelopmentFolder = null;
        t.Engine.Device.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        // One frame makes the engine's context the one that awaits in the shell resume on.
        t.Step();
        return t;
    }

    private void StopEngine()
    {
        T.Engine.Packages.Dispose();
        T.Dispose();
    }
}
