/*
 * Runs package updates with one condition broken at a time and checks what the player is shown,
 * what is logged and what the updater is told. A test publishes one or two versions, puts the
 * fault in place, calls Update with a RecordingUpdater and then reads Box, Logged, CachedBundles
 * and the recorded calls. The fault has to be set before Update, because the results are read
 * straight after the call, without awaiting or stepping. A failure is expected to end in a message
 * box, not in a faulted task.
 */
using Ovrane.Platform.Logging;
using Ovrane.Platform.Packages.Format;
using Ovrane.Testing.Faults;
using Ovrane.Testing.Packages;
using Ovrane.Testing.Shell.Packages;

namespace Ovrane.Core.Tests.Packages;

/// <summary>What the player sees when the update meets a broken cache, a stale server, a missing key or a trickle.</summary>
public sealed class UpdateSafetyTests : PackagesFixture
{
    /// <summary>
    /// Starts both the box text and the logged error. The box goes on with a short reason for the
    /// player and the log with the exact cause, so the two are checked separately.
    /// </summary>
    private const string ServerFailure = "无法获取服务器资源信息：";

    /// <summary>
    /// The disk test below counts on this size: 200,000 bytes needed less 50,000 free leaves
    /// 150,000 missing.
    /// </summary>
    private readonly byte[] _module = PackagePublisher.Filler(200_000, 5);

    [Theory]
    [InlineData("folder at the partial file")]
    [InlineData("worker throws")]
    public void A_download_that_breaks_off_shows_the_download_failure_box_and_never_enters_the_game(string breakage)
    {
        PackageManifest v1 = Publisher.Publish("v1", 1, [new PublishedAsset(Prefix + "DLL/A_QMV.HotFix.dll.bytes", _module)]);
        string name = v1.Bundles.Single().Name;
        // The folder case ends in a colon and a space because only the start of the log line is
        // compared; what follows is the cause reported by the system.
        string reason = breakage == "worker throws" ? "the download broke off: the handle table is full" : "the file cannot be written to the cache: ";
        string shown = breakage == "worker throws" ? "未知错误" : "无法写入本地存储";
        if (breakage == "worker throws")
        {
            // An exception that is neither a transfer nor a disk error gives the player 未知错误,
            // while its message survives in the log only.
            Engine.Packages.Settings.BeforeBundleTry = _ => throw new InvalidOperationException("the handle table is full");
        }
        else
        {
            // As root no permission is ever denied; a folder where the file must be made fails the same way.
            Directory.CreateDirectory(Path.Combine(BundlesFolder, ".partial", name));
        }
        var updater = new RecordingUpdater();

        Task task = Update(updater);

        // A failed download still completes the task normally, since the failure is reported
        // through the box.
        Assert.True(task.IsCompletedSuccessfully);
        (string title, string content, string ok, string no) = Box();
        Assert.Equal(("错误", "重试", "退出"), (title, ok, no));
        Assert.Equal("下载失败：" + shown, content);
        Assert.Contains(Logged(LogLevel.Error), l => l.StartsWith($"下载{name}失败：{reason}", StringComparison.Ordinal));
        // With the download messages filtered out, only the version call may remain, so neither
        // the loading line nor a finish was reported while the box was waiting.
        Assert.Equal(["version:v1"], updater.Calls.Where(c => !c.StartsWith("message:下载", StringComparison.Ordinal)));
        Assert.Empty(CachedBundles());

        Answer(MessageBox.EventId.Ok);

        // The finish comes only after the answer and carries 2, where a successful update carries
        // 1.
        Assert.Equal([2], updater.Finishes);
    }

    [Fact]
    public void A_disk_too_full_for_the_download_says_how_much_space_is_still_needed()
    {
        Publisher.Publish("v1", 1, [new PublishedAsset(Prefix + "DLL/A_QMV.HotFix.dll.bytes", _module)]);
        // Replacing the free-space reading makes the shortage the same on every machine.
        Engine.Packages.Settings.FreeSpace = _ => 50_000;
        var updater = new RecordingUpdater();

        Update(updater);

        // 150,000 bytes are missing: 146.48 KB, rounded up.
        Assert.Equal(("错误", "下载失败：存储空间不足，还需 146.5 KB", "重试", "退出"), Box());
        Assert.Equal(["下载失败：Not enough free disk space: the download needs 200,000 bytes and 50,000 are free."], Logged(LogLevel.Error));
        // Space is checked before the first bundle is requested, so a refused download costs no
        // traffic.
        Assert.Empty(Server.BundleRequests());
    }

