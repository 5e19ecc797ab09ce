/*
 * Follows updates from the first call to the finish code, mostly with a healthy server. A test
 * publishes files, sets the network, mode or hooks, starts the update with a RecordingUpdater and
 * compares the ordered calls it received. A normal run reports the version, may ask about the
 * size, runs the hooks, downloads with progress and ends with a finish code: 1 for done, 0 for
 * stopped or taken over, 2 for retry. Tests that must act while an update is still running call
 * AssetMgr.UpdatePackage directly and drive it with RunUntil.
 */
using System.Text.RegularExpressions;
using Ovrane.Platform.Device;
using Ovrane.Platform.Logging;
using Ovrane.Testing.Http;
using Ovrane.Testing.Packages;
using Ovrane.Testing.Shell.Packages;

namespace Ovrane.Core.Tests.Packages;

public sealed partial class PackageUpdateTests : PackagesFixture
{
    /// <summary>
    /// Sent between the last progress and the finish when no ReturnAction is set.
    /// </summary>
    private const string Loading = "message://////加载中，请稍后//////";
    /// <summary>
    /// 2 * 1024 * 1024 bytes. An update of exactly this size does not ask; one byte more can.
    /// </summary>
    private const long Threshold = 2_097_152;

    [Fact]
    public void A_small_update_reports_the_version_the_total_progress_and_the_finish_on_the_main_thread()
    {
        Publisher.Publish("v1", 1,
        [
            new PublishedAsset(Prefix + "a.txt", PackagePublisher.Filler(3000, 1)),
            new PublishedAsset(Prefix + "b.txt", PackagePublisher.Filler(5000, 2)),
        ]);
        var updater = new RecordingUpdater();

        Task task = Update(updater);

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal("version:v1", updater.Calls[0]);
        // The last three calls are fixed. What lies between them and the version depends on how
        // the downloads interleave, so it is checked only by pattern.
        Assert.Equal(["progress:1", Loading, "finish:1"], updater.Calls[^3..]);
        string[] middle = [.. updater.Calls[1..^3]];
        Assert.NotEmpty(middle);
        Assert.All(middle.Where(c => c.StartsWith("message:", StringComparison.Ordinal)), c => Assert.Matches(ProgressText(), c));
        // The last report before the finish shows everything downloaded.
        Assert.Contains("message:正在下载，总进度7.81KB/7.81KB", middle);
        // A single thread id, the test's own, means that no callback came from a download thread.
        Assert.Equal([Environment.CurrentManagedThreadId], updater.Threads);
        Assert.Equal(2, CachedBundles().Count);
        Assert.Empty(MessageBox.Showed);
    }

    [Fact]
    public void Progress_is_the_share_of_all_bytes_rounded_to_two_places()
    {
        Publisher.Publish("v1", 1,
        [
            new PublishedAsset(Prefix + "a.txt", PackagePublisher.Filler(3000, 1)),
            new PublishedAsset(Prefix + "b.txt", PackagePublisher.Filler(3000, 2)),
            new PublishedAsset(Prefix + "c.txt", PackagePublisher.Filler(3000, 3)),
        ]);
        var release = new TaskCompletionSource();
        // Lets the version, the manifest and a.txt through and holds the other two bundles.
        // Progress then has to stop at one file of three, which makes 0.33 certain to be seen.
        Server.BeforeAnswer = path => path.Contains("/a-txt_", StringComparison.Ordinal) || !path.EndsWith(".raw", StringComparison.Ordinal) ? Task.CompletedTask : release.Task;
        var updater = new RecordingUpdater();

        Task task = AssetMgr.UpdatePackage("Poker", ResUrl, ResUrl, updater);
        try
        {
            RunUntil(() => updater.Calls.Contains("progress:0.33"));
        }
        finally
        {
            // Released even when the wait fails, so that the held answers do not stay blocked on
            // the server.
            release.TrySetResult();
        }
        RunUntil(() => task.IsCompleted);

        int third = updater.Calls.IndexOf("progress:0.33");
        // The message comes just before its progress value: 3000 / 1024 gives 2.93KB of 9000 /
        // 1024 = 8.79KB, and 3000 / 9000 rounds to 0.33.
        Assert.Equal("message:正在下载，总进度2.93KB/8.79KB", updater.Calls[third - 1]);
        Assert.Equal("finish:1", updater.Calls[^1]);
    }

