using Ovrane.Platform.Logging;
using Ovrane.Platform.NativeBridge;
using Ovrane.Testing;

namespace Ovrane.Platform.Tests.NativeBridge;

public sealed class JavaBridgeTests : IDisposable
{
    private const string CommonTools = "com.mobile.common.CommonTools";

    private readonly string _builtIn = Path.Combine(Path.GetTempPath(), "ovrane-tests", "builtin-" + Guid.NewGuid().ToString("N"));
    private readonly TestEngine _t;

    public JavaBridgeTests()
    {
        // The built-in files, and a file beside them that no query may reach.
        Directory.CreateDirectory(Path.Combine(_builtIn, "Files", "BuildinFiles", "sub"));
        File.WriteAllText(Path.Combine(_builtIn, "Files", "BuildinFiles", "a.bundle"), "a");
        File.WriteAllText(Path.Combine(_builtIn, "Files", "BuildinFiles", "sub", "清单.json"), "{}");
        File.WriteAllText(Path.Combine(_builtIn, "secret.txt"), "s");
        _t = new TestEngine(_builtIn);
    }

    private DesktopJavaRuntime Runtime => (DesktopJavaRuntime)_t.Engine.JavaRuntime;

    public void Dispose()
    {
        _t.Dispose();
        Directory.Delete(_builtIn, recursive: true);
    }

    private JavaObject CurrentActivity() => new JavaClass(Runtime, JavaPlayer.ClassName).GetStatic<JavaObject>(JavaPlayer.CurrentActivityField);

    [Fact]
    public void One_object_serves_every_call_and_each_new_object_is_constructed()
    {
        using var tools = new JavaObject(Runtime, CommonTools);
        tools.CallStatic("ExitGame");
        tools.CallStatic("ExitGame", []);
        Assert.Equal(1, Runtime.ConstructionCount(CommonTools));

        using var second = new JavaObject(Runtime, CommonTools);
        Assert.Equal(2, Runtime.ConstructionCount(CommonTools));

        // The activity is made once, however often it is read.
        Assert.True(CurrentActivity().Call<bool>(JavaPlayer.CheckAssetExistMethod, "BuildinFiles/a.bundle"));
        Assert.True(CurrentActivity().Call<bool>(JavaPlayer.CheckAssetExistMethod, "BuildinFiles/a.bundle"));
        Assert.Equal(1, Runtime.ConstructionCount(DesktopJavaRuntime.ActivityClassName));
        Assert.Equal(0, Runtime.ConstructionCount(JavaPlayer.ClassName));
    }

    [Fact]
    public void The_engine_runtime_is_the_default_for_objects_made_by_name()
    {
        _t.Engine.MakeCurrent();

        using var tools = new JavaObject(CommonTools);
        new JavaClass(CommonTools).CallStatic("ExitGame");

        Assert.Equal(1, Runtime.ConstructionCount(CommonTools));
    }

    [Fact]
    public void Exit_game_writes_out_the_log_and_the_settings()
    {
        var sink = new FlushCounter();
        _t.Engine.Logger.AddSink(sink);
        // A folder in the settings file's place makes the write fail, so the change waits in memory.
        string file = Path.Combine(_t.DataFolder, "settings.json");
        Directory.CreateDirectory(file);
        _t.Engine.Settings.SetString("mac_address", "abc");
        Directory.Delete(file);

        new JavaObject(Runtime, CommonTools).CallStatic("ExitGame", []);

        Assert.Equal(1, sink.Flushes);
        Assert.Contains("\"mac_address\": \"abc\"", File.ReadAllText(file));
    }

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
        if (path == "ROOTED")
        {
            path = Path.Combine(_builtIn, "Files", "BuildinFiles", "a.bundle");
        }

