namespace Ovrane.Core.Tests.HotUpdate;

/// <summary>
/// The entry into the game. The runtime keeps a loaded module for good, so the cases that need
/// the module absent and then present run in order in one test.
/// </summary>
public sealed class InitOvraneTests : HotUpdateFixture
{
    private const string DevWarning = "以开发模式进入游戏！";

    [Fact]
    public void The_module_comes_from_the_package_and_then_development_mode_takes_the_loaded_one()
    {
        Environment.SetEnvironmentVariable(GameModuleImage.Marker, null);
        WriteModuleFile(DllFolder + "A_QMV.HotFix.dll.bytes", GameModuleImage.Image);
        WriteFile(Prefix + "Scene/Game.scene.json", """{ "name": "Game", "objects": [ { "name": "Table" } ] }"""u8.ToArray());
        SetUpPackage();

        // Development mode with no such module loaded: nothing is started.
        bool loadedAlready = Engine.Modules.FindLoaded(InitOvrane.ModuleName) is not null;
        if (!loadedAlready)
        {
            InitOvrane.LoadHotUpdateCallback();
            RunUntil(() => Errors().Count > 0);
            Assert.Contains(Errors(), e => e.Contains("A_QMV.HotFix", StringComparison.Ordinal));
            Assert.False(InitOvrane.Success);
            Assert.Null(LifeCycleMgr.Instance);
            Assert.Null(Environment.GetEnvironmentVariable(GameModuleImage.Marker));
        }

        // Read from the package, module before symbols, the two lines around the load.
        SetMode(Updater.UpdateMode.Remote);
        InitOvrane.LoadHotUpdateCallback();
        RunUntil(() => InitOvrane.Success || Errors().Count > (loadedAlready ? 0 : 1));

        Assert.True(InitOvrane.Success);
        Assert.Equal(InitOvrane.ModuleName, InitOvrane.GameAss!.GetName().Name);
        Assert.NotNull(LifeCycleMgr.Instance);
        Assert.Equal("entered", Environment.GetEnvironmentVariable(GameModuleImage.Marker));
        string[] lines = [.. InfoAndWarnings().Where(m => m.StartsWith("热更", StringComparison.Ordinal))];
        Assert.Equal(["热更A_QMV.HotFix.dll加载成功", "热更A_QMV.HotFix.dll反射成功"], lines);
        Assert.DoesNotContain(DevWarning, InfoAndWarnings());

        // The thread manager's pump runs.
        bool ran = false;
        ThreadMgr.QueueOnMainThread(() => ran = true);
        RunUntil(() => ran);

        // A further call does nothing: the game is entered once per process.
        Environment.SetEnvironmentVariable(GameModuleImage.Marker, null);
        InitOvrane.LoadHotUpdateCallback();
        T.Step();
        Assert.Null(Environment.GetEnvironmentVariable(GameModuleImage.Marker));

        // In a new process the update screen's finish 1 loads the game scene and enters the game;
        // development mode takes the module that is loaded now, reads nothing and warns once.
        ThreadMgr.ResetForTests();
        LifeCycleMgr.ResetForTests();
        InitOvrane.ResetForTests();
        File.Delete(Path.Combine(Development, DllFolder + "A_QMV.HotFix.dll.bytes"));
        SetMode(Updater.UpdateMode.Simulate);
        AotMainUse.CheckVersion = () => { };
        var canvas = new Ovrane.Platform.Scenes.SceneObject("Launcher");
        UpdateScreen screen = Engine.Instantiate(Engine.Resources.Load<Ovrane.Platform.Scenes.Template>(UpdateScreen.TemplateName)!, canvas).GetComponent<UpdateScreen>()!;
        screen.OnUpdateFinish(1);
        RunUntil(() => Environment.GetEnvironmentVariable(GameModuleImage.Marker) is not null);
        Assert.NotNull(Engine.Scenes.LoadedScenes.SingleOrDefault(s => s.Name == "Game"));
        Assert.Single(InfoAndWarnings(), m => m == DevWarning);
        Assert.Contains("成功进入热更场景", InfoAndWarnings());
        Assert.False(screen.IsDestroyed);
        Environment.SetEnvironmentVariable(GameModuleImage.Marker, null);
    }

    [Fact]
    public void A_missing_module_file_fails_without_the_loaded_lines_and_without_starting_anything()
    {
        SetUpPackage();
        SetMode(Updater.UpdateMode.Locality);

        InitOvrane.LoadHotUpdateCallback();
        RunUntil(() => Errors().Any(e => e.Contains("A_QMV.HotFix.dll.bytes", StringComparison.Ordinal) && e.Contains("not in the resource package", StringComparison.Ordinal)));

        Assert.DoesNotContain("热更A_QMV.HotFix.dll加载成功", InfoAndWarnings());
        // The symbols are optional: their absence is told, not reported as an error.
        Assert.Contains("The package has no debug symbols 'A_QMV.HotFix.pdb.bytes'; the game's module loads without them.", InfoAndWarnings());
        Assert.DoesNotContain(Errors(), e => e.Contains(".pdb.bytes", StringComparison.Ordinal));
        Assert.DoesNotContain("热更A_QMV.HotFix.dll反射成功", InfoAndWarnings());
        Assert.False(InitOvrane.Success);
        Assert.Null(LifeCycleMgr.Instance);
    }
}
