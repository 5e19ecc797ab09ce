using System.Diagnostics;
using System.Reflection;
using System.Reflection.Emit;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Ovrane.Core;
using Ovrane.Platform;
using Ovrane.Platform.Loop;

namespace Ovrane.Benchmarks;

/// <summary>
/// The entry into the game: from <see cref="InitOvrane.LoadHotUpdateCallback"/> to the game's
/// <c>AppHotFixMain.InitGame</c>, for an encrypted module image of 1 MiB in a package simulated
/// from a folder, read as the update play mode reads it (module, then its symbols, which this
/// package lacks), decrypted, loaded, the two managers started and the entry called. The module
/// is built at set-up: its entry only records that it ran, and a 1 MiB initialised static array
/// pads its image. Frames are run back to back, as fast as the engine goes, until the entry has
/// run; a frame-paced app adds one display frame per wait (reading the two files).
/// The table's figures are the warm road, once everything is loaded and compiled (the runtime
/// keeps a loaded module, so later entries reuse it after checking its identity). The entry a
/// player meets is the first of a process, which also loads the module and compiles the road:
/// its time is printed at the end of the run ("first entry"); run the benchmark again for more
/// samples of it.
/// </summary>
[Config(typeof(HotUpdateEntryConfig))]
public class HotUpdateEntryBenchmarks
{
    public const int PaddingBytes = 1024 * 1024;

    private static long _entered;
    private static int _frames;
    private static int _entries;
    private static double _firstMilliseconds = double.NaN;
    private static int _firstFrames;

    private string _root = null!;
    private Engine _engine = null!;
    private FakeClock _clock = null!;

    /// <summary>Called by the built module's entry.</summary>
    public static void Entered() => _entered = Stopwatch.GetTimestamp();

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "ovrane-bench-entry-" + Environment.ProcessId);
        string development = Path.Combine(_root, "dev");
        _clock = new FakeClock();
        _engine = new Engine(new EngineOptions
        {
            Clock = _clock,
            Paths = new AppPaths(Path.Combine(_root, "data"), Path.Combine(Repository.Find(), "src", "launcher", "BuiltIn")),
            LogToConsole = false,
            LogToFile = false,
            MakeGlobal = true,
        });
        _engine.Screen.SetSize(1920, 1080);
        _engine.Packages.Settings.CacheFolder = Path.Combine(_root, "cache");
        _engine.Packages.Settings.DevelopmentFolder = development;
        AppConfig config = AppSetting.GetAppConfig() ?? throw new InvalidOperationException("The launcher's configuration asset is missing.");

        byte[] image = BuildModule();
        byte[] encrypted = CryptoMgr.AesEncrypt(image, config.DLL_Key);
        if (image.Length < PaddingBytes || image.Length > PaddingBytes + 64 * 1024 || encrypted.Length != (image.Length / 16 + 1) * 16)
        {
            throw new InvalidOperationException($"The module image is {image.Length} bytes, encrypted {encrypted.Length}.");
        }
        string file = Path.Combine(development, AppPackage.HotUpdatePath, "DLL", InitOvrane.ModuleName + ".dll.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, encrypted);

        // The simulation serves the folder; the entry then reads it as the update play mode does.
        config.HotUpdateModel = Updater.UpdateMode.Simulate;
        AppSetting.FallbackUrl = "http://127.0.0.1:9";
        Task setUp = AssetMgr.SetUpPackage(AppPackage.MainPackage, "http://127.0.0.1:9", null);
        RunFramesUntil(() => setUp.IsCompleted);
        setUp.GetAwaiter().GetResult();
        config.HotUpdateModel = Updater.UpdateMode.Remote;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// HotUpdateEntry: first entry of the process {_firstMilliseconds:0.000} ms in {_firstFrames} frames; {_entries} entries, {(double)_frames / Math.Max(1, _entries):0.0} frames each");
        _engine.Packages.Dispose();
        _engine.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Description = "LoadHotUpdateCallback to InitGame, 1 MiB module")]
    public long Enter()
    {
        _entered = 0;
        long start = Stopwatch.GetTimestamp();
        InitOvrane.LoadHotUpdateCallback();
        int frames = RunFramesUntil(() => _entered != 0);
        if (_entries == 0)
        {
            _firstMilliseconds = Stopwatch.GetElapsedTime(start, _entered).TotalMilliseconds;
            _firstFrames = frames;
        }
        _frames += frames;
        _entries++;
        // Each entry starts the thread manager's pump anew; the next must not find this one.
        ThreadMgr.Stop();
        return _entered - start;
    }

    private int RunFramesUntil(Func<bool> done)
    {
        int frames = 0;
        while (!done())
        {
            if (++frames > 100_000)
            {
                throw new TimeoutException("The entry did not reach the game; see the engine's log.");
            }
            _clock.Advance(1.0 / 60);
            _engine.Tick();
        }
        return frames;
    }

    /// <summary>A module "A_QMV.HotFix" whose <c>AppHotFixMain.InitGame</c> calls <see cref="Entered"/>, padded with 1 MiB of static data.</summary>
    private static byte[] BuildModule()
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(InitOvrane.ModuleName), typeof(object).Assembly);
        ModuleBuilder module = builder.DefineDynamicModule(InitOvrane.ModuleName);
        TypeBuilder main = module.DefineType(InitOvrane.EntryType, TypeAttributes.Public | TypeAttributes.Class | TypeAttributes.Abstract | TypeAttributes.Sealed);
        byte[] padding = new byte[PaddingBytes];
        new Random(5).NextBytes(padding);
        main.DefineInitializedData("Padding", padding, FieldAttributes.Public | FieldAttributes.Static);
        ILGenerator il = main.DefineMethod(InitOvrane.EntryMethod, MethodAttributes.Public | MethodAttributes.Static, typeof(void), Type.EmptyTypes).GetILGenerator();
        il.Emit(OpCodes.Call, typeof(HotUpdateEntryBenchmarks).GetMethod(nameof(Entered))!);
        il.Emit(OpCodes.Ret);
        main.CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }

}

/// <summary>A short in-process job: the first entry of the process is the cold one, and its time is printed.</summary>
public sealed class HotUpdateEntryConfig : ManualConfig
{
    public HotUpdateEntryConfig()
    {
        AddJob(Job.Default
            .WithToolchain(InProcessEmitToolchain.Instance)
            .WithLaunchCount(1)
            .WithWarmupCount(3)
            .WithIterationCount(15));
    }
}
