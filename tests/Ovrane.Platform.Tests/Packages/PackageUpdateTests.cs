/*
 * Checks the path from a version request to verified files in the cache, and what happens when a
 * step of it fails. The constructor publishes v1 as four bundles behind a local server; a test
 * then creates a client, initialises it, usually calls Prepare to take the manifest and get a
 * downloader, and runs that downloader. Faults, delays and a request log on the server let tests
 * cause failures and count tries. The remaining tests cover refused manifests, disk space, damaged
 * or shipped files, and starting offline from a cache.
 */
using System.Text;
using Ovrane.Platform.Packages;
using Ovrane.Platform.Packages.Download;
using Ovrane.Platform.Packages.Format;
using Ovrane.Platform.Packages.Loading;
using Ovrane.Platform.Packages.Setup;
using Ovrane.Platform.Packages.Trust;
using Ovrane.Platform.Resources;
using Ovrane.Testing.Http;
using Ovrane.Testing.Packages;

namespace Ovrane.Platform.Tests.Packages;

public sealed class PackageUpdateTests : IDisposable
{
    private const string Prefix = "Assets/HotUpdateResources/";

    private readonly PackagePublisher _package = new(basePath: "");
    private readonly StaticFileServer _server;
    /// <summary>
    /// Large enough to be cut in the middle and resumed. The fixed seed gives the same bytes in
    /// repeated runs, and tests compare downloaded content with this array, so it must not be
    /// changed in place.
    /// </summary>
    private readonly byte[] _big = Bytes(300_000, seed: 1);

    public PackageUpdateTests()
    {
        _server = new StaticFileServer(_package.ServerRoot);
        // Five assets become four bundles, since a.txt and b.txt share main-ui. Only the Poker
        // table carries a tag, so three bundles are untagged. Single-asset bundles end in .raw and
        // the shared one does not, which the tests that match on ".raw" rely on.
        _package.Publish("v1", 1,
        [
            new PublishedAsset(Prefix + "Main/Config.txt", "config"),
            new PublishedAsset(Prefix + "Main/UI/a.txt", "alpha", "main-ui"),
            new PublishedAsset(Prefix + "Main/UI/b.txt", "beta", "main-ui"),
            new PublishedAsset(Prefix + "Poker/Table.txt", "table", null, "Poker"),
            new PublishedAsset(Prefix + "Main/DLL/A_QMV.HotFix.dll.bytes", _big),
        ]);
    }

    /// <summary>
    /// Read only after the constructor has created the server.
    /// </summary>
    private string Host => _server.BaseUrl + "/Android/Main";

    public void Dispose()
    {
        _server.Dispose();
        _package.Dispose();
    }

    /// <summary>
    /// The untagged files belong to each selection: the empty tag covers three bundles, and "Poker"
    /// covers those three plus its own, four in all. Counts and byte totals must be right before a
    /// download starts.
    /// </summary>
    [Fact]
    public void Downloader_covers_untagged_files_and_its_tag_and_knows_its_size_at_creation()
    {
        using var client = new PackageClient(_package.PublicKeyPem);
        client.InitHost(Host);
        ResourceDownloaderOperation untagged = client.Prepare("");
        ResourceDownloaderOperation poker = client.Package.CreateResourceDownloader("Poker", 10, 3, 60);

        // The expected sizes are summed from the manifest in use, so the test holds whatever the
        // bundles weigh.
        PackageManifest manifest = client.Package.Manifest!;
        long untaggedBytes = manifest.Bundles.Where(b => b.Tags.Count == 0).Sum(b => b.Size);
        Assert.Equal(3, untagged.TotalDownloadCount);
        Assert.Equal(untaggedBytes, untagged.TotalDownloadBytes);
        Assert.Equal(4, poker.TotalDownloadCount);
        Assert.Equal(manifest.Bundles.Sum(b => b.Size), poker.TotalDownloadBytes);
        Assert.Equal("v1", client.Package.GetPackageVersion());
    }

