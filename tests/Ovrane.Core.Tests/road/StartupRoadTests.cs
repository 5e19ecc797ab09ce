/*
 * Walks the launcher scene frame by frame from the version check to the entry into the game
 * module, or to the box that stops it. The constructor points the app at a loopback server and
 * swaps AotMainUse.UpdatePackage for a delegate that runs the real update with a Recorder placed
 * in front of the real screen. The calls therefore reach the screen as usual and are also kept in
 * order in _calls. A test that goes on to the game must publish the package and queue its version
 * replies before it loads the launcher scene. The module signals its entry through an environment
 * variable, cleared before and after each test.
 */
using Ovrane.Core.Tests.HotUpdate;
using Ovrane.Core.Tests.VersionCheck;
using Ovrane.Platform.Device;
using Ovrane.Platform.Packages.Format;
using Ovrane.Platform.Ui.Widgets;
using Ovrane.Testing.Http;
using Ovrane.Testing.Packages;
using Ovrane.Testing.Shell.Packages;

namespace Ovrane.Core.Tests.Road;

/// <summary>
/// The whole start-up road in the shipped launcher scene, headless: the fades, the update screen,
/// the version check against an app server on loopback, the package update from a resource server
/// on loopback, the game scene and the entry into a game module taken from the package.
/// </summary>
public sealed class StartupRoadTests : PackagesFixture, IDisposable
{
    private const string GameScene = Prefix + "Scene/Game.scene.json";

    private readonly TestHttpServer _appServer = new();
    /// <summary>
    /// Receives the addresses the app asks the platform to open, so that no browser is started.
    /// </summary>
    private readonly List<Uri> _opened = [];
    private readonly List<string> _calls = [];
    /// <summary>
    /// Filled in by Publish from the bundle sizes, not the asset sizes, because the download text
    /// counts bundles.
    /// </summary>
    private long _totalBytes;

    public StartupRoadTests()
    {
        Environment.SetEnvironmentVariable(GameModuleImage.Marker, null);
        AppSetting.OverrideAppNet(_appServer.BaseUrl + "/ovrane");
        Engine.App.UrlOpener = _opened.Add;
        // The real update, reporting to the real screen; every call is also written down in order.
        AotMainUse.UpdatePackage = (package, resource, fallback, screen) =>
            AssetMgr.UpdatePackage(package, resource, fallback, new Recorder(screen, _calls));
    }

    /// <summary>
    /// Update type 1 leads to the package update from the given address. Being a property, it reads
    /// ResUrl at each use.
    /// </summary>
    private string UpdateReply => $$$"""{"errcode":0,"body":{"updateType":1,"url":"{{{ResUrl}}}"}}""";

    /// <summary>
    /// True only once code inside the module has run.
    /// </summary>
    private bool GameEntered => Environment.GetEnvironmentVariable(GameModuleImage.Marker) == "entered";

    [Fact]
    public void From_the_launcher_scene_to_the_game_with_the_update_screen_showing_the_download()
    {
        Publish(extraBytes: 300_000);
        _appServer.Enqueue(CannedReply.Json(UpdateReply));

        LoadLauncherScene();
        RunUntil(() => GameEntered);

        Assert.Single(_appServer.Requests);
        Assert.Equal("资源版本号: v1", Screen().version!.Text);
        // The version, then the download's progress in bytes, then the loading line and the finish.
        Assert.Equal("version:v1", _calls[0]);
        // The loading line and the finish must be the very last calls, in this order.
        Assert.Equal(["message://////加载中，请稍后//////", "finish:1"], _calls[^2..]);
        string[] downloading = [.. _calls.Where(c => c.StartsWith("message:正在下载，总进度", StringComparison.Ordinal))];
        Assert.NotEmpty(downloading);
        // The last download message has to end with the full size, written by the same formatter
        // the screen text uses.
        Assert.EndsWith("/" + AssetMgr.GetDisplaySize(_totalBytes), downloading[^1], StringComparison.Ordinal);
        // Cuts the prefix off and parses the rest, so "progress:0.5" gives 0.5; the culture
        // matches the one Recorder writes with.
        float[] progress = [.. _calls.Where(c => c.StartsWith("progress:", StringComparison.Ordinal)).Select(c => float.Parse(c["progress:".Length..], System.Globalization.CultureInfo.InvariantCulture))];
        // Comparing the values with their sorted copy proves that the progress never falls; equal
        // neighbours are allowed.
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal("100%", Screen().progressV!.Text);
        Assert.Equal("//////加载中，请稍后//////", Screen().progressText!.Text);
        // The bar is hidden at the end, while its texts keep their last values and can still be
        // read.
        Assert.False(Screen().progressBar!.SceneObject.ActiveSelf);
        Assert.Contains(Engine.Scenes.LoadedScenes, s => s.Name == "Game");
        Assert.True(InitOvrane.Success);
        // The module must be loaded before it is reflected on, and each of the two happens once.
        Assert.Equal(["热更A_QMV.HotFix.dll加载成功", "热更A_QMV.HotFix.dll反射成功"], Logged(Platform.Logging.LogLevel.Info).Where(l => l.StartsWith("热更", StringComparison.Ordinal)));
        Assert.Contains("成功进入热更场景", Logged(Platform.Logging.LogLevel.Info));
        Assert.Empty(MessageBox.Showed);
    }

