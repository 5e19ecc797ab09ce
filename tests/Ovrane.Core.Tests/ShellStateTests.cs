/*
 * Verifies that ShellState.Reset clears static state between two launcher runs in one process. In
 * the main test the three Dirty methods change that state on a first engine and, beside each
 * change, store through Fresh a named check of the clean value. Once the first engine is disposed
 * and the reset is done, the stored checks run in the order they were added, against a second
 * engine that gives different answers, so a remembered value shows up. The other tests reset while
 * an engine is still alive, and look at the handle, component type and font tables.
 */
using System.Runtime.CompilerServices;
using Ovrane.Core.Tests.HotUpdate;
using Ovrane.Launcher;
using Ovrane.Platform;
using Ovrane.Platform.NativeBridge;
using Ovrane.Platform.Runtime;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Text;
using Ovrane.Testing;

namespace Ovrane.Core.Tests;

/// <summary>
/// Process-wide state dirtied through the API in one run of the launcher: after
/// <see cref="ShellState.Reset"/> the next run finds each piece as a new process does.
/// </summary>
public sealed class ShellStateTests : IDisposable
{
    private const string Counter = "com.test.Counter";
    private const string Asked = "BuildinFiles/Main/asked.raw";

    /// <summary>
    /// Written only by the CheckVersion callbacks. "dirty check" would mean that the first run's
    /// callback was called, and "checked" has to come exactly once from the second run.
    /// </summary>
    private readonly List<string> _checks = [];
    /// <summary>
    /// Filled during the first run and played back in the second; the name goes into the failure
    /// message.
    /// </summary>
    private readonly List<(string Name, Action<TestEngine> Assert)> _fresh = [];

    public ShellStateTests()
    {
        ShellState.Reset();
        // An environment variable outlives a test, so it is cleared here; otherwise the "entered"
        // check in DirtyTheGameEntry could pass on a value left by an earlier test.
        Environment.SetEnvironmentVariable(GameModuleImage.Marker, null);
    }

    /// <summary>
    /// xUnit disposes the instance after a failed test too, so the overrides made here do not reach
    /// later tests in the process.
    /// </summary>
    public void Dispose()
    {
        ShellState.Reset();
        Environment.SetEnvironmentVariable(GameModuleImage.Marker, null);
    }

    [Fact]
    public void After_a_reset_the_next_run_finds_the_shell_as_a_new_process_does()
    {
        // The block ends before the reset, so the first engine is already disposed when the static
        // state is cleared.
        using (TestEngine first = Run(machineId: "first-machine", assetAnswer: true))
        {
            DirtyTheStartUp(first.Engine);
            DirtyTheServices(first.Engine);
            DirtyTheGameEntry(first.Engine);
        }

        ShellState.Reset();

        using TestEngine second = Run(machineId: "second-machine", assetAnswer: false);
        foreach ((string name, Action<TestEngine> assert) in _fresh)
        {
            try
            {
                assert(second);
            }
            catch (Exception e)
            {
                // The checks share one test, so the failure is wrapped with the name of the piece
                // that kept its state; the first one that fails ends the test.
                throw new Xunit.Sdk.XunitException($"{name} was not reset: {e.Message}");
            }
        }
        // One entry shows both that the second run's check ran once and that the first run's
        // callback never ran.
        Assert.Equal(["checked"], _checks);
    }

    [Fact]
    public void A_run_whose_engine_was_left_running_leaves_no_manager_to_the_next()
    {
        // This engine is still alive at the reset, so the manager has to be removed by the reset
        // and not by the engine's disposal.
        var left = new TestEngine();
        LifeCycleMgr.Initialize();
        LifeCycleMgr leftManager = LifeCycleMgr.Instance!;
        leftManager.AddTask(new SceneObject("Owner"), () => { });

        ShellState.Reset();

        Assert.Null(LifeCycleMgr.Instance);
        Assert.Equal(0, LifeCycleMgr.ItemsInUse);
        Assert.Equal(0, KeepAliveHandle.HeldObjectCount);
        // The memory reported for the manager is counted on the engine it belonged to, so the old
        // engine is asked, not the next one.
        Assert.Equal(0, left.Engine.Memory.BytesOf(LifeCycleMgr.MemoryOwner));
        using var next = new TestEngine();
        LifeCycleMgr.Initialize();
        Assert.NotSame(leftManager, LifeCycleMgr.Instance);
        Assert.Same(next.Engine, LifeCycleMgr.Instance!.Engine);
        // Disposing the old engine late must not take away the manager that now belongs to the
        // next one.
        left.Dispose();
        Assert.Same(next.Engine, LifeCycleMgr.Instance!.Engine);
    }