    [Fact]
    public void Fresh_update_downloads_verified_files_and_reports_on_the_main_thread()
    {
        using var client = new PackageClient(_package.PublicKeyPem);
        client.InitHost(Host);
        ResourceDownloaderOperation downloader = client.Prepare("Poker");
        var reports = new List<(int TotalCount, int Count, long TotalBytes, long Bytes, bool Main)>();
        // Set before the download starts, so no report is missed. The thread is noted inside the
        // callback, because afterwards it could no longer be told.
        downloader.DownloadUpdateCallback = (tc, c, tb, b) => reports.Add((tc, c, tb, b, client.Test.Engine.MainThread.IsMainThread));

        client.Download(downloader);

        Assert.Equal(OperationStatus.Succeed, downloader.Status);
        Assert.All(reports, r => Assert.True(r.Main));
        // The last report must show the finished state, four of four files and the full byte
        // count. Indexing from the end also fails if no report came at all.
        Assert.Equal((4, 4, downloader.TotalDownloadBytes, downloader.TotalDownloadBytes), (reports[^1].TotalCount, reports[^1].Count, reports[^1].TotalBytes, reports[^1].Bytes));
        // The cache must hold exactly the bundles of the manifest: nothing left out and no
        // leftovers. A second downloader then finds nothing to do.
        Assert.Equal(client.Package.Manifest!.Bundles.Select(b => b.Name).Order(), client.CachedFiles);
        Assert.Equal(0, client.Package.CreateResourceDownloader("Poker", 10, 3, 60).TotalDownloadCount);
        using RawFileHandle module = client.Package.LoadRawFileSync(Prefix + "Main/DLL/A_QMV.HotFix.dll.bytes");
        Assert.Equal(_big, module.GetRawFileData());
        Assert.Equal("alpha", client.Package.LoadAssetSync<TextAsset>(Prefix + "Main/UI/a.txt").GetAssetObject<TextAsset>()!.Text);
    }

    [Fact]
    public void Version_request_appends_a_time_value()
    {
        using var client = new PackageClient(_package.PublicKeyPem);
        client.InitHost(Host);
        RequestPackageVersionOperation version = client.Wait(client.Package.RequestPackageVersionAsync(appendTimeTicks: true, 60));
        Assert.Equal("v1", version.PackageVersion);
        client.Wait(client.Package.RequestPackageVersionAsync(appendTimeTicks: false, 60));
        // One request for each of the two calls, with and without the time value: the second is
        // not answered from a remembered reply.
        Assert.Equal(2, _server.RequestsFor("Main.version"));
    }

    /// <summary>
    /// The first host is an address where no listener is expected, so the connection fails and the
    /// same request must go on to the second host.
    /// </summary>
    [Fact]
    public void Fallback_host_serves_when_the_default_host_is_down()
    {
        using var client = new PackageClient(_package.PublicKeyPem);
        client.InitHost("http://127.0.0.1:1/Android/Main", Host);
        RequestPackageVersionOperation version = client.Wait(client.Package.RequestPackageVersionAsync());
        Assert.Equal(OperationStatus.Succeed, version.Status);
        Assert.Equal("v1", version.PackageVersion);
    }

    /// <summary>
    /// Pairs a way for the server to fail with a part of the error it must cause. They cover
    /// different checks: status code, length too short, hash, and length too long.
    /// </summary>
    public static TheoryData<Fault, string> FileFaults => new()
    {
        { Fault.Status500, "HTTP 500 Internal Server Error" },
        // Each retry resumes where the last short body ended, so the last one ends after 281,250 bytes.
        { Fault.Truncated, "the body ended after 281250 of 300000 bytes." },
        { Fault.WrongBytes, "the SHA-256 of the 300000 bytes received is" },
        { Fault.Longer, "the body is longer than the 300000 bytes the manifest gives; cut off." },
    };

