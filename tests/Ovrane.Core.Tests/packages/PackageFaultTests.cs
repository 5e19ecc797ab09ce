/*
 * Runs package updates against a test server that is told to fail, and checks what the player, the
 * updater, the log and the cache each see. The constructor publishes a good version "v1"; a test
 * then sets Server.Faults, publishes a tampered "v2" or points at a closed port, starts the update
 * and answers the box. Two kinds of failure behave differently. A failed file ends the update's
 * task while its box is still open, whereas a failure to get the version or manifest keeps the
 * task pending until the box is answered. In both, the finish code arrives only with the answer.
 */
using Ovrane.Platform.Logging;
using Ovrane.Platform.Packages.Format;
using Ovrane.Platform.Packages.Trust;
using Ovrane.Testing.Http;
using Ovrane.Testing.Packages;
using Ovrane.Testing.Shell.Packages;

namespace Ovrane.Core.Tests.Packages;

/// <summary>A resource server that misbehaves: each case ends in the update's boxes and finish codes, with nothing corrupt in the cache.</summary>
public sealed class PackageFaultTests : PackagesFixture
{
    private readonly PackageManifest _v1;
    /// <summary>
    /// Bundle name of b.bytes, the file the download tests make fail. It is looked up in the
    /// published manifest because the server and the cache know files by bundle name, not by asset
    /// path.
    /// </summary>
    private readonly string _bad;

    public PackageFaultTests()
    {
        _v1 = Publisher.Publish("v1", 1,
        [
            new PublishedAsset(Prefix + "a.bytes", PackagePublisher.Filler(2000, 1)),
            new PublishedAsset(Prefix + "b.bytes", PackagePublisher.Filler(64 * 1024, 2)),
            new PublishedAsset(Prefix + "c.bytes", PackagePublisher.Filler(3000, 3), null, "Poker"),
        ]);
        _bad = _v1.Assets.Single(a => a.Path.EndsWith("b.bytes", StringComparison.Ordinal)).Bundle;
    }

    /// <summary>
    /// Each row gives the fault, the short reason shown to the player and the start of the
    /// technical text in the log. WrongBytes delivers the full 64 * 1024 = 65536 bytes, so only the
    /// hash gives it away, while Truncated is noticed by the body's length.
    /// </summary>
    [Theory]
    [InlineData(Fault.Status500, "服务器错误（HTTP 500）", "HTTP 500 Internal Server Error")]
    [InlineData(Fault.DropMidFile, "连接中断", "")]
    [InlineData(Fault.Truncated, "连接中断", "the body ended after ")]
    [InlineData(Fault.WrongBytes, "资源校验失败", "the SHA-256 of the 65536 bytes received is ")]
    [InlineData(Fault.Stall, "下载停滞", "the download stalled: nothing arrived for 1 s.")]
    public void A_file_that_keeps_failing_ends_in_the_download_failure_box_and_a_retry_fetches_only_what_is_missing(Fault fault, string reason, string logged)
    {
        // One second keeps the Stall case short, and it is the "1 s" in that row's expected log
        // text.
        AssetMgr.RequestTimeout = 1;
        bool healed = false;
        // The lambda reads healed at each request, so setting it to true later repairs the server
        // without replacing the handler.
        Server.Faults = (path, _) => !healed && path.EndsWith("/" + _bad, StringComparison.Ordinal) ? fault : Fault.None;
        Task? retry = null;
        var updater = new RecordingUpdater();
        // The updater starts the retry itself when it is told FinishRetry. The same updater is
        // passed on, so its Finishes list collects the codes of both runs; the 1 that ends the
        // retry does not match the condition and starts nothing more.
        updater.AfterFinish = result =>
        {
            if (result == IUpdater.FinishRetry)
            {
                retry = AssetMgr.UpdatePackage("Poker", ResUrl, ResUrl, updater);
            }
        };

        Task first = Update(updater);

        // The update has ended; its box stays for the user.
        Assert.True(first.IsCompletedSuccessfully);
        (string title, string content, string ok, string no) = Box();
        Assert.Equal(("错误", "重试", "退出"), (title, ok, no));
        Assert.Equal("下载失败：" + reason, content);
        // No finish code has been reported although the task is complete: the code depends on
        // which button is pressed.
        Assert.Empty(updater.Finishes);
        Assert.Contains("message:下载b-bytes失败：" + reason, updater.Calls);
        string line = Assert.Single(Logged(LogLevel.Error));
        Assert.StartsWith($"下载{_bad}失败：{logged}", line);
        Assert.EndsWith($"({ResUrl}/Android/Main/{_bad})", line);
        // Only the failing bundle is certain to be absent. Which of the others got through is not
        // fixed, so the cached names are recorded and the retry is measured against them.
        Assert.DoesNotContain(_bad, CachedBundles());
        AssertCacheSound(_v1);
        List<string> cachedBefore = CachedBundles();
        int requestsBefore = Server.BundleRequests().Count;

        healed = true;
        Answer(MessageBox.EventId.Ok);
        RunUntil(() => retry is { IsCompleted: true });

        Assert.True(retry!.IsCompletedSuccessfully);
        Assert.Equal([2, 1], updater.Finishes);
        // Requests from before the retry are skipped, and the rest must be exactly the bundles
        // that were not cached yet. Distinct lets a file be requested more than once without
        // failing the test.
        Assert.Equal(_v1.Bundles.Select(b => b.Name).Except(cachedBefore).Order(), Server.BundleRequests().Skip(requestsBefore).Distinct().Order());
        Assert.Equal(_v1.Bundles.Select(b => b.Name).Order(), CachedBundles());
        AssertCacheSound(_v1);
        Assert.Empty(MessageBox.Showed);
    }

