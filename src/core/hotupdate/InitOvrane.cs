using System.Reflection;
using Ovrane.Platform;
using Ovrane.Platform.Async;
using Ovrane.Platform.Logging;

namespace Ovrane.Core;

/// <summary>
/// The hand-over from the launcher to the game: puts the game's code module in place (decrypted
/// from the resource package, or in development mode the one already loaded), starts the
/// life-cycle and thread managers and calls the game's entry <c>AppHotFixMain.InitGame</c>.
/// The game is entered once per process: once the entry has run, further calls do nothing.
/// </summary>
public static class InitOvrane
{
    public const string ModuleName = "A_QMV.HotFix";
    public const string EntryType = "AppHotFixMain";
    public const string EntryMethod = "InitGame";

    private const string ImageSuffix = ConstMgr.DLLExtension + ConstMgr.BytesExtension;
    private const string SymbolsSuffix = ConstMgr.PdbExtension + ConstMgr.BytesExtension;

    private static Task? _entry;
    private static bool _managersStarted;

    /// <summary>The game's code module once it is in place.</summary>
    public static Assembly? GameAss { get; private set; }

    /// <summary>True once <see cref="GameAss"/> is in place, just before the managers start.</summary>
    public static bool Success { get; private set; }

    /// <summary>The configured module key, read on every access.</summary>
    public static string Key => (AppSetting.GetAppConfig() ?? throw new InvalidOperationException("The configuration asset 'AppConfig' is missing from the built-in resources.")).DLL_Key ?? string.Empty;

    /// <summary>True once the game's entry has returned: the game runs, and nothing enters it again.</summary>
    internal static bool Entered { get; private set; }

    /// <summary>Enters the game; returns at the first wait. An error ends it and reaches the log.</summary>
    public static void LoadHotUpdateCallback() => EnterGame().Forget();

    /// <summary>
    /// Enters the game and ends when the game's entry has returned; fails with the error that ended
    /// the entry. While an entry runs, a further call gives that same entry; once the game has been
    /// entered, a further call does nothing. After a failure a new call tries again.
    /// </summary>
    internal static Task EnterGame()
    {
        if (Entered)
        {
            Log.Warning("The game is running already; it is not entered a second time.");
            return Task.CompletedTask;
        }
        if (_entry is { IsCompleted: false })
        {
            return _entry;
        }
        _entry = EnterAsync();
        return _entry;
    }

    internal static void ResetForTests()
    {
        GameAss = null;
        Success = false;
        Entered = false;
        _entry = null;
        _managersStarted = false;
    }

    private static async Task EnterAsync()
    {
        string name = ModuleName;
        Engine engine = Engine.Current;
        if (AppSetting.GetAppConfig()?.HotUpdateModel == Updater.UpdateMode.Simulate)
        {
            GameAss = engine.Modules.FindLoaded(name)
                ?? throw new DllNotFoundException($"No loaded code module is named '{name}'.");
            Log.Warning("以开发模式进入游戏！");
        }
        else
        {
            byte[]? image = await LoadDLL.GetDllBytes(name + ImageSuffix);
            byte[]? symbols = await LoadSymbols(name + SymbolsSuffix);
            if (image is null)
            {
                // The package lists the file but could not read it: its cached copy failed its check
                // and was removed, so an update fetches it again.
                throw AssetMgr.HasAssetInfo(AppPackage.HotUpdatePath + "/DLL/" + name + ImageSuffix)
                    ? new InvalidDataException($"The code module '{name}{ImageSuffix}' could not be read from the resource package.")
                    : new FileNotFoundException($"The code module '{name}{ImageSuffix}' is not in the resource package.");
            }
            Assembly module = engine.Modules.Load(image, symbols);
            Log.Info("热更" + name + ".dll加载成功");
            GameAss = module;
            Log.Info("热更" + name + ".dll反射成功");
        }
        Success = true;
        // A retry after a failed entry finds the managers running; a second pump would run every
        // queued item twice.
        if (!_managersStarted)
        {
            LifeCycleMgr.Initialize();
            ThreadMgr.Initialize();
            _managersStarted = true;
        }
        MethodGameDll(EntryType, EntryMethod);
        Entered = true;
    }

    // The symbols only improve the game's stack traces: a package without them is a normal
    // package, not a failed load.
    private static async Task<byte[]?> LoadSymbols(string file)
    {
        if (!AssetMgr.HasAssetInfo(AppPackage.HotUpdatePath + "/DLL/" + file))
        {
            Log.Info($"The package has no debug symbols '{file}'; the game's module loads without them.");
            return null;
        }
        return await LoadDLL.GetDllBytes(file);
    }

    private static void MethodGameDll(string type_name, string func_name) =>
        Engine.Current.Modules.InvokeStatic(GameAss!, type_name, func_name);
}