    [Fact]
    public void After_a_reset_the_platform_tables_hold_nothing_of_the_last_run()
    {
        object held = new();
        KeepAliveHandle handle = KeepAliveHandle.Alloc(held, out nint address);
        // Registration ties the plain name to First.Twin; without it the name fits Second.Twin as
        // well and Resolve throws, as it does after the reset.
        ComponentTypes.Register(typeof(First.Twin));
        Assert.Same(typeof(First.Twin), ComponentTypes.Resolve(nameof(First.Twin)));
        string resources = Path.Combine(LauncherBuiltIn(), "Resources");
        Font font = BuiltInFonts.LoadDefault(resources);
        // Getting the same instance twice proves that the font is cached, which gives the NotSame
        // check after the reset its meaning.
        Assert.Same(font, BuiltInFonts.LoadDefault(resources));

        ShellState.Reset();

        Assert.False(handle.IsAllocated);
        Assert.False(KeepAliveHandle.TryGetAddress(held, out _));
        Assert.Equal(0, KeepAliveHandle.HeldObjectCount);
        var stale = Assert.Throws<InvalidOperationException>(() => KeepAliveHandle.FromAddress(address));
        Assert.StartsWith("No object is kept alive at the address", stale.Message);
        // A handle taken now is a new one: the old id and address still resolve to nothing.
        KeepAliveHandle again = KeepAliveHandle.Alloc(held, out nint newAddress);
        Assert.NotEqual(address, newAddress);
        Assert.Null(KeepAliveHandle.TargetOf(handle.Id));
        again.Free();

        // The plain name is found by search again, and two component types carry it.
        var ambiguous = Assert.Throws<SceneFormatException>(() => ComponentTypes.Resolve(nameof(First.Twin)));
        Assert.StartsWith("The component name 'Twin' is ambiguous", ambiguous.Message);

        // The font is read again, with an atlas of its own.
        Font reread = BuiltInFonts.LoadDefault(resources);
        Assert.NotSame(font, reread);
        Assert.NotSame(font.Atlas, reread.Atlas);
    }

    /// <summary>
    /// The compiler fills in the path of this source file, so callers must leave the argument out,
    /// and the source tree has to be present when the tests run. From tests/Ovrane.Core.Tests two
    /// steps up lead to the root that holds src/launcher/BuiltIn.
    /// </summary>
    private static string LauncherBuiltIn([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "src", "launcher", "BuiltIn"));

    // One launcher process: the launcher's built-in resources, a device identifier, a Java side
    // with a counter class and an activity that answers every asset question with assetAnswer.
    private static TestEngine Run(string machineId, bool assetAnswer)
    {
        var t = new TestEngine(LauncherBuiltIn());
        t.Engine.MakeCurrent();
        t.Engine.Screen.SetSize(1920, 1080);
        t.Engine.Device.MachineIdSource = () => machineId;
        DesktopAndroidSide.Register(t.Engine);
        var desktop = (DesktopJavaRuntime)t.Engine.JavaRuntime;
        desktop.Register(new DesktopJavaClass(Counter).Constructor(0, _ => new object()).StaticMethod("touch", 0, _ => null));
        // The lambda ignores the path it is asked about, so within one run any asset question gets
        // the same answer.
        desktop.Register(new DesktopJavaClass(DesktopAndroidSide.ActivityClassName)
            .Constructor(0, _ => new object())
            .Method(JavaPlayer.CheckAssetExistMethod, 1, (_, _) => assetAnswer));
        t.Step();
        return t;
    }

    /// <summary>
    /// Only stores the check. It runs when the first engine is gone, so it must use the engine it
    /// is handed and may capture only plain values or references to compare with.
    /// </summary>
    private void Fresh(string name, Action<TestEngine> assert) => _fresh.Add((name, assert));

