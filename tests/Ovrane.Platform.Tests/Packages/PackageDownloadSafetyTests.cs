/*
 * Publishes small packages to a local file server and downloads them with a real package client,
 * while the tests break something on the way: names that collide, leftover partial files, server
 * faults, blocked paths, throwing hooks or slow links. A test publishes first, then calls InitHost
 * and Prepare on the client, and then runs a downloader through client.Download. What it checks is
 * the operation's status and error, the files in the cache and partial folders, and the requests
 * the server recorded. A bundle's unfinished bytes belong in the .partial folder under the
 * bundle's name, and they move to the cache folder once complete.
 */
using Ovrane.Platform.Logging;
using Ovrane.Platform.Packages;
using Ovrane.Platform.Packages.Download;
using Ovrane.Platform.Packages.Format;
using Ovrane.Platform.Packages.Loading;
using Ovrane.Testing.Faults;
using Ovrane.Testing.Http;
using Ovrane.Testing.Packages;

namespace Ovrane.Platform.Tests.Packages;

/// <summary>Downloads that must not let an unverified file into the cache, nor end as a success without their files.</summary>
public sealed class PackageDownloadSafetyTests : IDisposable
{
    private const string Prefix = "Assets/HotUpdateResources/Main/";

    private readonly PackagePublisher _package = new(basePath: "");
    /// <summary>
    /// Serves the publisher's folder, so it is created in the constructor, once _package exists,
    /// and disposed before it.
    /// </summary>
    private readonly StaticFileServer _server;
    /// <summary>
    /// The size matters: a truncated transfer stops at half, and the resume tests spell that half
    /// out as 19,600.
    /// </summary>
    private readonly byte[] _module = PackagePublisher.Filler(39_200, 1);
    /// <summary>
    /// Differs from _module in size and filler, so bytes that end up under the wrong name are
    /// noticed.
    /// </summary>
    private readonly byte[] _other = PackagePublisher.Filler(12_000, 2);

    public PackageDownloadSafetyTests()
    {
        _server = new StaticFileServer(_package.ServerRoot);
    }

    private string Host => _server.BaseUrl + "/Android/Main";

    public void Dispose()
    {
        _server.Dispose();
        _package.Dispose();
    }

    /// <summary>
    /// A partial file named by adding .part to the bundle's name would make X's partial file the
    /// same path as the finished bundle X.part. With 1 the two bundles are fetched in turn, with 10
    /// they may overlap, and the collision must not happen in either case.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    public void Bundles_named_X_and_X_part_each_end_in_the_cache_with_their_own_bytes(int concurrent)
    {
        // The other bundle comes first, so that it is in the cache before X is fetched.
        _package.Publish("v1", 1,
        [
            new PublishedAsset(Prefix + "Other.bytes", _other),
            new PublishedAsset(Prefix + "DLL/A_QMV.HotFix.dll.bytes", _module),
        ], tamper: m => Rename(m, ("Other-bytes", "X.part"), ("A_QMV-HotFix-dll-bytes", "X")));
        using var client = new PackageClient(_package.PublicKeyPem);
        client.InitHost(Host);
        client.Prepare();
        ResourceDownloaderOperation downloader = client.Package.CreateResourceDownloader("", concurrent, 3, 60);

        client.Download(downloader);

        Assert.True(downloader.Status == OperationStatus.Succeed, downloader.Error);
        // Both names are expected as finished files: X.part is a bundle here, not a leftover to be
        // hidden or removed.
        Assert.Equal(["X", "X.part"], client.CachedFiles);
        Assert.Equal(_module, File.ReadAllBytes(Path.Combine(client.BundlesFolder, "X")));
        Assert.Equal(_other, File.ReadAllBytes(Path.Combine(client.BundlesFolder, "X.part")));
        using RawFileHandle module = client.Package.LoadRawFileSync(Prefix + "DLL/A_QMV.HotFix.dll.bytes");
        Assert.Equal(_module, module.GetRawFileData());
        Assert.Equal(_other, client.Package.LoadRawFileSync(Prefix + "Other.bytes").GetRawFileData());
    }

