using Ovrane.Launcher;
using Ovrane.Platform.NativeBridge;
using Ovrane.Platform.Packages;
using Ovrane.Testing.Http;
using Ovrane.Testing.Packages;
using Ovrane.Testing.Shell.Packages;

namespace Ovrane.Core.Tests.Packages;

public sealed class PackageSetUpTests : PackagesFixture
{
    /// <summary>
    /// One small file is enough here, as these tests look at addresses and lookups rather than at
    /// sizes.
    /// </summary>
    public PackageSetUpTests()
    {
        Publisher.Publish("v1", 1, [new PublishedAsset(Prefix + "a.txt", "a")]);
    }

    [Theory]
    [InlineData("/res", "/res/Android/Main/Main.version")]
    // A base that already ends with the package's folder is used as it is.
    [InlineData("/res/Android/Main", "/res/Android/Main/Main.version")]
    // One more slash and it no longer ends with the folder: the folder is appended after the slash.
    [InlineData("/res/Android/Main/", "/res/Android/Main//Android/Main/Main.version")]
    public void The_package_folder_is_appended_to_the_base_address_unless_it_ends_with_it(string basePath, string expectedRequest)
    {
        var updater = new RecordingUpdater();

        Update(updater, url: Server.BaseUrl + basePath);

        // Only the first request is compared, because it already shows the folder that was built
        // from the base address. Whether the update then succeeds does not matter to this test.
        Assert.Equal(expectedRequest, Server.Requests.First());
    }

    /// <summary>
    /// The columns are: resource address passed in, resource address in the settings, the same two
    /// for the fallback, and whether the update works. Each address is resolved on its own, so row
    /// three takes the first from the argument and the second from the settings.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, false, true)]
    [InlineData(false, true, true, false, true)]
    [InlineData(true, false, false, true, true)]
    // A resource address alone is not enough: the fallback has to come from somewhere too.
    [InlineData(true, false, false, false, false)]
    [InlineData(false, false, true, false, false)]
    [InlineData(false, false, false, false, false)]
    public void Empty_addresses_come_from_the_app_settings_and_none_at_all_fails_the_update_without_a_box(
        bool resourceGiven, bool appResource, bool fallbackGiven, bool appFallback, bool works)
    {
        // Missing values are null in one place and an empty string in the other, here and in the
        // call below, so both forms have to count as not given.
        AppSetting.ResourceUrl = appResource ? ResUrl : null;
        AppSetting.FallbackUrl = appFallback ? ResUrl : string.Empty;
        var updater = new RecordingUpdater();

        Task task = AssetMgr.UpdatePackage("Poker", resourceGiven ? ResUrl : string.Empty, fallbackGiven ? ResUrl : null, updater);
        RunUntil(() => task.IsCompleted || updater.Finishes.Count > 0);

        if (works)
        {
            Assert.Equal([1], updater.Finishes);
            Assert.True(task.IsCompletedSuccessfully);
            return;
        }
        Assert.True(task.IsFaulted);
        // The task wraps the failure in an AggregateException, so the real message is in
        // InnerException.
        Assert.Equal("资源地址未初始化", task.Exception!.InnerException!.Message);
        Assert.Empty(updater.Calls);
        Assert.Empty(MessageBox.Showed);
        Assert.Empty(Server.Requests);
        // The addresses are checked before anything is set up: a failed update leaves no package,
        // no request, no box and no call to the updater.
        Assert.Null(Engine.Packages.TryGetPackage("Main"));
    }

    /// <summary>
    /// The address check does not depend on the mode. Callers have to supply addresses even when
    /// the update will contact no server.
    /// </summary>
    [Theory]
    [InlineData(Updater.UpdateMode.Locality)]
    [InlineData(Updater.UpdateMode.Simulate)]
    public void Modes_without_a_server_still_need_an_address(Updater.UpdateMode mode)
    {
        SetMode(mode);

        Task task = AssetMgr.UpdatePackage("Poker", null, null, new RecordingUpdater());
        RunUntil(() => task.IsCompleted);

        Assert.Equal("资源地址未初始化", task.Exception!.InnerException!.Message);
    }

