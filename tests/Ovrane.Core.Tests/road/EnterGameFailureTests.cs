/*
 * Drives the launcher scene through the version check and the package update up to the game
 * module, with the package or the module made to fail at the last step. Publish builds the
 * package, LoadLauncherScene queues one version reply and loads the scene, and RunUntil steps the
 * engine until a box is shown or the module has been entered. The module and the tests talk
 * through environment variables, which belong to the whole process, so the constructor and Dispose
 * both clear them. The app server's address must be set before the launcher scene is loaded.
 */
using Ovrane.Core.Tests.HotUpdate;
using Ovrane.Platform.Logging;
using Ovrane.Platform.Packages.Format;
using Ovrane.Testing.Http;
using Ovrane.Testing.Packages;
using Ovrane.Testing.Shell.Packages;

namespace Ovrane.Core.Tests.Road;

/// <summary>
/// The road past a finished update when the game cannot be entered: every failure on the way in
/// leaves a box whose "重试" runs the update again and whose "退出" quits, and the game is entered
/// once per process.
/// </summary>
public sealed class EnterGameFailureTests : PackagesFixture, IDisposable
{
    private const string GameScene = Prefix + "Scene/Game.scene.json";
    private const string ModuleFile = Prefix + "DLL/A_QMV.HotFix.dll.bytes";
    private const string GoodScene = """{ "name": "Game", "objects": [ { "name": "Table" } ] }""";

    private readonly TestHttpServer _appServer = new();

    public EnterGameFailureTests()
    {
        // A value left by an earlier test in the same process would make GameEntered true before
        // anything had run.
        Environment.SetEnvironmentVariable(GameModuleImage.Marker, null);
        Environment.SetEnvironmentVariable(GameModuleImage.FailMarker, null);
        PointAtServers();
    }

    /// <summary>
    /// Set from inside the loaded module, so it tells a real entry from a module that was merely
    /// loaded.
    /// </summary>
    private bool GameEntered => Environment.GetEnvironmentVariable(GameModuleImage.Marker) == "entered";

    [Theory]
    [InlineData(GameScene, "进入游戏失败：游戏场景无法加载")]
    [InlineData(ModuleFile, "进入游戏失败：游戏代码已损坏")]
    public void A_cached_file_damaged_in_place_shows_a_box_whose_retry_fetches_it_again_and_enters(string asset, string content)
    {
        PackageManifest manifest = Publish(GoodScene);
        // Fills the cache with sound files without going through the launcher, so the app server
        // has seen no request yet.
        Assert.True(Update(new RecordingUpdater()).IsCompletedSuccessfully);
        string bundle = Path.Combine(BundlesFolder, manifest.FindAsset(asset)!.Bundle);
        byte[] bytes = File.ReadAllBytes(bundle);
        // XOR with a non-zero value is sure to change the byte and keeps the file's length, so the
        // damage shows in the content and not in the size.
        bytes[bytes.Length / 2] ^= 0x5A;
        File.WriteAllBytes(bundle, bytes);
        Restart();
        PointAtServers();

        LoadLauncherScene();
        RunUntil(() => MessageBox.Showed.Count == 1);

        Assert.Equal(("错误", content, "重试", "退出"), Box());
        Assert.False(GameEntered);
        Assert.DoesNotContain("热更A_QMV.HotFix.dll加载成功", Logged(LogLevel.Info));
        // The damaged bundle is already gone from the cache when the box appears, which is what
        // makes the retry download it again.
        Assert.False(File.Exists(bundle));

        Answer(MessageBox.EventId.Ok);
        RunUntil(() => GameEntered);

        Assert.Empty(MessageBox.Showed);
        AssertCacheSound(manifest);
        Assert.True(File.Exists(bundle));
        Assert.Single(Logged(LogLevel.Info), l => l == "热更A_QMV.HotFix.dll加载成功");
        // The retry repeats the package update but not the version check, so the single queued
        // reply is enough.
        Assert.Single(_appServer.Requests);
    }