    /// <summary>
    /// Size and situation both have to call for the prompt. A return action makes a local network
    /// ask as well, but it does not lower the limit, as the last row shows with exactly 2 MiB.
    /// </summary>
    [Theory]
    [InlineData(Threshold, NetworkReachability.ReachableViaCarrierDataNetwork, false, false)]
    [InlineData(Threshold + 1, NetworkReachability.ReachableViaCarrierDataNetwork, false, true)]
    [InlineData(Threshold + 1, NetworkReachability.ReachableViaLocalAreaNetwork, false, false)]
    [InlineData(Threshold + 1, NetworkReachability.ReachableViaLocalAreaNetwork, true, true)]
    [InlineData(Threshold, NetworkReachability.ReachableViaLocalAreaNetwork, true, false)]
    public void Only_more_than_2_MiB_off_a_local_network_or_with_a_return_action_asks_first(long total, NetworkReachability network, bool returnAction, bool prompts)
    {
        // The total is split over an untagged and a tagged file. For Threshold + 1 the big one
        // alone is 2,096,153 bytes, below the limit, so the prompt appears only if both are
        // counted.
        Publisher.Publish("v1", 1,
        [
            new PublishedAsset(Prefix + "big.bytes", PackagePublisher.Filler((int)total - 1000, 1)),
            new PublishedAsset(Prefix + "small.bytes", PackagePublisher.Filler(1000, 2), null, "Poker"),
        ]);
        SetNetwork(network);
        int returns = 0;
        if (returnAction)
        {
            AssetMgr.ReturnAction = () => returns++;
        }
        var updater = new RecordingUpdater();

        Task task = Update(updater);

        if (!prompts)
        {
            Assert.Empty(MessageBox.Showed);
            Assert.Equal("finish:1", updater.Calls[^1]);
            return;
        }
        // 2,097,153 bytes still round to 2.00MB. The updater gets the size as a message before the
        // box is answered, and no bundle is requested until then.
        Assert.Equal(["version:v1", "message:需要更新, 大小: 2.00MB"], updater.Calls);
        Assert.Equal(("提示", "发现资源更新，总计需下载 2.00MB", "下载", returnAction ? "返回" : "退出"), Box());
        Assert.Empty(Server.BundleRequests());
        Assert.False(task.IsCompleted);

        Answer(MessageBox.EventId.Ok);
        RunUntil(() => task.IsCompleted);

        Assert.Equal("finish:1", updater.Calls[^1]);
        Assert.Equal(2, CachedBundles().Count);
        // Accepting the download must not run the return action, which belongs to the other
        // button.
        Assert.Equal(0, returns);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Declining_the_size_prompt_stops_with_0_and_quits_or_runs_the_return_action(bool returnAction)
    {
        Publisher.Publish("v1", 1, [new PublishedAsset(Prefix + "big.bytes", PackagePublisher.Filler((int)Threshold + 1, 1))]);
        SetNetwork(NetworkReachability.ReachableViaCarrierDataNetwork);
        int returns = 0;
        Action back = () => returns++;
        if (returnAction)
        {
            AssetMgr.ReturnAction = back;
        }
        // Set so that the end of the test can show it cleared even though the update stopped at
        // the prompt.
        AssetMgr.BeforeDownLoadFunc = () => true;
        var updater = new RecordingUpdater();
        Task task = Update(updater);

        Answer(MessageBox.EventId.No);
        RunUntil(() => task.IsCompleted);

        Assert.Equal(["version:v1", "message:需要更新, 大小: 2.00MB", "finish:0"], updater.Calls);
        Assert.Equal(returnAction ? 1 : 0, returns);
        Assert.Equal(!returnAction, Engine.QuitRequested);
        Assert.Empty(Server.BundleRequests());
        Assert.Null(AssetMgr.BeforeDownLoadFunc);
        // The game code's return action is its own to clear.
        Assert.Same(returnAction ? back : null, AssetMgr.ReturnAction);
    }

    /// <summary>
    /// With a ReturnAction set, the closing progress and loading message are left out. The
    /// "progress:1" expected here comes from the download itself.
    /// </summary>
    [Fact]
    public void With_a_return_action_a_finished_download_skips_the_last_progress_and_the_loading_message()
    {
        Publisher.Publish("v1", 1, [new PublishedAsset(Prefix + "a.txt", "a")]);
        AssetMgr.ReturnAction = () => { };
        var updater = new RecordingUpdater();

        Update(updater);

        // The downloader's own last report, then the finish and nothing between.
        Assert.Equal(["message:正在下载，总进度1.00B/1.00B", "progress:1", "finish:1"], updater.Calls[^3..]);
        Assert.DoesNotContain(Loading, updater.Calls);
    }

    [Fact]
    public void Nothing_to_download_still_reports_the_version_and_finishes_with_1_without_asking()
    {
        Publisher.Publish("v1", 1, [new PublishedAsset(Prefix + "a.txt", PackagePublisher.Filler((int)Threshold + 1, 1))]);
        SetNetwork(NetworkReachability.ReachableViaCarrierDataNetwork);
        // The first update fills the cache and has to get past the size prompt, because the file
        // is one byte over the limit on a carrier network.
        Task first = Update(new RecordingUpdater());
        Answer(MessageBox.EventId.Ok);
        RunUntil(() => first.IsCompleted);
        Assert.Single(CachedBundles());
        int overs = 0;
        AssetMgr.OverDownLoadAction = () => overs++;
        // Would stop the update with 0 if it were asked, so finishing with 1 shows that it was
        // not.
        AssetMgr.BeforeDownLoadFunc = () => false;
        var updater = new RecordingUpdater();

        Update(updater);

        // The same file and network prompted before, but now nothing is left to fetch, so the size
        // counted is that of missing files only.
        Assert.Equal(["version:v1", "progress:1", Loading, "finish:1"], updater.Calls);
        Assert.Empty(MessageBox.Showed);
        // The hooks are only asked before a download, but cleared at every end.
        Assert.Equal(0, overs);
        Assert.Null(AssetMgr.OverDownLoadAction);
        Assert.Null(AssetMgr.BeforeDownLoadFunc);
    }

    [Fact]
    public void An_empty_name_list_sets_nothing_up_and_finishes_with_1()
    {
        var updater = new RecordingUpdater();

        // No address anywhere: a set-up would fail.
        Task task = AssetMgr.UpdatePackage([], null, null, updater);

        Assert.True(task.IsCompletedSuccessfully);
        // The closing calls are the same as after a real update, but there is no version, since no
        // server was asked and no package was created.
        Assert.Equal(["progress:1", Loading, "finish:1"], updater.Calls);
        Assert.Null(Engine.Packages.TryGetPackage("Main"));
    }

    [Fact]
    public void The_over_download_hook_takes_the_download_over_and_is_cleared()
    {
        Publisher.Publish("v1", 1, [new PublishedAsset(Prefix + "a.txt", "a")]);
        var order = new List<string>();
        var updater = new RecordingUpdater { AfterFinish = r => order.Add("finish:" + r) };
        AssetMgr.OverDownLoadAction = () => order.Add("over");
        // Throws if called, which would fail the update, so the test also proves that
        // OverDownLoadAction is looked at first.
        AssetMgr.BeforeDownLoadFunc = () => throw new InvalidOperationException("not asked when the download is taken over");

        Task task = Update(updater);

        Assert.True(task.IsCompletedSuccessfully);
        // The updater is told 0 before the hook runs. Code in the hook can therefore count on this
        // update having already reported its end.
        Assert.Equal(["finish:0", "over"], order);
        Assert.Equal(["version:v1", "finish:0"], updater.Calls);
        Assert.Null(AssetMgr.OverDownLoadAction);
        Assert.Null(AssetMgr.BeforeDownLoadFunc);
        Assert.Empty(Server.BundleRequests());
    }

    /// <summary>
    /// True downloads the one file and finishes with 1; false requests no bundle and finishes with
    /// 0 without a box. Either way the hook is asked once and then cleared, so it has to be set
    /// again for the next update.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_before_download_hook_decides_whether_the_download_starts(bool answer)
    {
        Publisher.Publish("v1", 1, [new PublishedAsset(Prefix + "a.txt", "a")]);
        int asked = 0;
        AssetMgr.BeforeDownLoadFunc = () =>
        {
            asked++;
            return answer;
        };
        var updater = new RecordingUpdater();

        Update(updater);

        Assert.Equal(1, asked);
        Assert.Equal(answer ? 1 : 0, updater.Finishes.Single());
        Assert.Equal(answer ? 1 : 0, Server.BundleRequests().Count);
        Assert.Null(AssetMgr.BeforeDownLoadFunc);
    }

    [Fact]
    public void Only_the_first_downloader_can_ask_and_it_shows_the_total_of_all()
    {
        // The first name alone needs 1024 bytes, far below the limit. The prompt can therefore
        // appear only because the sizes of both names are added up: 3,146,752 bytes, shown as
        // 3.00MB.
        Publisher.Publish("v1", 1,
        [
            new PublishedAsset(Prefix + "common.bytes", PackagePublisher.Filler(1024, 1)),
            new PublishedAsset(Prefix + "Poker/table.bytes", PackagePublisher.Filler(3 * 1024 * 1024, 2), null, "Poker"),
        ]);
        SetNetwork(NetworkReachability.ReachableViaCarrierDataNetwork);
        var updater = new RecordingUpdater();

        // "Main" takes the untagged file; "Poker" the tagged one and, again, the untagged one.
        Task task = AssetMgr.UpdatePackage(["Main", "Poker"], ResUrl, ResUrl, updater);
        RunUntil(() => MessageBox.Showed.Count > 0);

        Assert.Equal(["version:v1", "message:需要更新, 大小: 3.00MB"], updater.Calls);
        Assert.Equal(("提示", "发现资源更新，总计需下载 3.00MB", "下载", "退出"), Box());

        Answer(MessageBox.EventId.Ok);
        // A second prompt would hold the update up here.
        RunUntil(() => task.IsCompleted);

        Assert.Empty(MessageBox.Showed);
        Assert.Equal(["progress:1", Loading, "finish:1"], updater.Calls[^3..]);
        // The untagged file belongs to both names but ends up in the cache once, next to the
        // tagged one.
        Assert.Equal(2, CachedBundles().Count);
        // Both names asked the server for the version and the manifest.
        Assert.Equal(2, Server.Requests.Count(r => r.EndsWith("/Main.version", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_server_failure_for_the_second_name_asks_to_retry_and_downloads_nothing()
    {
        Publisher.Publish("v1", 1, [new PublishedAsset(Prefix + "a.txt", "a")]);
        // The first request for the version file is answered and the second fails, so "Main" gets
        // through and "Poker" does not.
        Server.Faults = (path, before) => path.EndsWith("/Main.version", StringComparison.Ordinal) && before == 1 ? Fault.Status500 : Fault.None;
        var updater = new RecordingUpdater();

        Task task = AssetMgr.UpdatePackage(["Main", "Poker"], ResUrl, ResUrl, updater);
        RunUntil(() => MessageBox.Showed.Count > 0);

        (string title, string content, string ok, string no) = Box();
        Assert.Equal(("错误", "重试", "退出"), (title, ok, no));
        Assert.Equal("无法获取服务器资源信息：服务器错误（HTTP 500）", content);
        // The version of the first name was already reported, yet its file is not downloaded: the
        // names are all looked up before the first download begins.
        Assert.Equal(["version:v1"], updater.Calls);
        Assert.False(task.IsCompleted);

        Answer(MessageBox.EventId.Ok);
        RunUntil(() => task.IsCompleted);

        Assert.True(task.IsCompletedSuccessfully);
        // Choosing retry only reports code 2. The update does not start again by itself; that is
        // left to whoever receives the code, and this updater does nothing with it.
        Assert.Equal(["version:v1", "finish:2"], updater.Calls);
        Assert.Empty(Server.BundleRequests());
        Assert.False(Engine.QuitRequested);
    }

    [Theory]
    [InlineData(Updater.UpdateMode.Locality)]
    [InlineData(Updater.UpdateMode.Simulate)]
    public void Without_a_server_mode_the_update_asks_nobody_and_finishes_with_1(Updater.UpdateMode mode)
    {
        // Each source gets the same asset path with different text, "shipped" or "simulated", so
        // the text loaded at the end tells which one the mode reads.
        Publisher.Publish("v1", 1, [new PublishedAsset(Prefix + "a.txt", "shipped")], folder: ShippedFolder);
        string development = Path.Combine(BuiltIn, "..", "dev");
        Directory.CreateDirectory(Path.Combine(development, Prefix));
        File.WriteAllText(Path.Combine(development, Prefix, "a.txt"), "simulated");
        Engine.Packages.Settings.DevelopmentFolder = development;
        SetMode(mode);
        var updater = new RecordingUpdater();

        // An address is still required, but nothing answers at this one, so contacting it would
        // make the update fail.
        Task task = Update(updater, url: ClosedPort.BaseUrl);

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(["progress:1", Loading, "finish:1"], updater.Calls);
        Assert.Empty(Server.Requests);
        Assert.Equal(mode == Updater.UpdateMode.Locality ? "shipped" : "simulated", AssetMgr.LoadRaw(Prefix + "a.txt").GetRawFileText());
    }

    /// <summary>
    /// Nothing is published into the shipped folder, so Locality mode finds no manifest. The
    /// failure uses the same box as a server failure, with its own reason, and must not pass for an
    /// update with nothing to do.
    /// </summary>
    [Fact]
    public void An_offline_package_that_cannot_be_read_is_not_reported_as_up_to_date()
    {
        SetMode(Updater.UpdateMode.Locality);
        var updater = new RecordingUpdater();

        Task task = Update(updater);

        (string title, string content, string ok, string no) = Box();
        Assert.Equal(("错误", "重试", "退出"), (title, ok, no));
        Assert.Equal("无法获取服务器资源信息：本地资源无法读取", content);
        Assert.Contains(Logged(LogLevel.Error), l => l.StartsWith("无法获取服务器资源信息：The package Main could not be initialised: no manifest", StringComparison.Ordinal));
        Assert.Empty(updater.Calls);

        Answer(MessageBox.EventId.No);
        RunUntil(() => task.IsCompleted);

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(["finish:0"], updater.Calls);
        Assert.True(Engine.QuitRequested);
    }

    /// <summary>
    /// The updater may be null. The prompt and the download do not depend on it, only the reports
    /// are lost.
    /// </summary>
    [Fact]
    public void An_update_without_an_updater_still_asks_and_downloads()
    {
        Publisher.Publish("v1", 1, [new PublishedAsset(Prefix + "big.bytes", PackagePublisher.Filler((int)Threshold + 1, 1))]);
        SetNetwork(NetworkReachability.ReachableViaCarrierDataNetwork);

        Task task = Update(null);
        Assert.Equal("提示", Box().Title);
        Answer(MessageBox.EventId.Ok);
        RunUntil(() => task.IsCompleted);

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Single(CachedBundles());
    }

    [Fact]
    public void An_update_removes_the_boxes_left_by_the_one_before()
    {
        Publisher.Publish("v1", 1, [new PublishedAsset(Prefix + "a.txt", "a")]);
        MessageBox left = MessageBox.Show("错误", "下载失败：earlier", "重试", "退出");

        Update(new RecordingUpdater());

        // The old box loses its object and is in neither the shown nor the hidden list, so it was
        // removed and not just hidden.
        Assert.Null(left.Object);
        Assert.Empty(MessageBox.Showed);
        Assert.Empty(MessageBox.Hidden);
    }

    /// <summary>
    /// The unit is chosen from the exact size before rounding. 1048575 is one byte short of a MB,
    /// so it stays in KB and 1023.999 is shown as 1024.00KB. MB is the largest unit, which is why
    /// 1073741824 gives 1024.00MB.
    /// </summary>
    [Theory]
    [InlineData(0f, "0.00B")]
    [InlineData(1023f, "1023.00B")]
    [InlineData(1024f, "1.00KB")]
    [InlineData(1536f, "1.50KB")]
    [InlineData(1048575f, "1024.00KB")]
    [InlineData(1048576f, "1.00MB")]
    [InlineData(5242880f, "5.00MB")]
    [InlineData(1073741824f, "1024.00MB")]
    public void GetDisplaySize_gives_two_decimals_and_the_unit(float bytes, string expected)
    {
        Assert.Equal(expected, AssetMgr.GetDisplaySize(bytes));
    }

    [Fact]
    public void A_failed_file_is_told_to_the_updater_and_the_log()
    {
        string name = Publisher.Publish("v1", 1, [new PublishedAsset(Prefix + "a.txt", "abcdef")]).Bundles.Single().Name;
        Server.Faults = (path, _) => path.EndsWith(".raw", StringComparison.Ordinal) ? Fault.Status500 : Fault.None;
        var updater = new RecordingUpdater();

        Update(updater);

        // The player reads the file without its hash and a reason; the log has the full name, the status and the address.
        Assert.Equal("message:下载a-txt失败：服务器错误（HTTP 500）", Assert.Single(updater.Calls, c => c.StartsWith("message:下载", StringComparison.Ordinal)));
        string logged = Assert.Single(Logged(LogLevel.Error));
        Assert.Equal($"下载{name}失败：HTTP 500 Internal Server Error ({ResUrl}/Android/Main/{name})", logged);
    }

    /// <summary>
    /// Tied to the 8000 bytes published by the first test, whose total is always 7.81KB. Only the
    /// downloaded part may vary, in any unit but with two decimals.
    /// </summary>
    [GeneratedRegex(@"^message:正在下载，总进度\d+\.\d\d(B|KB|MB)/7\.81KB$")]
    private static partial Regex ProgressText();
}