    [Fact]
    public void A_second_set_up_keeps_the_addresses_of_the_first_and_every_name_reads_the_one_package_Main()
    {
        var updater = new RecordingUpdater();
        Update(updater);
        int before = Server.Requests.Count;

        // Nothing listens there: the update only works if the first addresses stay in force.
        Update(updater, url: ClosedPort.BaseUrl);

        Assert.Equal([1, 1], updater.Finishes);
        // The second update must really have gone back to the server. Without this, finishing with
        // 1 could also mean that it asked nobody.
        Assert.True(Server.Requests.Count > before);
        AssetPackage main = Assert.IsType<AssetPackage>(Engine.Packages.DefaultPackage);
        Assert.Equal("Main", main.PackageName);
        // GetPackage gives the package Main for another name and for null, while TryGetPackage
        // looks for the exact name and finds no "Poker".
        Assert.Same(main, AssetMgr.GetPackage("Poker"));
        Assert.Same(main, AssetMgr.GetPackage(null));
        Assert.Null(Engine.Packages.TryGetPackage("Poker"));
    }

    [Fact]
    public void Each_built_in_file_is_asked_about_once_and_the_first_answer_stays()
    {
        // Records each path that reaches the activity. The final comparison with this list shows
        // which queries were answered from memory.
        var asked = new List<string>();
        bool fail = true;
        UseActivity(path =>
        {
            asked.Add(path);
            if (fail)
            {
                fail = false;
                throw new InvalidOperationException("the activity is not ready");
            }
            return File.Exists(Path.Combine(BuiltIn, "Files", path));
        });
        var query = new QueryStreamingAssetsFileServices();

        // A failing call reaches the caller and leaves nothing behind, so the next query asks again.
        Assert.Throws<JavaException>(() => query.QueryStreamingAssets("Main/a.raw"));
        // This is the first real answer, false because the file does not exist yet, and it is the
        // one that is remembered.
        Assert.False(query.QueryStreamingAssets("Main/a.raw"));
        Directory.CreateDirectory(ShippedFolder);
        File.WriteAllText(Path.Combine(ShippedFolder, "a.raw"), "now it is there");
        File.WriteAllText(Path.Combine(ShippedFolder, "b.raw"), "b");

        // The file exists by now, but the remembered false still wins. A built-in file that
        // appears after the first query is therefore not noticed.
        Assert.False(query.QueryStreamingAssets("Main/a.raw"));
        Assert.True(query.QueryStreamingAssets("Main/b.raw"));
        // The helper takes the path with "BuildinFiles/" in front, which the query service adds
        // itself. Both share the remembered answers, so b.raw is asked about only once.
        Assert.True(StreamingAssetsHelper.FileExists("BuildinFiles/Main/b.raw"));

        // Five queries lead to three calls: a.raw when it throws, a.raw again for its answer, and
        // b.raw once.
        Assert.Equal(["BuildinFiles/Main/a.raw", "BuildinFiles/Main/a.raw", "BuildinFiles/Main/b.raw"], asked);
    }

    [Fact]
    public void The_activity_is_read_from_the_player_class_once_and_kept()
    {
        UseActivity(_ => false);
        var runtime = (DesktopJavaRuntime)Engine.JavaRuntime;

        // Three different paths are used because a repeated one would be answered from memory and
        // would not show whether the activity is kept.
        StreamingAssetsHelper.FileExists("BuildinFiles/Main/x.raw");
        StreamingAssetsHelper.FileExists("BuildinFiles/Main/y.raw");
        StreamingAssetsHelper.FileExists("BuildinFiles/Main/z.raw");

        Assert.Equal(1, runtime.ConstructionCount(DesktopAndroidSide.ActivityClassName));
    }

    /// <summary>Puts an activity on the desktop's native side whose "CheckAssetExist" answers with <paramref name="answer"/>.</summary>
    private void UseActivity(Func<string, bool> answer) =>
        ((DesktopJavaRuntime)Engine.JavaRuntime).Register(new DesktopJavaClass(DesktopAndroidSide.ActivityClassName)
            .Constructor(0, _ => new object())
            .Method(JavaPlayer.CheckAssetExistMethod, 1, (_, args) => answer((string)args[0]!)));
}
