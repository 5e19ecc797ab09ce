using Ovrane.Platform.Device;
using Ovrane.Platform.Logging;
using Ovrane.Platform.Ui.Console;

namespace Ovrane.Core.Tests.Startup;

public sealed class AppSettingTests : StartupFixture
{
    public AppSettingTests()
        : base(ownBuiltIn: true)
    {
    }

    [Fact]
    public void Fields_the_asset_leaves_out_keep_their_defaults()
    {
        WriteConfig("""{ "AppVersion": "2.4.0" }""");

        AppConfig config = AppSetting.GetAppConfig()!;

        Assert.Equal("2.4.0", config.AppVersion);
        Assert.True(config.IsDebug);
        Assert.Equal(0, config.AppChannel);
        Assert.StartsWith("https://", config.AppNet);
        // No module key is built into the code: a deployment's asset must carry one.
        Assert.Equal("", config.DLL_Key);
        Assert.Equal("http://127.0.0.1:7888", config.ResourceUrl);
        Assert.Equal(Updater.UpdateMode.Simulate, config.HotUpdateModel);
        Assert.Equal(0, config.HotResVersion);
        Assert.Equal("", config.BuildTarget);
    }

    [Theory]
    [InlineData("0", Updater.UpdateMode.Simulate)]
    [InlineData("1", Updater.UpdateMode.Locality)]
    [InlineData("2", Updater.UpdateMode.Remote)]
    [InlineData("\"Remote\"", Updater.UpdateMode.Remote)]
    public void The_play_mode_is_read_by_number_or_by_name(string value, Updater.UpdateMode expected)
    {
        WriteConfig($$"""{ "HotUpdateModel": {{value}} }""");

        Assert.Equal(expected, AppSetting.GetAppConfig()!.HotUpdateModel);
        Assert.Equal(typeof(byte), Enum.GetUnderlyingType(typeof(Updater.UpdateMode)));
    }

    [Fact]
    public void Channel_app_server_and_platform_are_constants_whatever_the_asset_holds()
    {
        WriteConfig("""{ "AppChannel": 7, "AppNet": "https://elsewhere.example/api" }""");
        Assert.Equal("https://elsewhere.example/api", AppSetting.GetAppConfig()!.AppNet);

        Assert.Equal(1, AppSetting.AppChannel);
        Assert.Equal("http://127.0.0.1:7880/ovrane", AppSetting.AppNet);
        Assert.Equal(AppSetting.BuildPatform.Android, AppSetting.buildPlatform);
        Assert.Equal(0, (int)AppSetting.buildPlatform);
    }

    [Fact]
    public void The_configuration_is_cached_until_its_asset_object_is_destroyed()
    {
        WriteConfig("""{ "AppVersion": "1.1.0" }""");
        AppConfig first = AppSetting.GetAppConfig()!;
        WriteConfig("""{ "AppVersion": "1.2.0" }""");
        Engine.Resources.UnloadAll();

        Assert.Same(first, AppSetting.GetAppConfig());
        Assert.Equal("1.1.0", AppSetting.AppVersion);

        first.Destroy();

        Assert.Equal("1.2.0", AppSetting.AppVersion);
        Assert.NotSame(first, AppSetting.GetAppConfig());
    }

    [Theory]
    [InlineData("""{ "HotUpdateModel": 7 }""", "HotUpdateModel 7 is none of Simulate (0), Locality (1) and Remote (2).")]
    [InlineData("""{ "HotUpdateModel": "200" }""", "HotUpdateModel 200 is none of Simulate (0), Locality (1) and Remote (2).")]
    [InlineData("""{ "DLL_Key": null }""", "DLL_Key is null; it must be a text.")]
    [InlineData("""{ "AppVersion": null }""", "AppVersion is null; it must be a text.")]
    public void A_play_mode_outside_the_three_or_a_null_text_is_a_damaged_asset(string json, string fault)
    {
        WriteConfig(json);

        Assert.Null(AppSetting.GetAppConfig());
        Assert.Contains("The built-in resource 'AppConfig' is damaged: " + fault, T.Lines(LogLevel.Error));
        Assert.Equal("The configuration asset \"AppConfig\" is missing from the built-in resources or cannot be read.", Assert.Throws<InvalidOperationException>(AppSetting.Initialize).Message);
    }