        Assert.Equal(expected, CurrentActivity().Call<bool>(JavaPlayer.CheckAssetExistMethod, path));
    }

    public static TheoryData<string, Action<DesktopJavaRuntime>, string> Failures => new()
    {
        { "unknown class", r => _ = new JavaObject(r, "com.x.Y"), "java.lang.ClassNotFoundException: com.x.Y" },
        { "unknown class, static side", r => _ = new JavaClass(r, "com.x.Y"), "java.lang.ClassNotFoundException: com.x.Y" },
        { "unknown static method", r => new JavaObject(r, CommonTools).CallStatic("Exit"), "java.lang.NoSuchMethodError: com.mobile.common.CommonTools.Exit taking 0 arguments" },
        { "static method called on the instance", r => new JavaObject(r, CommonTools).Call("ExitGame"), "java.lang.NoSuchMethodError: com.mobile.common.CommonTools.ExitGame taking 0 arguments" },
        { "wrong argument count", r => Activity(r).Call<bool>("CheckAssetExist", "a", "b"), "java.lang.NoSuchMethodError: com.ovrane.player.OvraneActivity.CheckAssetExist taking 2 arguments" },
        { "constructor arguments", r => _ = new JavaObject(r, CommonTools, 1), "java.lang.NoSuchMethodError: com.mobile.common.CommonTools.<init> taking 1 argument" },
        { "wrong argument type", r => Activity(r).Call<bool>("CheckAssetExist", 5), "java.lang.IllegalArgumentException: argument 1 must be a string" },
        { "unknown field", r => new JavaClass(r, JavaPlayer.ClassName).GetStatic<JavaObject>("activity"), "java.lang.NoSuchFieldError: com.ovrane.player.OvranePlayer.activity" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Bridge_failures_are_java_errors(string what, Action<DesktopJavaRuntime> call, string message)
    {
        JavaException e = Assert.Throws<JavaException>(() => call(Runtime));

        Assert.True(message == e.Message, $"{what}: {e.Message}");
        Assert.Equal(message[..message.IndexOf(':')], e.JavaClassName);
    }

    [Fact]
    public void A_failed_construction_counts_nothing()
    {
        Assert.Throws<JavaException>(() => new JavaObject(Runtime, CommonTools, "x"));

        Assert.Equal(0, Runtime.ConstructionCount(CommonTools));
    }

    [Fact]
    public void Results_convert_only_where_nothing_is_lost()
    {
        Runtime.Register(new DesktopJavaClass("com.test.Values")
            .Constructor(0, _ => new object())
            .Method("int", 0, (_, _) => 7)
            .Method("long", 0, (_, _) => 1L << 40)
            .Method("float", 0, (_, _) => 0.5f)
            .Method("double", 0, (_, _) => 0.25)
            .Method("text", 0, (_, _) => "文字")
            .Method("none", 0, (_, _) => null)
            .Method("echo", 1, (_, args) => args[0]));
        using var values = new JavaObject(Runtime, "com.test.Values");

        Assert.Equal(7, values.Call<int>("int"));
        Assert.Equal(7L, values.Call<long>("int"));
        Assert.Equal(7.0, values.Call<double>("int"));
        Assert.Equal(1L << 40, values.Call<long>("long"));
        Assert.Equal(0.5f, values.Call<float>("float"));
        Assert.Equal(0.5, values.Call<double>("float"));
        Assert.Equal(0.25, values.Call<double>("double"));
        Assert.Equal("文字", values.Call<string>("text"));
        Assert.Null(values.Call<string>("none"));
        Assert.Null(values.Call<JavaObject>("none"));

        // An object passed in comes back as the same Java object.
        JavaObject activity = CurrentActivity();
        JavaObject echoed = values.Call<JavaObject>("echo", activity);
        Assert.Equal(DesktopJavaRuntime.ActivityClassName, echoed.ClassName);
        Assert.True(echoed.Call<bool>("CheckAssetExist", "BuildinFiles/a.bundle"));

        InvalidCastException narrowing = Assert.Throws<InvalidCastException>(() => values.Call<int>("long"));
        Assert.Equal("The result of com.test.Values.long is a Int64 and cannot be read as Int32.", narrowing.Message);
        Assert.Throws<InvalidCastException>(() => values.Call<float>("double"));
        Assert.Throws<InvalidCastException>(() => values.Call<string>("int"));
        Assert.Throws<InvalidCastException>(() => values.Call<bool>("none"));
        Assert.Throws<InvalidCastException>(() => values.Call<JavaObject>("text"));
        Assert.Throws<InvalidCastException>(() => values.Call<DateTime>("int"));
    }

    [Fact]
    public void Arguments_the_bridge_cannot_pass_and_released_objects_are_refused()
    {
        var tools = new JavaObject(Runtime, CommonTools);

        ArgumentException bad = Assert.Throws<ArgumentException>(() => tools.CallStatic("ExitGame", DateTime.Now));
        Assert.StartsWith("Argument 1 is a DateTime; the bridge passes only texts, numbers, booleans and Java objects.", bad.Message);
        Assert.Throws<ArgumentNullException>(() => tools.CallStatic("ExitGame", null!));

        tools.Dispose();
        Assert.Throws<ObjectDisposedException>(() => tools.Call("ExitGame"));
        Assert.Throws<ObjectDisposedException>(() => CurrentActivity().Call<bool>("CheckAssetExist", tools));
    }

    private static JavaObject Activity(DesktopJavaRuntime runtime) =>
        new JavaClass(runtime, JavaPlayer.ClassName).GetStatic<JavaObject>(JavaPlayer.CurrentActivityField);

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