    private void DirtyTheStartUp(Engine engine)
    {
        AppSetting.OverridePlayMode(Updater.UpdateMode.Locality);
        AppSetting.OverrideAppNet("http://127.0.0.1:1/elsewhere");
        AppSetting.ResourceUrl = "http://127.0.0.1:2/res";
        AppSetting.FallbackUrl = "http://127.0.0.1:3/res";
        Fresh("AppSetting", _ =>
        {
            Assert.Equal(Updater.UpdateMode.Remote, AppSetting.GetAppConfig()!.HotUpdateModel);
            Assert.Equal(AppSetting.BuiltInAppNet, AppSetting.AppNet);
            Assert.Null(AppSetting.ResourceUrl);
            Assert.Null(AppSetting.FallbackUrl);
        });

        // The start-up component starts the warm-up at its creation; once per process.
        AotMainUse main = new SceneObject("Main").AddComponent<AotMainUse>();
        // Null shows that the component has already taken the single start; after the reset the
        // same call has to return a task.
        Assert.Null(StartupWarmUp.Begin(engine));
        main.UrlSchemeOpen("ovrane://table/7");
        AotMainUse.UrlSchemeCallBack = _ => true;
        AotMainUse.CheckVersion = () => _checks.Add("dirty check");
        AotMainUse.UpdatePackage = (_, _, _, _) => Task.CompletedTask;
        // The load needs two calls before it runs CheckVersion, and this run makes only one. If
        // that count of one survived the reset, the first call in the second run would be taken as
        // the second and would run the check too early.
        AotMainUse.StartGameLoad();
        Assert.Empty(_checks);
        Fresh("The start-up warm-up", t =>
        {
            Task? warmUp = StartupWarmUp.Begin(t.Engine);
            Assert.NotNull(warmUp);
            // The wait is bounded, so a warm-up that hangs fails the check instead of blocking the
            // test run.
            Assert.True(warmUp.Wait(TimeSpan.FromSeconds(30)));
        });
        Fresh("AotMainUse", _ =>
        {
            Assert.Null(AotMainUse.UrlSchemeStr);
            Assert.Null(AotMainUse.UrlSchemeCallBack);
            // The cast gives the method group a delegate type; delegates are equal when target and
            // method are equal, so this compares with the default handler.
            Assert.Equal((Action)BaseNetCheckVersion.Http_CheckVersion, AotMainUse.CheckVersion);
            // Both preconditions are counted again: the first of them starts nothing.
            AotMainUse.CheckVersion = () => _checks.Add("checked");
            AotMainUse.StartGameLoad();
            Assert.Empty(_checks);
            AotMainUse.StartGameLoad();
        });

        NativeBridgeAndroid.CallAndroidStatic(Counter, "touch");
        NativeBridgeIOS ios = NativeBridgeIOS.Instance;
        Fresh("NativeBridgeAndroid", t =>
        {
            NativeBridgeAndroid.CallAndroidStatic(Counter, "touch");
            // The count belongs to the second engine's Java runtime. An instance kept from the
            // first run would be used without a construction here and leave it at 0.
            Assert.Equal(1, ((DesktopJavaRuntime)t.Engine.JavaRuntime).ConstructionCount(Counter));
        });
        Fresh("NativeBridgeIOS", _ => Assert.NotSame(ios, NativeBridgeIOS.Instance));
    }

