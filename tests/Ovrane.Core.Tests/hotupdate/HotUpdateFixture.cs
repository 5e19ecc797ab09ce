using System.Reflection;
using System.Reflection.Emit;
using Ovrane.Platform.Logging;
using Ovrane.Testing.Shell.Packages;

namespace Ovrane.Core.Tests.HotUpdate;

/// <summary>
/// A package simulated from a development folder that holds encrypted module files below
/// "Assets/HotUpdateResources/Main/DLL/", keyed with the configured module key.
/// </summary>
public abstract class HotUpdateFixture : PackagesFixture
{
    protected const string DllFolder = Prefix + "DLL/";

    protected HotUpdateFixture()
    {
        Development = Path.Combine(BuiltIn, "..", "dev");
        Directory.CreateDirectory(Path.Combine(Development, DllFolder));
        Engine.Packages.Settings.DevelopmentFolder = Development;
        SetMode(Updater.UpdateMode.Simulate);
    }

    protected string Development { get; }

    protected static string Key => AppSetting.GetAppConfig()!.DLL_Key;

    /// <summary>Writes <paramref name="plain"/> encrypted as the module file <paramref name="path"/> (relative to the project root).</summary>
    protected void WriteModuleFile(string path, byte[] plain, string? key = null) =>
        WriteFile(path, CryptoMgr.AesEncrypt(plain, key ?? Key));

    protected void WriteFile(string path, byte[] bytes)
    {
        string file = Path.Combine(Development, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    protected void SetUpPackage()
    {
        AppSetting.FallbackUrl = "http://127.0.0.1:9";
        Task setUp = AssetMgr.SetUpPackage("Main", "http://127.0.0.1:9", null);
        RunUntil(() => setUp.IsCompleted);
        Assert.True(setUp.IsCompletedSuccessfully);
    }

    protected T Await<T>(Task<T> task)
    {
        RunUntil(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    protected void Await(Task task)
    {
        RunUntil(() => task.IsCompleted);
        task.GetAwaiter().GetResult();
    }

    protected List<string> InfoAndWarnings() =>
        [.. T.Logs.Where(l => l.Level is LogLevel.Info or LogLevel.Warning).Select(l => l.Message)];

    protected List<string> Errors() =>
        [.. T.Logs.Where(l => l.Level is LogLevel.Error or LogLevel.Exception).Select(l => l.Message + (l.Exception is null ? "" : " " + l.Exception.Message))];
}

/// <summary>
/// Builds the image of a game module "A_QMV.HotFix" whose <c>AppHotFixMain.InitGame</c> writes
/// the environment variable <see cref="Marker"/>, so a test sees that the game was entered.
/// </summary>
internal static class GameModuleImage
{
    public const string Marker = "OVRANE_TEST_INIT_GAME";

    /// <summary>While this environment variable is set, the entry throws <see cref="EntryError"/> instead.</summary>
    public const string FailMarker = "OVRANE_TEST_INIT_GAME_FAILS";

    public const string EntryError = "The table could not be laid.";

    private static byte[]? _image;

    /// <summary>One image per process: the runtime keeps a loaded module for good, and a second build would be another version.</summary>
    public static byte[] Image => _image ??= Build();

    private static byte[] Build()
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(InitOvrane.ModuleName), typeof(object).Assembly);
        ModuleBuilder module = builder.DefineDynamicModule(InitOvrane.ModuleName);
        TypeBuilder main = module.DefineType(InitOvrane.EntryType, TypeAttributes.Public | TypeAttributes.Class);
        ILGenerator il = main.DefineMethod(InitOvrane.EntryMethod, MethodAttributes.Public | MethodAttributes.Static, typeof(void), Type.EmptyTypes).GetILGenerator();
        Label enter = il.DefineLabel();
        il.Emit(OpCodes.Ldstr, FailMarker);
        il.Emit(OpCodes.Call, typeof(Environment).GetMethod(nameof(Environment.GetEnvironmentVariable), [typeof(string)])!);
        il.Emit(OpCodes.Brfalse_S, enter);
        il.Emit(OpCodes.Ldstr, EntryError);
        il.Emit(OpCodes.Newobj, typeof(InvalidOperationException).GetConstructor([typeof(string)])!);
        il.Emit(OpCodes.Throw);
        il.MarkLabel(enter);
        il.Emit(OpCodes.Ldstr, Marker);
        il.Emit(OpCodes.Ldstr, "entered");
        il.Emit(OpCodes.Call, typeof(Environment).GetMethod(nameof(Environment.SetEnvironmentVariable), [typeof(string), typeof(string)])!);
        il.Emit(OpCodes.Ret);
        main.CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }
}