    [Fact]
    public void A_partial_file_left_in_the_old_place_is_not_used_and_is_cleaned_away()
    {
        PackageManifest v1 = _package.Publish("v1", 1, [new PublishedAsset(Prefix + "DLL/A_QMV.HotFix.dll.bytes", _module)]);
        // One asset was published, so the manifest holds one bundle; Single throws if that ever
        // changes.
        string name = v1.Bundles.Single().Name;
        using var client = new PackageClient(_package.PublicKeyPem);
        client.InitHost(Host);
        ResourceDownloaderOperation downloader = client.Prepare();
        // The leftover is planted after Prepare and before the download, so the download itself
        // has to cope with it.
        Directory.CreateDirectory(client.BundlesFolder);
        // What the old layout left: a prefix that is not this bundle's.
        File.WriteAllBytes(Path.Combine(client.BundlesFolder, name + ".part"), _other[..5000]);

        client.Download(downloader);

        Assert.True(downloader.Status == OperationStatus.Succeed, downloader.Error);
        Assert.Equal([name], client.CachedFiles);
        Assert.Equal(_module, File.ReadAllBytes(Path.Combine(client.BundlesFolder, name)));
        // A recorded range request ends in " bytes=…" after the name, so a bare name, and just one
        // of them, means that the bundle was fetched once from its first byte. The first 8
        // characters of the name pick out this bundle's requests from those for the package's
        // other files.
        Assert.Equal([name], _server.Requests.Select(r => r[(r.LastIndexOf('/') + 1)..]).Where(r => r.StartsWith(name[..8], StringComparison.Ordinal)));
    }

    [Fact]
    public void An_interrupted_download_waits_in_the_partial_folder_and_resumes_from_there()
    {
        PackageManifest v1 = _package.Publish("v1", 1, [new PublishedAsset(Prefix + "DLL/A_QMV.HotFix.dll.bytes", _module)]);
        string name = v1.Bundles.Single().Name;
        using var client = new PackageClient(_package.PublicKeyPem);
        client.InitHost(Host);
        client.Prepare();
        // Set after Prepare, so that the version and manifest requests are not cut short as well.
        _server.Faults = (_, _) => Fault.Truncated;
        ResourceDownloaderOperation broken = client.Package.CreateResourceDownloader("", 10, 0, 60);

        client.Download(broken);

        string partial = Path.Combine(client.BundlesFolder, ".partial", name);
        Assert.Equal(OperationStatus.Failed, broken.Status);
        Assert.Empty(client.CachedFiles);
        // Half of the 39,200 bytes arrived and are kept exactly, since the next downloader
        // continues from this length.
        Assert.Equal(_module[..19_600], File.ReadAllBytes(partial));

        // The same client goes on with a healthy server, and a new downloader has to find the
        // partial file on disk.
        _server.Faults = null;
        ResourceDownloaderOperation again = client.Download(client.Package.CreateResourceDownloader("", 10, 0, 60));

        Assert.True(again.Status == OperationStatus.Succeed, again.Error);
        // The range starts at 19600, the length of the partial file, so the first half is not sent
        // again.
        Assert.EndsWith($"/{name} bytes=19600-", _server.Requests.Last());
        Assert.Equal(_module, File.ReadAllBytes(Path.Combine(client.BundlesFolder, name)));
        // Once the bundle is in the cache, its partial name must be gone.
        Assert.False(File.Exists(partial));
    }