    /// <summary>
    /// The first case cuts the scene's JSON off after a name key, the second leaves the module out.
    /// Both packages arrive exactly as published, so a retry gets the same content and has to fail
    /// in the same way.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "Game", "objects": [ { "name": """, true, "进入游戏失败：游戏场景无法加载")]
    [InlineData(GoodScene, false, "进入游戏失败：游戏代码缺失")]
    public void A_genuine_package_that_cannot_be_entered_asks_again_after_each_retry_and_quits_on_the_second_button(string scene, bool withModule, string content)
    {
        Publish(scene, withModule);

        LoadLauncherScene();
        RunUntil(() => MessageBox.Showed.Count == 1);
        Assert.Equal(("错误", content, "重试", "退出"), Box());
        Assert.Contains(T.Logs, l => l.Level == LogLevel.Exception);

        Answer(MessageBox.EventId.Ok);
        // Waiting for a count of 1 again works because the answer takes the first box off the
        // list.
        RunUntil(() => MessageBox.Showed.Count == 1);
        Assert.Equal(content, Box().Content);

        Answer(MessageBox.EventId.No);
        RunUntil(() => Engine.QuitRequested);
        Assert.False(GameEntered);
    }

    [Fact]
    public void An_entry_that_throws_shows_the_box_and_a_retry_enters_without_a_second_pump()
    {
        Publish(GoodScene);
        Environment.SetEnvironmentVariable(GameModuleImage.FailMarker, "1");

        LoadLauncherScene();
        RunUntil(() => MessageBox.Showed.Count == 1);
        Assert.Equal(("错误", "进入游戏失败：游戏启动出错", "重试", "退出"), Box());
        Assert.Contains(T.Logs, l => l.Message == "The game could not be entered." && l.Exception?.Message == GameModuleImage.EntryError);

        // Cleared before the answer, because the retry it starts must find a module that no longer
        // throws.
        Environment.SetEnvironmentVariable(GameModuleImage.FailMarker, null);
        Answer(MessageBox.EventId.Ok);
        RunUntil(() => GameEntered);

        // Work queued once runs once: the retry did not add a second pump.
        int runs = 0;
        ThreadMgr.QueueOnMainThread(() => runs++);
        RunUntil(() => runs > 0);
        // Two more steps give a second pump the chance to run the action again, which would show
        // as a count of 2.
        T.Step();
        T.Step();
        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_second_successful_finish_does_not_enter_the_game_again()
    {
        Publish(GoodScene);
        LoadLauncherScene();
        RunUntil(() => GameEntered);
        // With the marker cleared, another entry would set it again and be seen.
        Environment.SetEnvironmentVariable(GameModuleImage.Marker, null);

        // Calls the screen directly with the success code, so no second update is needed to
        // produce a second finish.
        Engine.Scenes.FindFirst<UpdateScreen>()!.OnUpdateFinish(1);
        T.Step();
        T.Step();

        Assert.Null(Environment.GetEnvironmentVariable(GameModuleImage.Marker));
        Assert.Single(Logged(LogLevel.Info), l => l == "成功进入热更场景");
        Assert.Contains(Logged(LogLevel.Warning), l => l.Contains("not entered a second time", StringComparison.Ordinal));
    }

    /// <summary>
    /// Hides the base method; because the class lists IDisposable again, a call through the
    /// interface lands here, and the base is released last.
    /// </summary>
    public new void Dispose()
    {
        _appServer.Dispose();
        Environment.SetEnvironmentVariable(GameModuleImage.Marker, null);
        Environment.SetEnvironmentVariable(GameModuleImage.FailMarker, null);
        base.Dispose();
    }

    private void PointAtServers() => AppSetting.OverrideAppNet(_appServer.BaseUrl + "/ovrane");

    private PackageManifest Publish(string scene, bool withModule = true)
    {
        string key = AppSetting.GetAppConfig()!.DLL_Key;
        List<PublishedAsset> assets = [new PublishedAsset(GameScene, scene)];
        if (withModule)
        {
            // The module is encrypted with the key from the app's own configuration, the same one
            // the road to the game works with.
            assets.Add(new PublishedAsset(ModuleFile, CryptoMgr.AesEncrypt(GameModuleImage.Image, key)));
        }
        return Publisher.Publish("v1", 1, [.. assets]);
    }

    private void LoadLauncherScene()
    {
        // The reply has to be queued before the scene starts the version check. Three dollar signs
        // make triple braces the interpolation, so the JSON's own braces stay literal.
        _appServer.Enqueue(CannedReply.Json($$$"""{"errcode":0,"body":{"updateType":1,"url":"{{{ResUrl}}}"}}"""));
        Engine.Scenes.LoadFile(Path.Combine(Engine.Paths.BuiltInResourcesFolder, "Scenes", "Launcher.scene.json"));
    }
}