    /// <summary>
    /// The other button of the same box: the code is 0 instead of 2, no retry follows and the
    /// application is asked to quit. What was cached must still match the manifest.
    /// </summary>
    [Fact]
    public void Leaving_after_a_download_failure_stops_with_0_and_quits()
    {
        Server.Faults = (path, _) => path.EndsWith("/" + _bad, StringComparison.Ordinal) ? Fault.WrongBytes : Fault.None;
        var updater = new RecordingUpdater();
        Update(updater);

        Answer(MessageBox.EventId.No);

        Assert.Equal([0], updater.Finishes);
        Assert.True(Engine.QuitRequested);
        AssertCacheSound(_v1);
    }

    /// <summary>
    /// Pairs of a fault's name, which both switches in the test below use as their key, and the
    /// reason the player reads. A new row needs a case in the first switch, or the server stays
    /// healthy; in the second it would fall into the default, which expects a refused connection.
    /// </summary>
    public static TheoryData<string, string> ServerFaults => new()
    {
        { "wrong signature", "资源校验失败" },
        { "bundle named ../x", "资源校验失败" },
        { "manifest stalls", "服务器无响应" },
        { "version 500", "服务器错误（HTTP 500）" },
        { "server down", "无法连接服务器" },
    };

    [Theory]
    [MemberData(nameof(ServerFaults))]
    public void A_manifest_that_cannot_be_had_or_trusted_ends_in_the_server_failure_box_with_nothing_cached(string fault, string reason)
    {
        AssetMgr.RequestTimeout = 1;
        string url = ResUrl;
        switch (fault)
        {
            case "wrong signature":
                // The manifest is signed with a key other than the publisher's usual one. The key
                // is needed only while publishing, so it can be disposed before the update starts.
                using (var other = ManifestSignature.CreateKey())
                {
                    Publisher.Publish("v2", 2, [new PublishedAsset(Prefix + "a.bytes", "a")], signWith: other);
                }
                break;
            case "bundle named ../x":
                // The bundle and the asset that refers to it get the same name, so the reference
                // still holds and the "../" in the name is what gets refused.
                Publisher.Publish("v2", 2, [new PublishedAsset(Prefix + "a.bytes", "a")], tamper: m =>
                {
                    m.Bundles[0].Name = "../x";
                    m.Assets[0].Bundle = "../x";
                });
                break;
            case "manifest stalls":
                Server.Faults = (path, _) => path.EndsWith(".manifest.json", StringComparison.Ordinal) ? Fault.Stall : Fault.None;
                break;
            case "version 500":
                Server.Faults = (path, _) => path.EndsWith(".version", StringComparison.Ordinal) ? Fault.Status500 : Fault.None;
                break;
            case "server down":
                url = ClosedPort.BaseUrl;
                break;
        }
        var updater = new RecordingUpdater();

        Task task = Update(updater, url: url);

        (string title, string content, string ok, string no) = Box();
        Assert.Equal(("错误", "重试", "退出"), (title, ok, no));
        Assert.Equal("无法获取服务器资源信息：" + reason, content);
        // The technical text goes to the log, one line.
        string logged = Assert.Single(Logged(LogLevel.Error));
        Assert.StartsWith("无法获取服务器资源信息：", logged);
        // Cuts off the prefix shared by the box and the log, leaving the technical part that
        // differs from case to case.
        string error = logged["无法获取服务器资源信息：".Length..];
        switch (fault)
        {
            case "wrong signature":
                Assert.Equal("The manifest of version \"v2\" does not match its signature: refused.", error);
                break;
            case "bundle named ../x":
                Assert.StartsWith("The manifest of version \"v2\" is refused: ", error);
                Assert.Contains("../x", error);
                break;
            case "manifest stalls":
                Assert.Contains("no answer within 1 s", error);
                break;
            case "version 500":
                Assert.Contains("HTTP 500", error);
                break;
            default:
                // The version file is the first thing requested, so its full address, with the
                // platform and package folders appended, opens the error.
                Assert.StartsWith(ClosedPort.BaseUrl + "/Android/Main/Main.version: Connection refused", error);
                break;
        }
        // The update is still waiting for the box. The updater has heard nothing, not even a
        // version, and no bundle was requested.
        Assert.False(task.IsCompleted);
        Assert.Empty(updater.Calls);
        Assert.Empty(Server.BundleRequests());
        Assert.False(File.Exists(Path.Combine(CacheFolder, "Main", "active.json")));
        Assert.Empty(CachedBundles());

        Answer(MessageBox.EventId.No);
        RunUntil(() => task.IsCompleted);

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(["finish:0"], updater.Calls);
        Assert.True(Engine.QuitRequested);
    }

    /// <summary>
    /// A ReturnAction changes both the label of the second button and what it does. The action runs
    /// once, no quit is requested, and the updater still gets finish code 0.
    /// </summary>
    [Fact]
    public void With_a_return_action_the_server_failure_box_returns_instead_of_quitting()
    {
        int returns = 0;
        AssetMgr.ReturnAction = () => returns++;
        var updater = new RecordingUpdater();
        Task task = Update(updater, url: ClosedPort.BaseUrl);

        Assert.Equal("返回", Box().No);
        Answer(MessageBox.EventId.No);
        RunUntil(() => task.IsCompleted);

        Assert.Equal((1, false), (returns, Engine.QuitRequested));
        Assert.Equal(["finish:0"], updater.Calls);
    }
}