    /// <summary>
    /// The retries are used up, then the file fails as a whole. With the truncated body, the four
    /// tries reach 150,000, 225,000, 262,500 and 281,250 bytes, each adding half of what was left.
    /// </summary>
    [Theory]
    [MemberData(nameof(FileFaults))]
    public void A_file_that_keeps_failing_fails_the_downloader_and_nothing_of_it_enters_the_cache(Fault fault, string expected)
    {
        using var client = new PackageClient(_package.PublicKeyPem);
        client.InitHost(Host);
        ResourceDownloaderOperation downloader = client.Prepare();
        string big = client.Package.Manifest!.FindAsset(Prefix + "Main/DLL/A_QMV.HotFix.dll.bytes")!.Bundle;
        // Set after Prepare, because the bundle name is known only from the manifest. The other
        // files are served normally, so the single error belongs to this one.
        _server.Faults = (path, _) => path.EndsWith(big, StringComparison.Ordinal) ? fault : Fault.None;
        var errors = new List<(string File, string Error)>();
        downloader.DownloadErrorCallback = (file, error) => errors.Add((file, error));

        client.Download(downloader);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        (string file, string error) = Assert.Single(errors);
        Assert.Equal(big, file);
        Assert.Contains(expected, error);
        Assert.Equal($"{big}: {error}", downloader.Error);
        // One first try and three retries, yet the error callback ran once: it reports the final
        // failure of a file, not its separate tries.
        Assert.Equal(4, _server.RequestsFor(big));
        Assert.DoesNotContain(big, client.CachedFiles);
        using RawFileHandle module = client.Package.LoadRawFileSync(Prefix + "Main/DLL/A_QMV.HotFix.dll.bytes");
        Assert.Equal(OperationStatus.Failed, module.Status);
        Assert.Null(module.GetRawFileData());
    }

    /// <summary>
    /// Here the bytes arrive intact and the last step fails, so the reason must speak of the cache
    /// and not of the network.
    /// </summary>
    [Fact]
    public void A_file_that_cannot_be_put_in_the_cache_fails_the_downloader_with_the_reason()
    {
        using var client = new PackageClient(_package.PublicKeyPem);
        client.InitHost(Host);
        ResourceDownloaderOperation downloader = client.Prepare();
        string big = client.Package.Manifest!.FindAsset(Prefix + "Main/DLL/A_QMV.HotFix.dll.bytes")!.Bundle;
        // A folder where the verified file must go makes its rename throw.
        Directory.CreateDirectory(Path.Combine(client.BundlesFolder, big));
        var errors = new List<(string File, string Error)>();
        downloader.DownloadErrorCallback = (file, error) => errors.Add((file, error));

        client.Download(downloader);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        (string file, string error) = Assert.Single(errors);
        Assert.Equal(big, file);
        Assert.StartsWith("the file cannot be written to the cache: ", error);
        Assert.Equal($"{big}: {error}", downloader.Error);
        using RawFileHandle module = client.Package.LoadRawFileSync(Prefix + "Main/DLL/A_QMV.HotFix.dll.bytes");
        Assert.Equal(OperationStatus.Failed, module.Status);
    }

    [Fact]
    public void A_connection_dropped_mid_file_is_resumed_with_a_range_request()
    {
        using var client = new PackageClient(_package.PublicKeyPem);
        client.InitHost(Host);
        ResourceDownloaderOperation downloader = client.Prepare();
        string big = client.Package.Manifest!.FindAsset(Prefix + "Main/DLL/A_QMV.HotFix.dll.bytes")!.Bundle;
        // The second argument counts earlier requests for the path, so only the first one is
        // dropped and the next can finish the file.
        _server.Faults = (path, before) => path.EndsWith(big, StringComparison.Ordinal) && before == 0 ? Fault.DropMidFile : Fault.None;

        client.Download(downloader);

        Assert.True(downloader.Status == OperationStatus.Succeed, downloader.Error);
        // The server broke off at half of 300,000 bytes, so the next request must ask for the
        // range from 150,000 on. A fresh start would send no such range.
        Assert.Contains(_server.Requests, r => r.EndsWith(big + " bytes=150000-", StringComparison.Ordinal));
        Assert.Equal(_big, File.ReadAllBytes(Path.Combine(client.BundlesFolder, big)));
        Assert.DoesNotContain(client.CachedFiles, f => f.EndsWith(".part", StringComparison.Ordinal));
    }

