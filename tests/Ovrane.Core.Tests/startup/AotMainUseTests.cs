using System.Numerics;
using Ovrane.Platform.Device;
using Ovrane.Platform.Logging;
using Ovrane.Platform.NativeBridge;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Ui.Console;
using Ovrane.Platform.Ui.Elements;

namespace Ovrane.Core.Tests.Startup;

public sealed class AotMainUseTests : StartupFixture
{
    private int _checks;
    private readonly List<(string Package, string Resource, string Fallback, IUpdater Updater)> _updates = [];

    public AotMainUseTests()
    {
        AotMainUse.CheckVersion = () => _checks++;
        AotMainUse.UpdatePackage = (package, resource, fallback, updater) =>
        {
            _updates.Add((package, resource, fallback, updater));
            return Task.CompletedTask;
        };
    }

    private UpdateScreen CreateUpdateScreen()
    {
        var parent = new SceneObject("Canvas");
        return new SceneObject("UpdateScreen", parent).AddComponent<UpdateScreen>();
    }

    [Fact]
    public void The_launcher_scene_prepares_the_app_from_the_shipped_configuration_and_keeps_the_start_up_component()
    {
        // Scene files name it by its plain name, as the launcher's scene does.
        Engine.Scenes.Load(SceneFile.Parse("""{ "name": "Launcher", "objects": [ { "name": "Start", "components": [ { "type": "AotMainUse" } ] } ] }"""));
        T.Step();
        AotMainUse startUp = Assert.IsType<AotMainUse>(Engine.Scenes.FindFirst<AotMainUse>());

        AppConfig config = AppSetting.GetAppConfig()!;
        Assert.True(config.IsDebug);
        Assert.Equal(16, config.DLL_Key.Length);
        Assert.Equal(Updater.UpdateMode.Remote, config.HotUpdateModel);
        Assert.NotNull(DebugConsole.Of(Engine));
        Assert.True(Engine.App.RunInBackground);
        Assert.Equal(Screen.NeverSleep, Engine.Screen.SleepTimeout);
        Assert.True(startUp.SceneObject.Scene!.IsSurvivors);

        Engine.Scenes.Load(new SceneData("Game", []));
        T.Step();

        Assert.Same(startUp, Engine.Scenes.FindFirst<AotMainUse>());
        Assert.False(startUp.IsDestroyed);
        Assert.Equal(0, _checks);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_version_check_starts_at_the_later_of_the_fades_end_and_the_update_screen(bool fadesEndFirst)
    {
        if (fadesEndFirst)
        {
            AotMainUse.StartGameLoad();
            T.Step();
            Assert.Equal(0, _checks);
            CreateUpdateScreen();
        }
        else
        {
            CreateUpdateScreen();
            T.Step();
            Assert.Equal(0, _checks);
            AotMainUse.StartGameLoad();
        }
        Assert.Equal(1, _checks);

        T.Step(10);
        Assert.Equal(1, _checks);
        // The counter is never reset: any further call starts another check.
        AotMainUse.StartGameLoad();
        Assert.Equal(2, _checks);
    }

    [Fact]
    public void StartUpdate_updates_the_game_package_on_the_update_screen_and_fills_the_empty_addresses()
    {
        UpdateScreen screen = CreateUpdateScreen();
        AppSetting.FallbackUrl = "";

        AotMainUse.StartUpdate("http://res.example:7888");

        Assert.Equal([("Poker", "http://res.example:7888", "http://res.example:7888", (IUpdater)screen)], _updates);
        Assert.Equal("http://res.example:7888", AppSetting.ResourceUrl);
        Assert.Equal("http://res.example:7888", AppSetting.FallbackUrl);
        Assert.NotNull(screen.OnUpdateRelink);
    }

    [Fact]
    public void A_second_StartUpdate_replaces_the_relink_action_and_only_its_address_is_used_from_then_on()
    {
        UpdateScreen screen = CreateUpdateScreen();
        AppSetting.ResourceUrl = "http://set-by-game";

        AotMainUse.StartUpdate("http://first");
        Action firstRelink = screen.OnUpdateRelink!;
        AotMainUse.StartUpdate("http://second");
        Assert.NotSame(firstRelink, screen.OnUpdateRelink);

        // A retry from the screen runs the stored action again.
        screen.OnUpdateFinish(IUpdater.FinishRetry);
        screen.OnUpdateRelink!();

        Assert.Equal(["http://first", "http://second", "http://second", "http://second"], _updates.Select(u => u.Resource));
        Assert.All(_updates, u => Assert.Equal(u.Resource, u.Fallback));
        // Filled at most once, and never over what the game code set.
        Assert.Equal("http://set-by-game", AppSetting.ResourceUrl);
        Assert.Equal("http://first", AppSetting.FallbackUrl);
    }

    [Fact]
    public void StartUpdate_needs_an_active_update_screen()
    {
        UpdateScreen hidden = CreateUpdateScreen();
        hidden.SceneObject.SetActive(false);

        InvalidOperationException e = Assert.Throws<InvalidOperationException>(() => AotMainUse.StartUpdate("http://res"));

        Assert.Equal("The package update cannot start: there is no active update screen.", e.Message);
        Assert.Empty(_updates);
        Assert.Null(AppSetting.ResourceUrl);
    }

    [Fact]
    public void A_failing_package_update_ends_in_the_log_and_not_in_the_caller()
    {
        CreateUpdateScreen();
        AotMainUse.UpdatePackage = (_, _, _, _) => Task.FromException(new IOException("resource server down"));

        AotMainUse.StartUpdate("http://res");

        LogEntry entry = Assert.Single(Logged(LogLevel.Exception));
        Assert.Equal("An operation that nobody awaited failed", entry.Message);
        Assert.Equal("resource server down", Assert.IsType<IOException>(entry.Exception).Message);
    }

    [Fact]
    public void An_opening_link_waits_until_the_game_code_sets_a_callback()
    {
        AotMainUse startUp = new SceneObject("Start").AddComponent<AotMainUse>();
        var seen = new List<string>();

        startUp.UrlSchemeOpen("ovrane://room/7");
        Assert.Equal("ovrane://room/7", AotMainUse.UrlSchemeStr);
        Assert.Empty(seen);

        AotMainUse.UrlSchemeCallBack = link =>
        {
            seen.Add(link);
            return false;
        };
        startUp.UrlSchemeOpen("ovrane://room/8\nforged line");

        Assert.Equal(["ovrane://room/8\nforged line"], seen);
        Assert.Equal("ovrane://room/8\nforged line", AotMainUse.UrlSchemeStr);
        // The text reaches the log as a warning, its line break shown, not obeyed.
        Assert.Equal(["ovrane://room/7", "ovrane://room/8\\u000aforged line"], T.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Quit_tells_the_android_side_with_an_empty_argument_list_before_quitting()
    {
        var runtime = new RecordingJavaRuntime(Engine.JavaRuntime);
        Engine.JavaRuntime = runtime;
        bool quitAlreadyAsked = true;
        runtime.BeforeStaticCall = () => quitAlreadyAsked = Engine.QuitRequested;

        AotMainUse.Quit();

        var call = Assert.Single(runtime.Calls, c => c.Kind == "static");
        Assert.Equal(("com.mobile.common.CommonTools", "ExitGame"), (call.Class, call.Method));
        Assert.NotNull(call.Args);
        Assert.Empty(call.Args);
        Assert.False(quitAlreadyAsked);
        Assert.True(Engine.QuitRequested);
    }

    [Fact]
    public void Quit_still_quits_when_the_android_side_fails()
    {
        // A native side without the common tools class, as on a device whose app lacks it.
        var bare = new RecordingJavaRuntime(Engine.JavaRuntime);
        bare.BeforeStaticCall = () => throw JavaException.ClassNotFound("com.mobile.common.CommonTools");
        Engine.JavaRuntime = bare;

        AotMainUse.Quit();

        Assert.True(Engine.QuitRequested);
        LogEntry entry = Assert.Single(Logged(LogLevel.Exception));
        Assert.Equal("The native side could not be told that the app exits; quitting anyway.", entry.Message);
        Assert.Equal("java.lang.ClassNotFoundException: com.mobile.common.CommonTools", entry.Exception!.Message);
    }

    public static TheoryData<int, int, float, bool, float> Layers => new()
    {
        { 1920, 1080, 0, false, 0 },
        { 2400, 1080, 0, false, -132 },
        { 1920, 1080, 80, true, -80 },
        // The safe inset counts only when asked for.
        { 1920, 1080, 80, false, 0 },
        // Past the cap the inset no longer matters: 2400 - 80 is still wider than 2.1 heights.
        { 2400, 1080, 80, true, -132 },
        { 1080, 1920, 0, true, 0 },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void SetMaxSizeDelat_narrows_a_stretched_layer_to_the_safe_area_and_the_aspect_cap(int width, int height, float safeLeft, bool safe, float expectedX)
    {
        Engine.Screen.SetSize(width, height);
        if (safeLeft > 0)
        {
            Engine.Screen.SetSafeArea(new ScreenRect(safeLeft, 0, width - safeLeft, height));
        }
        RectTransform layer = RectTransform.Of(new SceneObject("Layer"));
        layer.SizeDelta = new Vector2(5, 7);

        AotMainUse.SetMaxSizeDelat(layer, safe);

        Assert.Equal(expectedX, layer.SizeDelta.X, 0.01f);
        Assert.Equal(0f, layer.SizeDelta.Y);
    }

    [Fact]
    public void SetMaxSizeDelat_without_the_switch_keeps_to_the_safe_area()
    {
        Engine.Screen.SetSafeArea(new ScreenRect(80, 0, 1840, 1080));
        RectTransform layer = RectTransform.Of(new SceneObject("Layer"));

        AotMainUse.SetMaxSizeDelat(layer);

        Assert.Equal(-80f, layer.SizeDelta.X, 0.01f);
    }
}