    private void DirtyTheServices(Engine engine)
    {
        string code = MacAddress.GetMacAddress();
        Assert.Equal(engine.Device.UniqueIdentifier, code);
        Fresh("MacAddress", t =>
        {
            // The identifiers of the two runs must differ, or the next check would also pass with
            // a remembered code.
            Assert.NotEqual(code, t.Engine.Device.UniqueIdentifier);
            Assert.Equal(t.Engine.Device.UniqueIdentifier, MacAddress.GetMacAddress());
        });

        BaseNetCheckVersion.AppID = 7;
        BaseNetCheckVersion.resURL = "http://127.0.0.1:4/res";
        BaseNetCheckVersion.Timeout = TimeSpan.FromSeconds(1);
        Fresh("BaseNetCheckVersion", _ =>
        {
            Assert.Equal(1019u, BaseNetCheckVersion.AppID);
            Assert.Null(BaseNetCheckVersion.resURL);
            Assert.Equal(BaseNetCheckVersion.DefaultTimeout, BaseNetCheckVersion.Timeout);
        });

        AssetMgr.ReturnAction = () => { };
        AssetMgr.OverDownLoadAction = () => { };
        AssetMgr.BeforeDownLoadFunc = () => true;
        AssetMgr.RequestTimeout = 1;
        // The Java side answers true in this run and false in the next, so a remembered answer
        // would make the later check fail.
        Assert.True(StreamingAssetsHelper.FileExists(Asked));
        Fresh("AssetMgr", _ =>
        {
            Assert.Null(AssetMgr.ReturnAction);
            Assert.Null(AssetMgr.OverDownLoadAction);
            Assert.Null(AssetMgr.BeforeDownLoadFunc);
            Assert.Equal(AssetMgr.TimeoutSeconds, AssetMgr.RequestTimeout);
        });
        Fresh("StreamingAssetsHelper", _ => Assert.False(StreamingAssetsHelper.FileExists(Asked)));

        MessageBox.Show("网络异常", "获取版本信息失败", "重试", "退出");
        // The second box is closed at once, which leaves one entry in each list for the reset to
        // clear.
        MessageBox.Show("版本更新", "客户端版本更新", "前往", "退出").Close();
        Assert.Single(MessageBox.Showed);
        Assert.Single(MessageBox.Hidden);
        Fresh("MessageBox", _ =>
        {
            Assert.Empty(MessageBox.Showed);
            Assert.Empty(MessageBox.Hidden);
            MessageBox box = MessageBox.Show("A", "b");
            // The new box needs a live object of its own run, not one that was destroyed with the
            // first engine.
            Assert.False(box.Object!.IsDestroyed);
        });
    }

    // The game entry in development mode starts both managers; the first run then leaves work
    // queued, an item registered and the managers' memory reported.
    private void DirtyTheGameEntry(Engine engine)
    {
        engine.Modules.Load(GameModuleImage.Image);
        AppSetting.OverridePlayMode(Updater.UpdateMode.Simulate);
        InitOvrane.LoadHotUpdateCallback();
        Assert.True(InitOvrane.Success);
        // The marker shows that the entry of the loaded module really ran, beyond the Success
        // flag.
        Assert.Equal("entered", Environment.GetEnvironmentVariable(GameModuleImage.Marker));
        var owner = new SceneObject("Owner");
        LifeCycleMgr.Instance!.AddUpdateItem(owner, typeof(SceneObject).GetMethod(nameof(SceneObject.ToString)));
        bool ran = false;
        // The long delay keeps the action waiting, so its slot is still in use when the run ends;
        // `ran` can turn true only if the action survives the reset.
        ThreadMgr.QueueOnMainThread(() => ran = true, 1000f);
        Assert.Equal(1, ThreadMgr.SlotsInUse);
        Assert.True(LifeCycleMgr.ItemsInUse > 0);
        Fresh("InitOvrane", _ =>
        {
            Assert.False(InitOvrane.Success);
            Assert.Null(InitOvrane.GameAss);
        });
        Fresh("LifeCycleMgr and ThreadMgr", t =>
        {
            Assert.Null(LifeCycleMgr.Instance);
            Assert.Equal(0, LifeCycleMgr.ItemsInUse);
            Assert.Equal(0, ThreadMgr.SlotsInUse);
            Assert.Equal(0, KeepAliveHandle.HeldObjectCount);
            // Work queued in the last run never runs in this one, however long it goes on.
            LifeCycleMgr.Initialize();
            ThreadMgr.Initialize();
            // Both managers must be running while time passes; without them `ran` would stay false
            // and prove nothing.
            t.Step(frames: 2, seconds: 600);
            Assert.False(ran);
        });
    }

    /// <summary>
    /// Shares the simple name Twin with the type nested in Second, which makes a search by plain
    /// name ambiguous.
    /// </summary>
    private static class First
    {
        public sealed class Twin : Component
        {
        }
    }

    private static class Second
    {
        /// <summary>
        /// Nothing refers to this type by code; it is there to be found by the name search, and
        /// without it the ambiguity check fails.
        /// </summary>
        public sealed class Twin : Component
        {
        }
    }
}