    [Fact]
    public void A_stale_version_file_keeps_the_newer_verified_version_in_use_and_the_game_enters()
    {
        Publisher.Publish("v1", 1, [new PublishedAsset(Prefix + "Title.txt", "one")]);
        Update(new RecordingUpdater());
        Publisher.Publish("v2", 2, [new PublishedAsset(Prefix + "Title.txt", "two")]);
        // The second update leaves v2 verified in the cache with sequence number 2, which is what
        // the old version file is measured against.
        Update(new RecordingUpdater());
        // An edge or mirror still hands out the version file of before.
        File.WriteAllText(Path.Combine(Publisher.Folder, "Main.version"), "v1");
        Restart();
        var updater = new RecordingUpdater();

        Task task = Update(updater);

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Empty(MessageBox.Showed);
        // The updater is told v1, the name the server gave, although v2 stays in use; the content
        // and the package version below prove which one is live.
        Assert.Equal(["version:v1", "progress:1", "message://////加载中，请稍后//////", "finish:1"], updater.Calls);
        Assert.Contains("The server names version \"v1\" (sequence number 1), older than the version \"v2\" (sequence number 2) in use: the server is stale; the version in use is kept.", Logged(LogLevel.Warning));
        Assert.Equal("two", AssetMgr.LoadRaw(Prefix + "Title.txt").GetRawFileText());
        Assert.Equal("v2", Engine.Packages.DefaultPackage!.GetPackageVersion());
    }

    [Fact]
    public void A_stale_version_file_with_nothing_verified_in_use_shows_the_server_failure_box()
    {
        Publisher.Publish("v1", 1, [new PublishedAsset(Prefix + "Title.txt", "one")]);
        // The record says a later version was trusted, but its manifest is no longer kept.
        Directory.CreateDirectory(Path.Combine(CacheFolder, "Main"));
        // The served manifest has sequence number 1, which is not above the recorded 9, and no v9
        // manifest is there to fall back on, so the update has to stop.
        File.WriteAllText(Path.Combine(CacheFolder, "Main", "active.json"), """{"Version":"v9","Sequence":9}""");
        var updater = new RecordingUpdater();

        Update(updater);

        (string title, string content, string ok, string no) = Box();
        Assert.Equal(("错误", ServerFailure + "资源校验失败", "重试", "退出"), (title, content, ok, no));
        Assert.Contains(ServerFailure + "The manifest of version \"v1\" has the sequence number 1, not above the 9 of the manifest already trusted: refused as a rollback.", Logged(LogLevel.Error));
        // The refusal comes before the version is reported, so the updater hears nothing at all.
        Assert.Empty(updater.Calls);
        Assert.Empty(Server.BundleRequests());
    }

    [Fact]
    public void Without_a_public_key_even_the_version_in_use_shows_the_server_failure_box()
    {
        Publisher.Publish("v1", 1, [new PublishedAsset(Prefix + "Title.txt", "one")]);
        // This update still has the key, so v1 is cached and in use before the key is taken away.
        Update(new RecordingUpdater());
        Restart();
        // Without the key the cached v1 does not count as a fallback either: the box appears and
        // no version is reported.
        Engine.Packages.Settings.ManifestPublicKey = null;
        var updater = new RecordingUpdater();

        Update(updater);

        (string title, string content, string ok, string no) = Box();
        Assert.Equal(("错误", ServerFailure + "未知错误", "重试", "退出"), (title, content, ok, no));
        Assert.Contains(ServerFailure + "No manifest public key is configured (OVRANE_MANIFEST_PUBLIC_KEY or manifest-public-key.pem in the built-in folder), so no downloaded manifest can be verified.", Logged(LogLevel.Error));
        Assert.Empty(updater.Calls);
    }

    [Fact]
    public void A_file_trickled_by_both_hosts_ends_in_the_download_failure_box()
    {
        PackageManifest v1 = Publisher.Publish("v1", 1, [new PublishedAsset(Prefix + "DLL/A_QMV.HotFix.dll.bytes", _module)]);
        string name = v1.Bundles.Single().Name;
        using FaultProxy trickle = FaultProxy.PassThrough(FaultProxy.EndPointOf(Server.BaseUrl));
        trickle.Link = new SlowLink { HoldFrom = 50_000, HoldAt = 0.2, TrickleBytesPerSecond = 500 };
        // Over the 0.5 s window this asks for 10,000 bytes, while a trickle of 500 bytes/s brings
        // about 250, so the transfer is given up as stalled.
        Engine.Packages.Settings.MinTransferBytesPerSecond = 20_000;
        Engine.Packages.Settings.TransferRateWindow = TimeSpan.FromSeconds(0.5);
        var updater = new RecordingUpdater();

        Task task = Update(updater, url: trickle.BaseUrl + "/res");

        Assert.True(task.IsCompletedSuccessfully);
        (string title, string content, string ok, string no) = Box();
        Assert.Equal(("错误", "重试", "退出"), (title, ok, no));
        Assert.Equal("下载失败：下载停滞", content);
        // The port and the byte count differ from run to run and are matched as digits.
        // Assert.Single also requires that the whole update leaves one error line, not one for
        // each try.
        Assert.Matches($@"^下载{name}失败：the transfer fell below 20000 bytes/s: \d+ bytes arrived in 0\.5 s\. \(http://127\.0\.0\.1:\d+/res/Android/Main/{name}\)$", Assert.Single(Logged(LogLevel.Error)));
        Assert.Empty(CachedBundles());
        // Nothing is finished while the box is unanswered.
        Assert.Empty(updater.Finishes);
    }
}