    [Fact]
    public void A_cache_name_left_on_a_partial_file_is_dropped_before_the_download_writes_on()
    {
        PackageManifest v1 = _package.Publish("v1", 1, [new PublishedAsset(Prefix + "DLL/A_QMV.HotFix.dll.bytes", _module)]);
        string name = v1.Bundles.Single().Name;
        using var client = new PackageClient(_package.PublicKeyPem);
        client.InitHost(Host);
        client.Prepare();
        // One file under both names, as a stop between placing a bundle and dropping its partial
        // name leaves it, and then cut short.
        string partial = Path.Combine(client.BundlesFolder, ".partial", name);
        string cached = Path.Combine(client.BundlesFolder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
        File.WriteAllBytes(partial, _module[..19_600]);
        // Both names now share one file of 19,600 bytes. If the download appended to the partial
        // name first, the cache name would show the growing, unchecked bytes too, so the cache
        // name has to go before writing starts.
        HardLink(partial, cached);
        // Created after the files are in place, so the downloader meets the short file under the
        // cache name from the start.
        ResourceDownloaderOperation downloader = client.Package.CreateResourceDownloader("", 10, 0, 60);

        client.Download(downloader);

        Assert.True(downloader.Status == OperationStatus.Succeed, downloader.Error);
        // The partial file itself is still good: the rest is asked for from byte 19600 and not the
        // whole bundle.
        Assert.EndsWith($"/{name} bytes=19600-", _server.Requests.Last());
        Assert.Equal(_module, File.ReadAllBytes(cached));
        Assert.False(File.Exists(partial));
    }

    /// <summary>
    /// Runs the ln command, so the test needs it on the path. The exit code is checked because
    /// without the link the test would pass without testing the shared file.
    /// </summary>
    private static void HardLink(string existing, string created)
    {
        using var ln = System.Diagnostics.Process.Start("ln", [existing, created]);
        ln.WaitForExit();
        Assert.Equal(0, ln.ExitCode);
    }

    /// <summary>
    /// With 0 there is no partial file beforehand and none may appear; with 19,600 the existing one
    /// must survive unchanged.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(19_600)]
    public void A_try_refused_by_the_server_leaves_the_partial_folder_as_it_found_it(int kept)
    {
        PackageManifest v1 = _package.Publish("v1", 1, [new PublishedAsset(Prefix + "DLL/A_QMV.HotFix.dll.bytes", _module)]);
        string name = v1.Bundles.Single().Name;
        using var client = new PackageClient(_package.PublicKeyPem);
        client.InitHost(Host);
        client.Prepare();
        string partial = Path.Combine(client.BundlesFolder, ".partial", name);
        if (kept > 0)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
            File.WriteAllBytes(partial, _module[..kept]);
        }
        // Refuses just the bundle, whose path ends in .raw; other paths are served as usual.
        _server.Faults = (path, _) => path.EndsWith(".raw", StringComparison.Ordinal) ? Fault.Status500 : Fault.None;
        ResourceDownloaderOperation refused = client.Package.CreateResourceDownloader("", 10, 1, 60);

        client.Download(refused);

        Assert.Equal(OperationStatus.Failed, refused.Status);
        Assert.EndsWith($"{name}: HTTP 500 Internal Server Error", refused.Error);
        // No bytes are reported as downloaded, even in the case where 19,600 of them lie in the
        // partial folder.
        Assert.Equal(0, refused.CurrentDownloadBytes);
        Assert.Empty(client.CachedFiles);
        if (kept > 0)
        {
            // Neither shortened nor overwritten with the body of the error reply, so a later try
            // can still resume from it.
            Assert.Equal(_module[..kept], File.ReadAllBytes(partial));
        }
        else
        {
            Assert.False(File.Exists(partial));
        }
    }

    /// <summary>
    /// Each text names a path where a folder is put in the way of a file; the test's switch picks
    /// the path by this text.
    /// </summary>
    public static TheoryData<string> Breakages => ["folder at the partial file", "folder at the cached file"];

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_download_that_breaks_in_any_way_fails_with_its_reason_and_never_succeeds(string breakage)
    {
        PackageManifest v1 = _package.Publish("v1", 1, [new PublishedAsset(Prefix + "DLL/A_QMV.HotFix.dll.bytes", _module)]);
        string name = v1.Bundles.Single().Name;
        using var client = new PackageClient(_package.PublicKeyPem);
        client.InitHost(Host);
        ResourceDownloaderOperation downloader = client.Prepare();
        // A folder cannot be opened or replaced as a file, so the first case breaks writing the
        // partial file, and the default case breaks placing the finished bundle.
        switch (breakage)
        {
            case "folder at the partial file":
                Directory.CreateDirectory(Path.Combine(client.BundlesFolder, ".partial", name));
                break;
            default:
                Directory.CreateDirectory(Path.Combine(client.BundlesFolder, name));
                break;
        }
        var errors = new List<(string File, string Error)>();
        // Attached before the download starts, so that the one expected report is not missed.
        downloader.DownloadErrorCallback = (file, error) => errors.Add((file, error));

        client.Download(downloader);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        (string file, string error) = Assert.Single(errors);
        Assert.Equal(name, file);
        Assert.StartsWith("the file cannot be written to the cache: ", error);
        // The operation's own error is the callback's text with the bundle name and a colon in
        // front.
        Assert.Equal($"{name}: {error}", downloader.Error);
        Assert.Empty(client.CachedFiles);
    }

