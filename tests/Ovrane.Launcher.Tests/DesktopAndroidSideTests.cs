using Ovrane.Platform.Logging;
using Ovrane.Platform.NativeBridge;
using Ovrane.Testing;

namespace Ovrane.Launcher.Tests;

public sealed class DesktopAndroidSideTests : IDisposable
{
    private const string CommonTools = "com.mobile.common.CommonTools";

    private readonly string _builtIn = Path.Combine(Path.GetTempPath(), "ovrane-tests", "builtin-" + Guid.NewGuid().ToString("N"));
    private readonly TestEngine _t;

    public DesktopAndroidSideTests()
    {
        // The built-in files, and a file beside them that no query may reach.
        Directory.CreateDirectory(Path.Combine(_builtIn, "Files", "BuildinFiles", "sub"));
        File.WriteAllText(Path.Combine(_builtIn, "Files", "BuildinFiles", "a.bundle"), "a");
        File.WriteAllText(Path.Combine(_builtIn, "Files", "BuildinFiles", "sub", "清单.json"), "{}");
        // This lies one level above `Files`, where both `../secret.txt` and
        // `BuildinFiles/../../secret.txt` would lead if they were joined to `Files` unchecked.
        File.WriteAllText(Path.Combine(_builtIn, "secret.txt"), "s");
        _t = new TestEngine(_builtIn);
        DesktopAndroidSide.Register(_t.Engine);
    }

    private DesktopJavaRuntime Runtime => (DesktopJavaRuntime)_t.Engine.JavaRuntime;

    public void Dispose()
    {
        // The engine was started on this folder, so it is shut down before the folder is deleted.
        _t.Dispose();
        Directory.Delete(_builtIn, recursive: true);
    }

    /// <summary>
    /// The static field is read afresh on each call, which is what lets a test see whether repeated
    /// reads create more activities.
    /// </summary>
    private JavaObject CurrentActivity() => new JavaClass(Runtime, JavaPlayer.ClassName).GetStatic<JavaObject>(JavaPlayer.CurrentActivityField);

    [Fact]
    public void Exit_game_writes_out_the_log_and_the_settings()
    {
        var sink = new FlushCounter();
        _t.Engine.Logger.AddSink(sink);
        // A folder in the settings file's place makes the write fail, so the change waits in memory.
        string file = Path.Combine(_t.DataFolder, "settings.json");
        Directory.CreateDirectory(file);
        _t.Engine.Settings.SetString("mac_address", "abc");
        // With the folder gone the path can be written again, so the value can reach the disk when
        // `ExitGame` saves.
        Directory.Delete(file);

        using var tools = new JavaObject(Runtime, CommonTools);
        tools.CallStatic("ExitGame", []);

        Assert.Equal(1, sink.Flushes);
        Assert.Contains("\"mac_address\": \"abc\"", File.ReadAllText(file));
        // The one construction is the `tools` object above; the static call adds none.
        Assert.Equal(1, Runtime.ConstructionCount(CommonTools));
    }

    /// <summary>
    /// A folder is not an asset, and a path with `..` is refused even where it would lead back to a
    /// real file, as `BuildinFiles/sub/../a.bundle` does.
    /// </summary>
    [Theory]
    [InlineData("BuildinFiles/a.bundle", true)]
    [InlineData("BuildinFiles/sub/清单.json", true)]
    [InlineData("BuildinFiles/sub", false)]
    [InlineData("BuildinFiles/missing.bundle", false)]
    [InlineData("a.bundle", false)]
    [InlineData("../secret.txt", false)]
    [InlineData("BuildinFiles/../../secret.txt", false)]
    [InlineData("BuildinFiles/sub/../a.bundle", false)]
    [InlineData("/etc/hostname", false)]
    [InlineData("ROOTED", false)]
    [InlineData("", false)]
    public void Check_asset_exist_answers_only_from_the_built_in_files_folder(string path, bool expected)
    {
        // Attribute arguments must be constants and the folder's name changes with each run, so
        // this marker is swapped here for the full path of a file that does exist. It must still
        // be refused for being absolute.
        if (path == "ROOTED")
        {
            path = Path.Combine(_builtIn, "Files", "BuildinFiles", "a.bundle");
        }

        Assert.Equal(expected, CurrentActivity().Call<bool>(JavaPlayer.CheckAssetExistMethod, path));
    }

    [Fact]
    public void The_player_holds_one_activity_however_often_it_is_read()
    {
        Assert.True(CurrentActivity().Call<bool>(JavaPlayer.CheckAssetExistMethod, "BuildinFiles/a.bundle"));
        Assert.True(CurrentActivity().Call<bool>(JavaPlayer.CheckAssetExistMethod, "BuildinFiles/a.bundle"));

        Assert.Equal(1, Runtime.ConstructionCount(DesktopAndroidSide.ActivityClassName));
        // Reading a static field of the player class constructs no player object.
        Assert.Equal(0, Runtime.ConstructionCount(JavaPlayer.ClassName));
        JavaException e = Assert.Throws<JavaException>(() => CurrentActivity().Call<bool>(JavaPlayer.CheckAssetExistMethod, 5));
        Assert.Equal("java.lang.IllegalArgumentException: argument 1 must be a string", e.Message);
    }

    private sealed class FlushCounter : ILogSink
    {
        public int Flushes { get; private set; }

        public void Write(in LogEntry entry)
        {
        }

        public void Flush() => Flushes++;

        public void Dispose()
        {
        }
    }
}
