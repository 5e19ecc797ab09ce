/*
 * Checks how `DevelopmentMode.PrepareIfWanted` switches a run to the game's own module and
 * resource folder, and which message it gives when a piece is missing. Each test sets up a
 * `TestEngine` on the real built-in resources, passes in a made-up environment and then looks at
 * the app settings, the loaded modules and the logged warnings. `AppSetting` is static and
 * outlives a test, so it is reset both before and after each one.
 */
using Ovrane.Core;
using Ovrane.Platform.Logging;
using Ovrane.Testing;

namespace Ovrane.Launcher.Tests;

/// <summary>Development mode on the launcher's own built-in resources, which are copied beside the tests.</summary>
public sealed class DevelopmentModeTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ovrane-launcher-tests", Guid.NewGuid().ToString("N"));
    private readonly TestEngine _t;

    public DevelopmentModeTests()
    {
        AppSetting.ResetForTests();
        Directory.CreateDirectory(_root);
        _t = new TestEngine(Path.Combine(AppContext.BaseDirectory, "BuiltIn"));
        // Code that looks for the current engine must find this one, so it is made current before
        // a test body runs.
        _t.Engine.MakeCurrent();
    }

    private static string GameModule => Path.Combine(AppContext.BaseDirectory, InitOvrane.ModuleName + ".dll");

    public void Dispose()
    {
        _t.Dispose();
        AppSetting.ResetForTests();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void Asked_for_it_loads_the_games_module_and_reads_resources_from_the_games_folder()
    {
        // The resource folder is given through the package settings here, so the environment has
        // to supply just the module.
        _t.Engine.Packages.Settings.DevelopmentFolder = _root;

        DevelopmentMode.PrepareIfWanted(_t.Engine, asked: true, Environment(GameModule));

        Assert.Equal(Updater.UpdateMode.Simulate, AppSetting.GetAppConfig()!.HotUpdateModel);
        Assert.NotNull(_t.Engine.Modules.FindLoaded(InitOvrane.ModuleName));
        Assert.Equal([$"Development mode: the game's module is {GameModule}, its resources are read from {_root}."], _t.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Not_asked_and_not_in_the_simulate_mode_it_changes_nothing()
    {
        Assert.NotEqual(Updater.UpdateMode.Simulate, AppSetting.GetAppConfig()!.HotUpdateModel);

        // The module path names a file that does not exist. Had it been looked at, the call would
        // have thrown, as it does when development mode is asked for.
        DevelopmentMode.PrepareIfWanted(_t.Engine, asked: false, Environment(Path.Combine(_root, "absent.dll")));

        Assert.NotEqual(Updater.UpdateMode.Simulate, AppSetting.GetAppConfig()!.HotUpdateModel);
        Assert.Null(_t.Engine.Packages.Settings.DevelopmentFolder);
        Assert.Empty(_t.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Without_a_module_it_says_where_one_comes_from()
    {
        // Beside the tests there is no LocalStack.json: only a launcher's build writes one.
        Assert.False(File.Exists(Path.Combine(AppContext.BaseDirectory, LocalStackFile.FileName)));

        var e = Assert.Throws<DevelopmentModeException>(() => DevelopmentMode.PrepareIfWanted(_t.Engine, asked: true, _ => null));

        Assert.Equal("Development mode needs the game's built module: build the launcher (its build names the module in LocalStack.json) or set OVRANE_GAME_MODULE to A_QMV.HotFix.dll.", e.Message);
    }

    [Fact]
    public void A_module_that_is_not_there_or_cannot_be_loaded_is_told()
    {
        string absent = Path.Combine(_root, "absent.dll");
        var missing = Assert.Throws<DevelopmentModeException>(() => DevelopmentMode.PrepareIfWanted(_t.Engine, asked: true, Environment(absent)));
        Assert.Equal($"The game's module {absent} is not there; build the game (dotnet build games/Poker) or the launcher again.", missing.Message);

        string broken = Path.Combine(_root, "broken.dll");
        // The file exists, so the check for a missing module passes and the failure has to come
        // from loading it.
        File.WriteAllBytes(broken, [0x4d, 0x5a, 1, 2, 3]);
        // The folder is set so that its absence cannot be the fault reported.
        _t.Engine.Packages.Settings.DevelopmentFolder = _root;
        var damaged = Assert.Throws<DevelopmentModeException>(() => DevelopmentMode.PrepareIfWanted(_t.Engine, asked: true, Environment(broken)));
        Assert.StartsWith($"The game's module {broken} cannot be loaded: ", damaged.Message);
        // The warning that announces development mode must not appear when preparation has failed.
        Assert.Empty(_t.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Without_the_games_folder_it_names_the_variable_that_gives_it()
    {
        // The module is a good one and no development folder is set, which leaves the folder as
        // the missing piece.
        var e = Assert.Throws<DevelopmentModeException>(() => DevelopmentMode.PrepareIfWanted(_t.Engine, asked: true, Environment(GameModule)));

        Assert.Equal("Development mode needs the game's folder that holds \"Assets\": set OVRANE_DEV_RESOURCES.", e.Message);
        Assert.Empty(_t.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// Answers for the module variable and gives null for other names, so the machine's real
    /// variables play no part. Inside this class the name hides `System.Environment`.
    /// </summary>
    private static Func<string, string?> Environment(string module) =>
        name => name == DevelopmentMode.GameModuleVariable ? module : null;
}