    /// <summary>
    /// A partial file of full length leaves nothing to ask for, so it is judged by its content.
    /// Intact, it is used without a request; damaged, it is thrown away and fetched.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_whole_partial_file_left_by_a_stopped_try_is_kept_only_if_it_matches(bool damaged, bool fetched)
    {
        using var client = new PackageClient(_package.PublicKeyPem);
        client.InitHost(Host);
        ResourceDownloaderOperation downloader = client.Prepare();
        string big = client.Package.Manifest!.FindAsset(Prefix + "Main/DLL/A_QMV.HotFix.dll.bytes")!.Bundle;
        // Cloned so that the damage does not reach the array used for the comparison.
        byte[] left = (byte[])_big.Clone();
        if (damaged)
        {
            // Flips one bit of the last byte: the length stays at 300,000, and only the hash can
            // tell the difference.
            left[^1] ^= 1;
        }
        // No download has run yet, so the folder for partial files may not exist.
        Directory.CreateDirectory(Path.Combine(client.BundlesFolder, ".partial"));
        File.WriteAllBytes(Path.Combine(client.BundlesFolder, ".partial", big), left);

        client.Download(downloader);

        Assert.True(downloader.Status == OperationStatus.Succeed, downloader.Error);
        Assert.Equal(fetched, _server.Requests.Any(r => r.Contains(big, StringComparison.Ordinal)));
        Assert.Equal(_big, File.ReadAllBytes(Path.Combine(client.BundlesFolder, big)));
        // The progress must end at the total in both cases, whether the bytes came from disk or a
        // rejected partial file was replaced; nothing is counted twice or left out.
        Assert.Equal(downloader.TotalDownloadBytes, downloader.CurrentDownloadBytes);
        Assert.DoesNotContain(client.CachedFiles, f => f.EndsWith(".part", StringComparison.Ordinal));
    }

    [Fact]
    public void A_server_that_stalls_times_out()
    {
        using var client = new PackageClient(_package.PublicKeyPem);
        client.InitHost(Host);
        // Called only to bring the manifest into use. Its downloader is dropped, because the test
        // needs one without retries and with a timeout of one second.
        client.Prepare();
        ResourceDownloaderOperation downloader = client.Package.CreateResourceDownloader("", 10, 0, timeout: 1);
        _server.Faults = (path, _) => path.EndsWith(".raw", StringComparison.Ordinal) ? Fault.Stall : Fault.None;

        client.Download(downloader);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        // The limit is on time without data. With no retries, one stall is enough to fail the
        // file.
        Assert.EndsWith("the download stalled: nothing arrived for 1 s.", downloader.Error);
        Assert.DoesNotContain(client.CachedFiles, f => f.EndsWith(".raw", StringComparison.Ordinal));
    }

    [Fact]
    public void No_more_files_download_at_once_than_the_limit()
    {
        // Twelve ungrouped cards become twelve bundles, and v2 replaces v1 in full, so twelve
        // files are all there is to download.
        _package.Publish("v2", 2, Enumerable.Range(0, 12).Select(i => new PublishedAsset($"{Prefix}Main/Cards/c{i}.txt", $"card {i}")));
        using var client = new PackageClient(_package.PublicKeyPem);
        client.InitHost(Host);
        client.Prepare();
        ResourceDownloaderOperation downloader = client.Package.CreateResourceDownloader("", 3, 3, 60);
        // Slows the replies so that requests overlap. Set after Prepare, so fetching the manifest
        // is not slowed.
        _server.Delay = TimeSpan.FromMilliseconds(100);

        client.Download(downloader);

        Assert.Equal(OperationStatus.Succeed, downloader.Status);
        Assert.Equal(12, downloader.CurrentDownloadCount);
        // Exactly three: more would break the limit, and fewer would mean that the allowed
        // parallel downloads are not used.
        Assert.Equal(3, _server.MaxInFlight);
    }

