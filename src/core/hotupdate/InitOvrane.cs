using System.Reflection;
using Ovrane.Platform;
using Ovrane.Platform.Async;
using Ovrane.Platform.Logging;

namespace Ovrane.Core;

/// <summary>
/// The hand-over from the launcher to the game: puts the game's code module in place (decrypted
/// from the resource package, or in development mode the one already loaded), starts the
/// life-cycle and thread managers and calls the game's entry <c>AppHotFixMain.InitGame</c>.
/// </summary>
public static class InitOvrane
{
    public const string ModuleName = "A_QMV.HotFix";
    public const string EntryType = "AppHotFixMain";
    public const string EntryMethod = "InitGame";

    private const string ImageSuffix = ConstMgr.DLLExtension + ConstMgr.BytesExtension;
    private const string SymbolsSuffix = ConstMgr.PdbExtension + ConstMgr.BytesExtension;

    /// <summary>The game's code module once it is in place.</summary>
    public static Assembly? GameAss { get; private set; }

    /// <summary>True once <see cref="GameAss"/> is in place, just before the managers start.</summary>
    public static bool Success { get; private set; }

    /// <summary>The configured module key, read on every access.</summary>
    public static string Key => (AppSetting.GetAppConfig() ?? throw new InvalidOperationException("The configuration asset 'AppConfig' is missing from the built-in resources.")).DLL_Key ?? string.Empty;

    /// <summary>Enters the game; returns at the first wait. An error ends it and reaches the log.</summary>
    public static void LoadHotUpdateCallback() => EnterAsync().Forget();

    internal static void ResetForTests()
    {
        GameAss = null;
        Success = false;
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
            byte[]? symbols = await LoadDLL.GetDllBytes(name + SymbolsSuffix);
            Log.Info("热更" + name + ".dll加载成功");
            if (image is null)
            {
                throw new FileNotFoundException($"The code module '{name}{ImageSuffix}' is not in the resource package.");
            }
            GameAss = engine.Modules.Load(image, symbols);
            Log.Info("热更" + name + ".dll反射成功");
        }
        Success = true;
        LifeCycleMgr.Initialize();
        ThreadMgr.Initialize();
        MethodGameDll(EntryType, EntryMethod);
    }

    private static void MethodGameDll(string type_name, string func_name) =>
        Engine.Current.Modules.InvokeStatic(GameAss!, type_name, func_name);
}
