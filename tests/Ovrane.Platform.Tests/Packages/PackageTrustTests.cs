/*
 * Checks which manifest a client accepts when its cache is shared, damaged or edited. The tests
 * publish signed versions of a single text asset and open clients on one cache folder; creating a
 * client there plays the part of an app start. They then compare three things: the record in
 * active.json, the manifest files kept beside it, and the version and text a later client gets. A
 * manifest is taken only if its signature verifies and its sequence number is above the one
 * already trusted, and the cache, not only a client's memory, supplies that number.
 */
using System.Text;
using Ovrane.Platform.Packages;
using Ovrane.Platform.Packages.Format;
using Ovrane.Platform.Packages.Setup;
using Ovrane.Platform.Packages.Trust;
using Ovrane.Platform.Resources;
using Ovrane.Testing.Http;
using Ovrane.Testing.Packages;

namespace Ovrane.Platform.Tests.Packages;

/// <summary>Which manifest a client trusts, told by what is on disk in its cache and what it loads after a restart.</summary>
public sealed class PackageTrustTests : IDisposable
{
    private const string Config = "Assets/HotUpdateResources/Main/Config.txt";

    private readonly PackagePublisher _package = new(basePath: "");
    private readonly StaticFileServer _server;
    /// <summary>
    /// Shared by the clients of one test, which is how a restart or a second running client is
    /// imitated; the Guid keeps tests apart.
    /// </summary>
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "ovrane-tests", "trust-" + Guid.NewGuid().ToString("N"));

    public PackageTrustTests()
    {
        _server = new StaticFileServer(_package.ServerRoot);
    }

    private string Host => _server.BaseUrl + "/Android/Main";

    private string Manifests => Path.Combine(_cache, "Main", "manifests");

    /// <summary>
    /// Small JSON record of the version in use and its sequence number, for example version v1 with
    /// sequence 1. Tests compare it by exact text, so property order and spacing count.
    /// </summary>
    private string ActiveFile => Path.Combine(_cache, "Main", "active.json");

    /// <summary>
    /// The tests close their clients before this runs, so no open client is left when the folder is
    /// deleted. The check is needed because deleting a folder that does not exist throws.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        _package.Dispose();
        if (Directory.Exists(_cache))
        {
            Directory.Delete(_cache, recursive: true);
        }
    }

    [Fact]
    public void A_fork_refused_by_a_second_client_on_the_same_cache_is_not_written_and_stays_refused_after_a_restart()
    {
        _package.Publish("v4", 4, [new PublishedAsset(Config, "four")]);
        using var early = Client();
        // Takes version v4 and stores it; from here on this client remembers sequence 4 while
        // others may change the cache.
        early.Prepare();
        using (var first = Client())
        {
            _package.Publish("v5", 5, [new PublishedAsset(Config, "five")]);
            // The bundle is downloaded too, not only the manifest, since the restarted client must
            // load "five" from the cache at the end.
            first.Download(first.Prepare());
        }
        // Snapshot of the record for v5, compared byte by byte after the refused update.
        byte[] active = File.ReadAllBytes(ActiveFile);
        // A validly signed manifest with the same sequence number under another name.
        _package.Publish("v5b", 5, [new PublishedAsset(Config, "forked five")]);

        // The client that started before the first one updated still trusts only 4 in memory.
        UpdatePackageManifestOperation fork = early.Wait(early.Package.UpdatePackageManifestAsync("v5b"));

        Assert.Equal(OperationStatus.Failed, fork.Status);
        // The 5 in the message can only come from the cache. Judged by this client's memory alone,
        // 5 would be above 4 and the fork would pass.
        Assert.Equal("The manifest of version \"v5b\" has the sequence number 5, not above the 5 of the manifest already trusted: refused as a rollback.", fork.Error);
        Assert.Equal(active, File.ReadAllBytes(ActiveFile));
        Assert.Equal(["Main_v4.manifest.json", "Main_v4.manifest.sig", "Main_v5.manifest.json", "Main_v5.manifest.sig"], ManifestFiles());
        using var restarted = Client();
        Assert.Equal("v5", restarted.Package.GetPackageVersion());
        Assert.Equal("five", Text(restarted, Config));
    }

    [Fact]
    public void Two_updates_racing_to_the_same_sequence_leave_one_of_them_in_use_on_disk_and_in_memory()
    {
        // The version file is left alone for both, because the test asks for the two versions by
        // name.
        _package.Publish("v5", 5, [new PublishedAsset(Config, "five")], setVersionFile: false);
        _package.Publish("v5b", 5, [new PublishedAsset(Config, "forked five")], setVersionFile: false);
        using var client = Client();

        // Both updates are started before either is waited for, so they can overlap. Sequence 5 is
        // acceptable to each at the start, and whichever is stored second must be refused.
        UpdatePackageManifestOperation one = client.Package.UpdatePackageManifestAsync("v5");
        UpdatePackageManifestOperation other = client.Package.UpdatePackageManifestAsync("v5b");
        client.Wait(Task.WhenAll(one.Task, other.Task));

        // Which one wins is left open; the test demands exactly one success and derives the
        // expected version from it. Memory, record and manifest files must then name the same
        // winner.
        UpdatePackageManifestOperation won = Assert.Single([one, other], o => o.Status == OperationStatus.Succeed);
        string version = won == one ? "v5" : "v5b";
        Assert.Equal(version, client.Package.GetPackageVersion());
        // With two dollar signs only the doubled braces are filled in and single braces stay
        // literal, giving for example {"Version":"v5","Sequence":5}.
        Assert.Equal($$"""{"Version":"{{version}}","Sequence":5}""", File.ReadAllText(ActiveFile));
        Assert.Equal([$"Main_{version}.manifest.json", $"Main_{version}.manifest.sig"], ManifestFiles());
    }

    [Fact]
    public void While_another_process_holds_the_cache_lock_no_manifest_is_written()
    {
        _package.Publish("v1", 1, [new PublishedAsset(Config, "one")]);
        using var client = Client();
        // Shortened so that the blocked update gives up quickly; the wait must end while the lock
        // is still held below.
        client.Manager.Settings.StoreLockWait = TimeSpan.FromMilliseconds(200);
        UpdatePackageManifestOperation blocked;
        // Opening the lock file creates the file but not its folder, which may not exist yet in a
        // fresh cache.
        Directory.CreateDirectory(Path.Combine(_cache, "Main"));
        // FileShare.None makes a second open of the file fail even within one process, so this
        // handle can play the other process.
        using (new FileStream(Path.Combine(_cache, "Main", "store.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            blocked = client.Wait(client.Package.UpdatePackageManifestAsync("v1"));
            Assert.False(File.Exists(ActiveFile));
        }
        // The same client tries again once the lock is gone: the failure must leave no state
        // behind that blocks a later update.
        UpdatePackageManifestOperation again = client.Wait(client.Package.UpdatePackageManifestAsync("v1"));

        Assert.Equal(OperationStatus.Failed, blocked.Status);
        Assert.StartsWith("The manifest of version \"v1\" cannot be stored in the cache: ", blocked.Error);
        Assert.Equal(OperationStatus.Succeed, again.Status);
        Assert.Equal("""{"Version":"v1","Sequence":1}""", File.ReadAllText(ActiveFile));
    }

    /// <summary>
    /// The first two texts are matched by the switch in the test; the third falls into its default
    /// branch.
    /// </summary>
    public static TheoryData<string> DamagedRecords => ["not json", "missing", "names a version never stored"];

    /// <summary>
    /// The record is only a pointer, so losing it must not lower the trusted sequence. Versions 4
    /// and 5 are both kept, which makes the client choose the higher one, and the fork with
    /// sequence 5 shows that the number was recovered along with the version.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void A_damaged_record_of_the_manifest_in_use_is_rebuilt_from_the_highest_verified_manifest_kept(string damage)
    {
        using (var client = Client())
        {
            _package.Publish("v4", 4, [new PublishedAsset(Config, "four")]);
            client.Download(client.Prepare());
            _package.Publish("v5", 5, [new PublishedAsset(Config, "five")]);
            client.Download(client.Prepare());
        }
        // A manifest that does not verify is no evidence of anything.
        File.WriteAllText(Path.Combine(Manifests, "Main_v9.manifest.json"), "{}");
        File.WriteAllText(Path.Combine(Manifests, "Main_v9.manifest.sig"), "AAAA");
        switch (damage)
        {
            case "not json":
                File.WriteAllText(ActiveFile, "{\"Vers");
                break;
            case "missing":
                File.Delete(ActiveFile);
                break;
            default:
                // Readable JSON this time, but no manifest named "gone" is kept. If its sequence 2
                // were believed, the fork with sequence 5 would be accepted.
                File.WriteAllText(ActiveFile, """{"Version":"gone","Sequence":2}""");
                break;
        }
        _package.Publish("v5b", 5, [new PublishedAsset(Config, "forked five")]);

        using var restarted = Client();
        UpdatePackageManifestOperation fork = restarted.Wait(restarted.Package.UpdatePackageManifestAsync("v5b"));

        Assert.Equal("v5", restarted.Package.GetPackageVersion());
        Assert.Equal("five", Text(restarted, Config));
        Assert.Equal("The manifest of version \"v5b\" has the sequence number 5, not above the 5 of the manifest already trusted: refused as a rollback.", fork.Error);
        Assert.DoesNotContain("Main_v5b.manifest.json", ManifestFiles());
    }

    [Fact]
    public void Without_a_public_key_a_cached_manifest_is_not_trusted_and_the_version_in_use_is_not_taken_on_its_word()
    {
        using (var client = Client())
        {
            _package.Publish("v1", 1, [new PublishedAsset(Config, "config")]);
            client.Download(client.Prepare());
        }
        // Someone edits the cached manifest and its bundle on the device.
        string manifestFile = Path.Combine(Manifests, "Main_v1.manifest.json");
        PackageManifest edited = PackageManifest.Parse(File.ReadAllBytes(manifestFile));
        // Six bytes, as many as the published text "config", so the manifest's Size entry is left
        // as it is and only the hash is replaced.
        byte[] evil = Encoding.UTF8.GetBytes("evil!!");
        ManifestBundle bundle = edited.Bundles.Single();
        File.WriteAllBytes(Path.Combine(_cache, "Main", "bundles", bundle.Name), evil);
        // The bundle object belongs to the parsed manifest, so this change is part of what ToBytes
        // writes. Manifest and bundle now agree with each other, while the signature file still
        // belongs to the old bytes.
        bundle.Sha256 = PackagePublisher.Hash(evil);
        File.WriteAllBytes(manifestFile, edited.ToBytes());

        // Tries two ways in without a key: an online update to the version already cached, and an
        // offline start from the cache. Neither may take the edited manifest, so no version is in
        // use and the asset does not load.
        using var keyless = new PackageClient(publicKeyPem: null, _cache);
        keyless.InitHost(Host);
        UpdatePackageManifestOperation update = keyless.Wait(keyless.Package.UpdatePackageManifestAsync("v1"));
        using var offline = new PackageClient(publicKeyPem: null, _cache);
        InitializationOperation init = offline.Wait(offline.Package.InitializeAsync(new OfflineModeParameters()));

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Equal("No manifest public key is configured (OVRANE_MANIFEST_PUBLIC_KEY or manifest-public-key.pem in the built-in folder), so no downloaded manifest can be verified.", update.Error);
        Assert.Equal(string.Empty, keyless.Package.GetPackageVersion());
        Assert.Equal(OperationStatus.Failed, keyless.Package.LoadAssetSync<TextAsset>(Config).Status);
        Assert.Equal(OperationStatus.Failed, init.Status);
        Assert.StartsWith("The package Main could not be initialised: no manifest of the package ships inside the app", init.Error);
    }

    /// <summary>
    /// Initialises in host mode as part of creation, so a client on a used cache has its stored
    /// version right away, before any update call. The caller disposes it.
    /// </summary>
    private PackageClient Client()
    {
        var client = new PackageClient(_package.PublicKeyPem, _cache);
        client.InitHost(Host);
        return client;
    }

    /// <summary>
    /// Sorted because the file system promises no order. The planted v9 files are left out so that
    /// the lists hold only what clients stored; the folder must exist, or the enumeration throws.
    /// </summary>
    private List<string> ManifestFiles() => [.. Directory.EnumerateFiles(Manifests).Select(f => Path.GetFileName(f)).Where(n => !n.StartsWith("Main_v9", StringComparison.Ordinal)).Order()];

    private static string Text(PackageClient client, string path) =>
        client.Package.LoadAssetSync<TextAsset>(path).GetAssetObject<TextAsset>()!.Text;
}