    [Fact]
    public void Retries_of_a_file_go_to_the_fallback_host()
    {
        // Serves the same folder as the good server but answers 500 for .raw files, so the
        // manifest and the shared bundle still come from the first host.
        using var broken = new StaticFileServer(_package.ServerRoot) { Faults = (path, _) => path.EndsWith(".raw", StringComparison.Ordinal) ? Fault.Status500 : Fault.None };
        using var client = new PackageClient(_package.PublicKeyPem);
        client.InitHost(broken.BaseUrl + "/Android/Main", Host);
        ResourceDownloaderOperation downloader = client.Download(client.Prepare());

        Assert.True(downloader.Status == OperationStatus.Succeed, downloader.Error);
        // Two untagged .raw bundles are asked for once here and once at the fallback. A retry that
        // stayed with the failing host would raise this count above two.
        Assert.Equal(2, broken.Requests.Count(r => r.EndsWith(".raw", StringComparison.Ordinal)));
        Assert.Equal(2, _server.Requests.Count(r => r.EndsWith(".raw", StringComparison.Ordinal)));
    }

    /// <summary>
    /// With no second host to turn to, the request fails. The error starts with the address tried,
    /// and the version is an empty string, not null.
    /// </summary>
    [Fact]
    public void A_server_that_is_down_fails_the_version_request_with_its_reason()
    {
        using var client = new PackageClient(_package.PublicKeyPem);
        client.InitHost("http://127.0.0.1:1/Android/Main");
        RequestPackageVersionOperation version = client.Wait(client.Package.RequestPackageVersionAsync());
        Assert.Equal(OperationStatus.Failed, version.Status);
        Assert.StartsWith("http://127.0.0.1:1/Android/Main/Main.version: ", version.Error);
        Assert.Equal(string.Empty, version.PackageVersion);
    }

    [Fact]
    public void Redirects_are_capped()
    {
        using var client = new PackageClient(_package.PublicKeyPem);
        client.InitHost(Host);
        _server.Faults = (_, _) => Fault.RedirectLoop;
        RequestPackageVersionOperation version = client.Wait(client.Package.RequestPackageVersionAsync(false));
        Assert.Equal(OperationStatus.Failed, version.Status);
        Assert.Contains("more than 5 redirects", version.Error);
        // The first request and the five redirects followed make six; the sixth redirect is
        // refused without another request.
        Assert.Equal(6, _server.RequestsFor("Main.version"));
    }

    [Fact]
    public void An_oversized_version_file_is_refused()
    {
        // A thousand characters against a limit of 256 bytes. The file is overwritten in the
        // published folder, so the server sends it as an ordinary reply.
        File.WriteAllText(Path.Combine(_package.Folder, "Main.version"), new string('v', 1000));
        using var client = new PackageClient(_package.PublicKeyPem);
        client.InitHost(Host);
        RequestPackageVersionOperation version = client.Wait(client.Package.RequestPackageVersionAsync());
        Assert.Equal(OperationStatus.Failed, version.Status);
        Assert.Contains("more than the 256 allowed", version.Error);
    }

    /// <summary>
    /// Without a stated length the size cannot be judged in advance, so the limit has to be applied
    /// while reading. The wording of the error differs from the test before, which shows which of
    /// the two checks refused the reply.
    /// </summary>
    [Fact]
    public void A_version_file_sent_without_its_length_is_read_up_to_the_cap_and_refused_past_it()
    {
        _server.Faults = (path, _) => path.EndsWith(".version", StringComparison.Ordinal) ? Fault.Longer : Fault.None;
        using var client = new PackageClient(_package.PublicKeyPem);
        client.InitHost(Host);
        RequestPackageVersionOperation version = client.Wait(client.Package.RequestPackageVersionAsync());
        Assert.Equal(OperationStatus.Failed, version.Status);
        Assert.Contains("the reply is longer than the 256 bytes allowed.", version.Error);
    }