    [Fact]
    public void A_missing_asset_gives_none_and_the_app_cannot_be_prepared()
    {
        Assert.Null(AppSetting.GetAppConfig());

        InvalidOperationException version = Assert.Throws<InvalidOperationException>(() => AppSetting.AppVersion);
        InvalidOperationException start = Assert.Throws<InvalidOperationException>(AppSetting.Initialize);
        Assert.Equal("The configuration asset \"AppConfig\" is missing from the built-in resources or cannot be read.", version.Message);
        Assert.Equal(version.Message, start.Message);

        // Added later, it is found: a missing asset is not cached.
        WriteConfig("{}");
        Assert.Equal("1.0.0", AppSetting.AppVersion);
    }

    [Fact]
    public void A_debug_configuration_keeps_the_log_and_sets_up_the_debug_console()
    {
        WriteConfig("""{ "IsDebug": true }""");

        AppSetting.Initialize();
        Engine.Logger.Info("after");

        Assert.True(Engine.Logger.Enabled);
        Assert.Contains("after", T.Lines(LogLevel.Info));
        DebugConsole console = Assert.IsType<DebugConsole>(DebugConsole.Of(Engine));
        Assert.Equal(1f, console.Scale);
        Assert.True(Engine.App.RunInBackground);
        Assert.Equal(Screen.NeverSleep, Engine.Screen.SleepTimeout);
    }

    [Fact]
    public void A_release_configuration_switches_the_whole_log_off_and_has_no_console()
    {
        WriteConfig("""{ "IsDebug": false }""");

        AppSetting.Initialize();
        Engine.Logger.Error("after");

        Assert.False(Engine.Logger.Enabled);
        Assert.DoesNotContain("after", T.Lines(LogLevel.Error));
        Assert.Null(DebugConsole.Of(Engine));
        Assert.True(Engine.App.RunInBackground);
        Assert.Equal(Screen.NeverSleep, Engine.Screen.SleepTimeout);
    }

    [Theory]
    [InlineData("https://dev.example.test/ovrane", "https://dev.example.test/ovrane")]
    [InlineData("http://127.0.0.1:7990/ovrane//", "http://127.0.0.1:7990/ovrane")]
    [InlineData("http://localhost:7880", "http://localhost:7880")]
    public void A_development_app_server_replaces_the_built_in_one_until_cleared(string given, string expected)
    {
        AppSetting.OverrideAppNet(given);
        Assert.Equal(expected, AppSetting.AppNet);

        AppSetting.OverrideAppNet(null);
        Assert.Equal("http://127.0.0.1:7880/ovrane", AppSetting.AppNet);
    }

    [Theory]
    [InlineData("ftp://files.example/ovrane")]
    [InlineData("127.0.0.1:7880/ovrane")]
    [InlineData("/ovrane")]
    [InlineData("")]
    [InlineData("http://app.example/ovrane?x=1")]
    [InlineData("http://app.example/ovrane#top")]
    [InlineData("http://user:secret@app.example/ovrane")]
    [InlineData("http://app.example/ovrane\n")]
    public void An_address_that_is_not_an_app_server_is_refused_and_changes_nothing(string given)
    {
        AppSetting.OverrideAppNet("https://kept.example/ovrane");

        ArgumentException e = Assert.Throws<ArgumentException>(() => AppSetting.OverrideAppNet(given));

        Assert.EndsWith("is not an app server address: give an absolute http or https address with no user name, query or fragment, like http://127.0.0.1:7880/ovrane.", e.Message);
        Assert.DoesNotContain("\n", e.Message);
        Assert.Equal("https://kept.example/ovrane", AppSetting.AppNet);
    }
}