    [Fact]
    public void Free_space_that_cannot_be_read_is_warned_about_and_the_download_goes_on()
    {
        PackageManifest v1 = _package.Publish("v1", 1, [new PublishedAsset(Prefix + "DLL/A_QMV.HotFix.dll.bytes", _module)]);
        using var client = new PackageClient(_package.PublicKeyPem);
        // Stands for a platform where the query fails; the exception's message is expected inside
        // the warning's parentheses.
        client.Manager.Settings.FreeSpace = _ => throw new InvalidOperationException("the volume list cannot be read");
        client.InitHost(Host);

        ResourceDownloaderOperation downloader = client.Download(client.Prepare());

        Assert.True(downloader.Status == OperationStatus.Succeed, downloader.Error);
        // The bundle still arrives, so a failed space query costs the check and not the download.
        Assert.Equal([v1.Bundles.Single().Name], client.CachedFiles);
        Assert.Contains("The free disk space of the package cache cannot be read (the volume list cannot be read); the download starts without the check.", client.Test.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_worker_that_throws_anything_fails_the_downloader_through_the_error_callback_and_the_log()
    {
        PackageManifest v1 = _package.Publish("v1", 1, [new PublishedAsset(Prefix + "DLL/A_QMV.HotFix.dll.bytes", _module)]);
        string name = v1.Bundles.Single().Name;
        using var client = new PackageClient(_package.PublicKeyPem);
        client.InitHost(Host);
        ResourceDownloaderOperation downloader = client.Prepare();
        // Throws inside the worker, at a point that is neither network nor file access, so it
        // reaches the handling for unexpected exceptions. It is set after Prepare, so just the
        // bundle's download meets it.
        client.Manager.Settings.BeforeBundleTry = bundle => throw new InvalidOperationException("the handle table is full");
        var errors = new List<(string File, string Error)>();
        downloader.DownloadErrorCallback = (file, error) => errors.Add((file, error));

        client.Download(downloader);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Equal([(name, "the download broke off: the handle table is full")], errors);
        Assert.Equal($"{name}: the download broke off: the handle table is full", downloader.Error);
        // The callback and Error carry just the message, while the log entry must keep the
        // exception itself.
        Assert.Contains(client.Test.Logs, l => l.Level == LogLevel.Exception && l.Message == $"The download of {name} broke off" && l.Exception is InvalidOperationException);
        Assert.Empty(client.CachedFiles);
    }

    [Fact]
    public void A_trickling_host_fails_its_try_by_the_rate_floor_and_the_fallback_host_finishes_the_file()
    {
        // A fifth of 200,000 is 40,000 bytes, so the proxy sends those quickly and trickles the
        // other 160,000; at 500 bytes/s that would take over five minutes.
        PackageManifest v1 = _package.Publish("v1", 1, [new PublishedAsset(Prefix + "DLL/A_QMV.HotFix.dll.bytes", PackagePublisher.Filler(200_000, 3))]);
        string name = v1.Bundles.Single().Name;
        using FaultProxy trickle = Trickling();
        using var client = new PackageClient(_package.PublicKeyPem);
        Shrink(client.Manager.Settings);
        // The proxy comes first and the server itself second, so the slow host is tried before the
        // fallback.
        client.InitHost(trickle.BaseUrl + "/Android/Main", Host);
        ResourceDownloaderOperation downloader = client.Prepare();
        var errors = new List<string>();
        downloader.DownloadErrorCallback = (_, error) => errors.Add(error);

        client.Download(downloader);

        Assert.True(downloader.Status == OperationStatus.Succeed, downloader.Error);
        // The try that the rate floor ended is not reported, because a later try completed the
        // file.
        Assert.Empty(errors);
        // A range request shows that the bytes received before the trickle were kept and
        // continued, not fetched anew.
        Assert.Contains(_server.Requests, r => r.StartsWith($"/Android/Main/{name} bytes=", StringComparison.Ordinal));
        // Filler gives the same bytes for the same size and seed, so the content is built again
        // here instead of being kept in a variable.
        Assert.Equal(PackagePublisher.Filler(200_000, 3), File.ReadAllBytes(Path.Combine(client.BundlesFolder, name)));
    }

    [Fact]
    public void A_file_trickled_by_both_hosts_fails_the_downloader_with_the_floor_in_the_reason()
    {
        PackageManifest v1 = _package.Publish("v1", 1, [new PublishedAsset(Prefix + "DLL/A_QMV.HotFix.dll.bytes", PackagePublisher.Filler(200_000, 3))]);
        string name = v1.Bundles.Single().Name;
        using FaultProxy trickle = Trickling();
        using var client = new PackageClient(_package.PublicKeyPem);
        Shrink(client.Manager.Settings);
        // Just the trickling proxy is given, so no try can finish at full speed.
        client.InitHost(trickle.BaseUrl + "/Android/Main");
        ResourceDownloaderOperation downloader = client.Prepare();
        var watch = System.Diagnostics.Stopwatch.StartNew();

        client.Download(downloader);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        // The floor and the window in the text are the values set by Shrink; the number of bytes
        // that arrived depends on timing and is left open.
        Assert.Matches($@"^{name}: the transfer fell below 20000 bytes/s: \d+ bytes arrived in 0\.5 s\.$", downloader.Error);
        Assert.Empty(client.CachedFiles);
        // Four tries of a window each, with the pauses between them: not the stall timer's minute.
        Assert.InRange(watch.Elapsed.TotalSeconds, 1.6, 20);
    }

    [Fact]
    public void The_rate_floor_leaves_a_steady_slow_download_alone()
    {
        PackageManifest v1 = _package.Publish("v1", 1, [new PublishedAsset(Prefix + "DLL/A_QMV.HotFix.dll.bytes", PackagePublisher.Filler(120_000, 3))]);
        using FaultProxy slow = FaultProxy.PassThrough(FaultProxy.EndPointOf(_server.BaseUrl));
        // Ten times the floor of 20,000 bytes/s. The 120,000 bytes take about 0.6 s, longer than
        // the 0.5 s window, so the transfer lasts long enough for the floor to be applied.
        slow.Link = new SlowLink { BytesPerSecond = 200_000 };
        using var client = new PackageClient(_package.PublicKeyPem);
        Shrink(client.Manager.Settings);
        client.InitHost(slow.BaseUrl + "/Android/Main");
        ResourceDownloaderOperation downloader = client.Prepare();

        client.Download(downloader);

        Assert.True(downloader.Status == OperationStatus.Succeed, downloader.Error);
        // A single request means that no try was broken off and started again; success alone would
        // not show it.
        Assert.Equal(1, _server.RequestsFor(v1.Bundles.Single().Name));
    }

    /// <summary>A proxy in front of the server that lets a body out at full speed up to a fifth, then at 500 bytes/s.</summary>
    private FaultProxy Trickling()
    {
        FaultProxy proxy = FaultProxy.PassThrough(FaultProxy.EndPointOf(_server.BaseUrl));
        // At 500 bytes/s a window of 0.5 s brings about 250 bytes, far below the 10,000 that
        // Shrink's floor asks for.
        proxy.Link = new SlowLink { HoldFrom = 50_000, HoldAt = 0.2, TrickleBytesPerSecond = 500 };
        return proxy;
    }

    /// <summary>
    /// Makes the floor 20,000 × 0.5 = 10,000 bytes per window, short enough to test in seconds. The
    /// tests call it before InitHost, so the values are in place for the whole run.
    /// </summary>
    private static void Shrink(PackageSettings settings)
    {
        settings.MinTransferBytesPerSecond = 20_000;
        settings.TransferRateWindow = TimeSpan.FromSeconds(0.5);
    }

    /// <summary>Gives bundles other names on the server and in the manifest.</summary>
    private void Rename(PackageManifest manifest, params (string Stem, string Name)[] names)
    {
        foreach ((string stem, string newName) in names)
        {
            // Published names begin with a stem and an underscore; Single makes the test fail at
            // once if the stem fits no bundle or several.
            ManifestBundle bundle = manifest.Bundles.Single(b => b.Name.StartsWith(stem + "_", StringComparison.Ordinal));
            File.Move(Path.Combine(_package.Folder, bundle.Name), Path.Combine(_package.Folder, newName));
            // The filter compares with bundle.Name while the loop runs, so the bundle must still
            // carry its old name here.
            foreach (ManifestAsset asset in manifest.Assets.Where(a => a.Bundle == bundle.Name))
            {
                asset.Bundle = newName;
            }
            // Comes last, because both the file move and the search for assets need the old name.
            bundle.Name = newName;
        }
    }
}