    [Fact]
    public void A_manifest_with_a_wrong_signature_is_refused_and_the_one_in_use_stays()
    {
        using var client = new PackageClient(_package.PublicKeyPem);
        client.InitHost(Host);
        client.Prepare();
        using var stranger = ManifestSignature.CreateKey();
        // Sequence 2 is above the 1 in use, so apart from the foreign key this manifest would be
        // taken. The refusal can only come from the signature.
        _package.Publish("v2", 2, [new PublishedAsset(Prefix + "Main/Config.txt", "evil")], signWith: stranger);

        UpdatePackageManifestOperation update = client.Wait(client.Package.UpdatePackageManifestAsync("v2"));

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Equal("The manifest of version \"v2\" does not match its signature: refused.", update.Error);
        Assert.Equal("v1", client.Package.GetPackageVersion());
        Assert.False(File.Exists(Path.Combine(client.Package.CacheFolder, "manifests", "Main_v2.manifest.json")));
    }

    /// <summary>
    /// A valid signature does not excuse a bad name: the error concerns the bundle name and not the
    /// signature, so names are checked as well.
    /// </summary>
    [Fact]
    public void A_signed_manifest_naming_a_path_outside_the_cache_is_refused()
    {
        using var client = new PackageClient(_package.PublicKeyPem);
        client.InitHost(Host);
        _package.Publish("v2", 2, [new PublishedAsset(Prefix + "Main/Config.txt", "x")], tamper: m =>
        {
            // The asset's reference is changed along with the bundle's name, so the manifest stays
            // consistent and only the path itself is at issue.
            m.Bundles[0].Name = "../x";
            m.Assets[0].Bundle = "../x";
        });

        UpdatePackageManifestOperation update = client.Wait(client.Package.UpdatePackageManifestAsync("v2"));

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Equal("The manifest of version \"v2\" is refused: The manifest names the bundle \"../x\", which is refused: it starts with a dot or holds '..'.", update.Error);
        // This is where "../x" would land when joined to the bundles folder inside the cache.
        Assert.False(File.Exists(Path.Combine(client.Package.CacheFolder, "x")));
    }

    /// <summary>
    /// Sequence 3 is below the 5 in use. Unlike an equal number under another version name, which
    /// fails the update, a lower one lets it succeed with a warning; the old manifest is neither
    /// used nor written.
    /// </summary>
    [Fact]
    public void An_older_signed_manifest_is_refused_as_a_rollback()
    {
        using var client = new PackageClient(_package.PublicKeyPem);
        client.InitHost(Host);
        _package.Publish("v5", 5, [new PublishedAsset(Prefix + "Main/Config.txt", "five")]);
        client.Prepare();
        _package.Publish("v0", 3, [new PublishedAsset(Prefix + "Main/Config.txt", "old")]);

        UpdatePackageManifestOperation update = client.Wait(client.Package.UpdatePackageManifestAsync("v0"));

        // A server that names an older version is stale: the newer one in use stays, and the update goes on.
        Assert.Equal(OperationStatus.Succeed, update.Status);
        Assert.Equal("v5", client.Package.GetPackageVersion());
        Assert.Contains("The server names version \"v0\" (sequence number 3), older than the version \"v5\" (sequence number 5) in use: the server is stale; the version in use is kept.", client.Test.Lines(Ovrane.Platform.Logging.LogLevel.Warning));
        Assert.False(File.Exists(Path.Combine(client.Package.CacheFolder, "manifests", "Main_v0.manifest.json")));
    }

    /// <summary>
    /// Sequence 5 under a second name is refused, and the refusal must outlast the client: a new
    /// one on the same cache starts with v5.
    /// </summary>
    [Fact]
    public void A_manifest_refused_as_a_rollback_stays_unused_after_a_restart()
    {
        // Chosen by the test rather than by the client, because two clients use it in turn. The
        // second is declared inside the try block, so it is disposed before the finally block
        // deletes the folder.
        string cache = Path.Combine(Path.GetTempPath(), "ovrane-tests", "cache-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var client = new PackageClient(_package.PublicKeyPem, cache))
            {
                client.InitHost(Host);
                _package.Publish("v5", 5, [new PublishedAsset(Prefix + "Main/Config.txt", "five")]);
                client.Prepare();
                _package.Publish("v5b", 5, [new PublishedAsset(Prefix + "Main/Config.txt", "other five")]);

                UpdatePackageManifestOperation update = client.Wait(client.Package.UpdatePackageManifestAsync("v5b"));

                Assert.Equal("The manifest of version \"v5b\" has the sequence number 5, not above the 5 of the manifest already trusted: refused as a rollback.", update.Error);
            }
            using var restarted = new PackageClient(_package.PublicKeyPem, cache);
            restarted.InitHost(Host);

            Assert.Equal("v5", restarted.Package.GetPackageVersion());
        }
        finally
        {
            Directory.Delete(cache, recursive: true);
        }
    }