    [Fact]
    public void A_failed_version_check_answered_with_retry_then_goes_on()
    {
        Publish(extraBytes: 1000);
        // Replies are handed out in queue order: the error answers the first check and the sound
        // reply answers the retry.
        _appServer.Enqueue(CannedReply.Json("""{"errcode":1}""", status: 500));
        _appServer.Enqueue(CannedReply.Json(UpdateReply));

        LoadLauncherScene();
        RunUntil(() => MessageBox.Showed.Count == 1);
        Assert.Equal(("网络异常", "获取版本信息失败", "重试", "退出"), Box());
        Answer(MessageBox.EventId.Ok);
        RunUntil(() => GameEntered);

        Assert.Equal(2, _appServer.Requests.Count);
        // The retry has to send the same request body as the first try.
        Assert.Equal(_appServer.Requests[0].Body, _appServer.Requests[1].Body);
    }

    [Theory]
    [InlineData(MessageBox.EventId.Ok, true)]
    [InlineData(MessageBox.EventId.No, false)]
    public void On_mobile_data_a_large_download_asks_first(MessageBox.EventId answer, bool entersGame)
    {
        // The filler alone is exactly 3 MB (3,145,728 bytes) and the scene and module add a
        // little, so only the leading "3." and the unit are compared.
        Publish(extraBytes: 3 * 1024 * 1024);
        _appServer.Enqueue(CannedReply.Json(UpdateReply));
        // Set before the scene is loaded, since the update decides by the kind of network whether
        // to ask.
        SetNetwork(NetworkReachability.ReachableViaCarrierDataNetwork);

        LoadLauncherScene();
        RunUntil(() => MessageBox.Showed.Count == 1);
        (string title, string content, string ok, string no) = Box();
        Assert.Equal(("提示", "下载", "退出"), (title, ok, no));
        Assert.StartsWith("发现资源更新，总计需下载 3.", content, StringComparison.Ordinal);
        Assert.EndsWith("MB", content, StringComparison.Ordinal);
        Answer(answer);

        if (entersGame)
        {
            RunUntil(() => GameEntered);
            Assert.False(Engine.QuitRequested);
        }
        else
        {
            RunUntil(() => Engine.QuitRequested);
            Assert.False(GameEntered);
            // The question comes before the download, so declining leaves no bundle behind.
            Assert.Empty(CachedBundles());
        }
    }

    [Fact]
    public void Update_type_2_opens_the_download_page_through_the_platform()
    {
        _appServer.Enqueue(CannedReply.Json("""{"errcode":0,"body":{"updateType":2,"url":"https://example.com/ovrane/download"}}"""));

        LoadLauncherScene();
        RunUntil(() => MessageBox.Showed.Count == 1);
        (string title, _, string ok, _) = Box();
        // The texts are read before this, because answering takes the box away.
        Answer(MessageBox.EventId.Ok);
        T.Step();

        Assert.Equal(("版本更新", "前往"), (title, ok));
        // The address from the reply is passed on unchanged, and exactly once.
        Assert.Equal([new Uri("https://example.com/ovrane/download")], _opened);
        Assert.False(GameEntered);
    }

    /// <summary>
    /// Hides the base method; listing IDisposable again on the class makes interface calls arrive
    /// here, so the server and the marker are dealt with before the base is released.
    /// </summary>
    public new void Dispose()
    {
        _appServer.Dispose();
        Environment.SetEnvironmentVariable(GameModuleImage.Marker, null);
        base.Dispose();
    }

    private void Publish(int extraBytes)
    {
        // The module is encrypted with the key of the app's own configuration, as the road to the
        // game expects.
        string key = AppSetting.GetAppConfig()!.DLL_Key;
        PackageManifest manifest = Publisher.Publish("v1", 1,
        [
            new PublishedAsset(GameScene, """{ "name": "Game", "objects": [ { "name": "Table" } ] }"""),
            new PublishedAsset(Prefix + "DLL/A_QMV.HotFix.dll.bytes", CryptoMgr.AesEncrypt(GameModuleImage.Image, key)),
            new PublishedAsset("Assets/HotUpdateResources/Poker/Art/Felt.bytes", PackagePublisher.Filler(extraBytes, 3), null, "Poker"),
        ]);
        _totalBytes = manifest.Bundles.Sum(b => b.Size);
    }

    /// <summary>
    /// Queues no reply of its own, so each test decides beforehand what the version check will be
    /// told.
    /// </summary>
    private void LoadLauncherScene() =>
        Engine.Scenes.LoadFile(Path.Combine(Engine.Paths.BuiltInResourcesFolder, "Scenes", "Launcher.scene.json"));

    private UpdateScreen Screen() => Engine.Scenes.FindFirst<UpdateScreen>()!;


    /// <summary>Forwards every call to the update screen and writes it down.</summary>
    private sealed class Recorder(IUpdater screen, List<string> calls) : IUpdater
    {
        /// <summary>
        /// Each method writes its entry before forwarding, so the order holds even if the screen
        /// reacts by causing further calls.
        /// </summary>
        public void OnMessage(string msg)
        {
            calls.Add("message:" + msg);
            screen.OnMessage(msg);
        }

        public void OnProgress(float progress)
        {
            // The invariant culture keeps the decimal point a dot on every machine, which the
            // parsing in the first test needs.
            calls.Add("progress:" + progress.ToString(System.Globalization.CultureInfo.InvariantCulture));
            screen.OnProgress(progress);
        }

        public void OnVersion(string ver)
        {
            calls.Add("version:" + ver);
            screen.OnVersion(ver);
        }

        public void OnUpdateFinish(int result)
        {
            // Written down before the screen acts on the result, so the finish is on record by the
            // time the game is entered.
            calls.Add("finish:" + result);
            screen.OnUpdateFinish(result);
        }
    }
}