    [Fact]
    public void Without_a_public_key_no_manifest_is_taken()
    {
        using var client = new PackageClient(publicKeyPem: null);
        client.InitHost(Host);
        UpdatePackageManifestOperation update = client.Wait(client.Package.UpdatePackageManifestAsync("v1"));
        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.StartsWith("No manifest public key is configured", update.Error);
    }

    [Fact]
    public void Too_little_disk_space_ends_the_download_before_anything_is_written()
    {
        using var client = new PackageClient(_package.PublicKeyPem);
        // Replaces the real disk query. The 300,000-byte file alone needs far more than the 1,000
        // bytes reported as free.
        client.Manager.Settings.FreeSpace = _ => 1000;
        client.InitHost(Host);
        ResourceDownloaderOperation downloader = client.Prepare();
        long needed = downloader.TotalDownloadBytes;

        client.Download(downloader);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Equal($"Not enough free disk space: the download needs {needed:N0} bytes and 1,000 are free.", downloader.Error);
        Assert.Empty(client.CachedFiles);
        // The space check comes before the first request, so the server sees none for a bundle and
        // the cache stays empty.
        Assert.DoesNotContain(_server.Requests, r => r.Contains(".raw") || r.Contains(".bundle"));
    }

    /// <summary>
    /// Covers both moments when damage is noticed: on loading, where the file is deleted and the
    /// load fails, and on creating a downloader, where the file is listed again.
    /// </summary>
    [Fact]
    public void A_cached_file_that_no_longer_matches_is_downloaded_again_and_not_loaded()
    {
        using var client = new PackageClient(_package.PublicKeyPem);
        client.InitHost(Host);
        client.Download(client.Prepare());
        string big = client.Package.Manifest!.FindAsset(Prefix + "Main/DLL/A_QMV.HotFix.dll.bytes")!.Bundle;
        string cached = Path.Combine(client.BundlesFolder, big);
        byte[] damaged = File.ReadAllBytes(cached);
        // Changes one bit and keeps the length, so the size alone would still match.
        damaged[10] ^= 1;
        File.WriteAllBytes(cached, damaged);

        using RawFileHandle module = client.Package.LoadRawFileSync(Prefix + "Main/DLL/A_QMV.HotFix.dll.bytes");
        Assert.Equal(OperationStatus.Failed, module.Status);
        Assert.Contains("no longer matches its size and SHA-256; it was removed from the cache", module.LastError);
        Assert.False(File.Exists(cached));

        // Puts back a file of the wrong size. It must not pass for a cached bundle merely because
        // it exists, while the intact bundles are not listed again.
        File.WriteAllBytes(cached, [1, 2, 3]);
        ResourceDownloaderOperation again = client.Package.CreateResourceDownloader("", 10, 3, 60);
        Assert.Equal([big], again.FileNames);
        client.Download(again);
        Assert.Equal(_big, client.Package.LoadRawFileSync(Prefix + "Main/DLL/A_QMV.HotFix.dll.bytes").GetRawFileData());
    }

    [Fact]
    public void Files_shipped_inside_the_app_are_not_downloaded_and_load_from_there()
    {
        string builtIn = Path.Combine(Path.GetTempPath(), "ovrane-tests", "builtin-" + Guid.NewGuid().ToString("N"));
        try
        {
            PackageManifest manifest = PackageManifest.Parse(File.ReadAllBytes(Path.Combine(_package.Folder, "Main_v1.manifest.json")));
            string config = manifest.FindAsset(Prefix + "Main/Config.txt")!.Bundle;
            // The layout in which the client looks for shipped files: the built-in folder, then
            // Files, the fixed folder name and the package name.
            string shipped = Path.Combine(builtIn, "Files", PackageManager.BuiltInFolderName, "Main");
            Directory.CreateDirectory(shipped);
            File.Copy(Path.Combine(_package.Folder, config), Path.Combine(shipped, config));
            // Says yes for one bundle only. Names are asked with the package in front, as in
            // "Main/" and the bundle name, which is checked below.
            var query = new RecordingQuery(name => name == "Main/" + config);
            using var client = new PackageClient(_package.PublicKeyPem, builtInFolder: builtIn);
            client.InitHost(Host, query: query);

            ResourceDownloaderOperation downloader = client.Prepare();

            Assert.DoesNotContain(config, downloader.FileNames);
            Assert.Contains("Main/" + config, query.Asked);
            // The bundle was not in the download list and no download was run, so the text can
            // only come from the shipped copy.
            Assert.Equal("config", client.Package.LoadAssetSync<TextAsset>(Prefix + "Main/Config.txt").GetAssetObject<TextAsset>()!.Text);
        }
        finally
        {
            Directory.Delete(builtIn, recursive: true);
        }
    }

    /// <summary>
    /// Verified manifests and bundles must be enough for a later start without a network, given the
    /// same public key and cache folder.
    /// </summary>
    [Fact]
    public void Another_client_offline_loads_what_the_update_verified_into_the_cache()
    {
        string cache = Path.Combine(Path.GetTempPath(), "ovrane-tests", "cache-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var online = new PackageClient(_package.PublicKeyPem, cache))
            {
                online.InitHost(Host);
                online.Download(online.Prepare("Poker"));
            }
            // Stopped before the second client starts, so nothing can be fetched unnoticed. The
            // class disposes the server once more at the end, so a second Dispose must be
            // harmless.
            _server.Dispose();
            using var offline = new PackageClient(_package.PublicKeyPem, cache);
            InitializationOperation init = offline.Wait(offline.Package.InitializeAsync(new OfflineModeParameters()));

            Assert.Equal(OperationStatus.Succeed, init.Status);
            Assert.Equal("v1", offline.Package.GetPackageVersion());
            Assert.Equal("table", offline.Package.LoadAssetSync<TextAsset>(Prefix + "Poker/Table.txt").GetAssetObject<TextAsset>()!.Text);
            // b.txt shares a bundle with a.txt, so a raw load must also find a single file inside
            // a bundle of two.
            Assert.Equal("beta", Encoding.UTF8.GetString(offline.Package.LoadRawFileSync(Prefix + "Main/UI/b.txt").GetRawFileData()!));
            Assert.Equal(0, offline.Package.CreateResourceDownloader("Poker", 10, 3, 60).TotalDownloadCount);
        }
        finally
        {
            Directory.Delete(cache, recursive: true);
        }
    }

    [Fact]
    public void Offline_with_nothing_shipped_or_cached_fails_to_initialise()
    {
        using var client = new PackageClient(_package.PublicKeyPem);
        InitializationOperation init = client.Wait(client.Package.InitializeAsync(new OfflineModeParameters()));
        Assert.Equal(OperationStatus.Failed, init.Status);
        Assert.StartsWith("The package Main could not be initialised: no manifest of the package ships inside the app", init.Error);
        Assert.Equal(OperationStatus.Failed, client.Package.InitializeStatus);
        // After a failed start, later requests on the package repeat the reason of that failure
        // instead of giving one of their own.
        Assert.Equal(init.Error, client.Wait(client.Package.RequestPackageVersionAsync()).Error);
    }

    private static byte[] Bytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Notes each name before passing it to the given function, so a test can set the answer and
    /// afterwards check what was asked.
    /// </summary>
    private sealed class RecordingQuery(Func<string, bool> answer) : IBuiltInFileQuery
    {
        public List<string> Asked { get; } = [];

        public bool QueryStreamingAssets(string fileName)
        {
            Asked.Add(fileName);
            return answer(fileName);
        }
    }
}
