/*
 * Checks the Java bridge, JavaObject and JavaClass, against the desktop runtime of a TestEngine.
 * xUnit makes a new instance for each test, so the constructor registers the three test classes on
 * a fresh runtime and construction counts start from zero. Tests then call through the bridge and
 * check the converted result, the construction count or the exception. The Failures rows are
 * static and cannot reach the instance's runtime, so each takes it as an argument.
 */
using Ovrane.Platform.NativeBridge;
using Ovrane.Testing;

namespace Ovrane.Platform.Tests.NativeBridge;

public sealed class JavaBridgeTests : IDisposable
{
    private const string Tools = "com.test.Tools";

    private const string Holder = "com.test.Holder";

    private const string Item = "com.test.Item";

    private readonly TestEngine _t = new();

    public JavaBridgeTests()
    {
        // Stand-ins shaped as an app registers them: a class with a static method, and a class
        // whose static field holds one object that answers a method.
        object? current = null;
        Runtime.Register(new DesktopJavaClass(Tools)
            .Constructor(0, _ => new object())
            .StaticMethod("Run", 0, _ => null));
        // The object is made on the first read of the field and kept in the captured local, so
        // later reads give the same one. Item may be registered after this because the lambda runs
        // only when the field is read.
        Runtime.Register(new DesktopJavaClass(Holder)
            .Constructor(0, _ => new object())
            .StaticField("current", () => current ??= Runtime.NewObject(Item, [])));
        // A first argument that is not a string becomes a Java exception rather than a false
        // result. The message counts arguments from 1, while the array starts at 0.
        Runtime.Register(new DesktopJavaClass(Item)
            .Constructor(0, _ => new object())
            .Method("Has", 1, (_, args) => (args[0] as string ?? throw JavaException.IllegalArgument("argument 1 must be a string")) == "yes"));
    }

    /// <summary>
    /// Registration and construction counts belong to the desktop runtime type, hence the cast.
    /// </summary>
    private DesktopJavaRuntime Runtime => (DesktopJavaRuntime)_t.Engine.JavaRuntime;

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Makes a new JavaClass and reads the field again on each call, so two calls test that the
    /// Java object behind them is shared.
    /// </summary>
    private JavaObject Current() => new JavaClass(Runtime, Holder).GetStatic<JavaObject>("current");

    [Fact]
    public void The_desktop_runtime_knows_no_class_until_one_is_registered()
    {
        using var fresh = new TestEngine();

        // Looking up the class already throws, so CallStatic is not reached.
        JavaException e = Assert.Throws<JavaException>(() => new JavaClass(fresh.Engine.JavaRuntime, "com.mobile.common.CommonTools").CallStatic("ExitGame"));
        Assert.Equal("java.lang.ClassNotFoundException: com.mobile.common.CommonTools", e.Message);
    }

    [Fact]
    public void One_object_serves_every_call_and_each_new_object_is_constructed()
    {
        using var tools = new JavaObject(Runtime, Tools);
        tools.CallStatic("Run");
        // An explicit empty argument list must find the same zero-argument method as passing none.
        tools.CallStatic("Run", []);
        Assert.Equal(1, Runtime.ConstructionCount(Tools));

        using var second = new JavaObject(Runtime, Tools);
        Assert.Equal(2, Runtime.ConstructionCount(Tools));

        // An object held in a static field is made once, however often it is read.
        Assert.True(Current().Call<bool>("Has", "yes"));
        Assert.False(Current().Call<bool>("Has", "no"));
        Assert.Equal(1, Runtime.ConstructionCount(Item));
        // Reading a static field must not construct the class that holds it.
        Assert.Equal(0, Runtime.ConstructionCount(Holder));
    }

    [Fact]
    public void The_engine_runtime_is_the_default_for_objects_made_by_name()
    {
        // The constructors below name no runtime and take it from the current engine, so this has
        // to come first.
        _t.Engine.MakeCurrent();

        using var tools = new JavaObject(Tools);
        new JavaClass(Tools).CallStatic("Run");

        // Only the JavaObject constructs; the JavaClass reaches the static method without making
        // an instance.
        Assert.Equal(1, Runtime.ConstructionCount(Tools));
    }

    /// <summary>
    /// Each row holds a label, the failing call and the exact message expected. Static and instance
    /// members are looked up apart: Run exists only as a static method, so Call on an instance
    /// reports it missing. A wrong argument count is likewise reported as a missing method, with
    /// the count given in the message.
    /// </summary>
    public static TheoryData<string, Action<DesktopJavaRuntime>, string> Failures => new()
    {
        { "unknown class", r => _ = new JavaObject(r, "com.x.Y"), "java.lang.ClassNotFoundException: com.x.Y" },
        { "unknown class, static side", r => _ = new JavaClass(r, "com.x.Y"), "java.lang.ClassNotFoundException: com.x.Y" },
        { "unknown static method", r => new JavaObject(r, Tools).CallStatic("Exit"), "java.lang.NoSuchMethodError: com.test.Tools.Exit taking 0 arguments" },
        { "static method called on the instance", r => new JavaObject(r, Tools).Call("Run"), "java.lang.NoSuchMethodError: com.test.Tools.Run taking 0 arguments" },
        { "wrong argument count", r => Held(r).Call<bool>("Has", "a", "b"), "java.lang.NoSuchMethodError: com.test.Item.Has taking 2 arguments" },
        { "constructor arguments", r => _ = new JavaObject(r, Tools, 1), "java.lang.NoSuchMethodError: com.test.Tools.<init> taking 1 argument" },
        { "wrong argument type", r => Held(r).Call<bool>("Has", 5), "java.lang.IllegalArgumentException: argument 1 must be a string" },
        { "unknown field", r => new JavaClass(r, Holder).GetStatic<JavaObject>("activity"), "java.lang.NoSuchFieldError: com.test.Holder.activity" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Bridge_failures_are_java_errors(string what, Action<DesktopJavaRuntime> call, string message)
    {
        JavaException e = Assert.Throws<JavaException>(() => call(Runtime));

        // Assert.True is used so that a failure prints the row's label beside the actual message.
        Assert.True(message == e.Message, $"{what}: {e.Message}");
        // The text before the first colon is the Java class, so "java.lang.NoSuchFieldError:
        // com.test.Holder.activity" must give "java.lang.NoSuchFieldError".
        Assert.Equal(message[..message.IndexOf(':')], e.JavaClassName);
    }

    [Fact]
    public void A_failed_construction_counts_nothing()
    {
        // Tools has only a constructor without arguments, so this one-argument call fails and the
        // count must stay at 0.
        Assert.Throws<JavaException>(() => new JavaObject(Runtime, Tools, "x"));

        Assert.Equal(0, Runtime.ConstructionCount(Tools));
    }

    [Fact]
    public void Results_convert_only_where_nothing_is_lost()
    {
        // Each method returns a different .NET type, so the calls below can pair every source type
        // with a wider, equal or unsuitable target. The long, 1L << 40, is 1,099,511,627,776 and
        // does not fit in an int.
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
        // 0.5 is exact in both float and double, so the widened value can be compared without a
        // tolerance.
        Assert.Equal(0.5, values.Call<double>("float"));
        Assert.Equal(0.25, values.Call<double>("double"));
        Assert.Equal("文字", values.Call<string>("text"));
        Assert.Null(values.Call<string>("none"));
        Assert.Null(values.Call<JavaObject>("none"));

        // An object passed in comes back as the same Java object.
        JavaObject held = Current();
        JavaObject echoed = values.Call<JavaObject>("echo", held);
        Assert.Equal(Item, echoed.ClassName);
        Assert.True(echoed.Call<bool>("Has", "yes"));

        InvalidCastException narrowing = Assert.Throws<InvalidCastException>(() => values.Call<int>("long"));
        Assert.Equal("The result of com.test.Values.long is a Int64 and cannot be read as Int32.", narrowing.Message);
        // The types decide, not the value: 0.25 would fit a float exactly, yet reading a double as
        // a float is refused.
        Assert.Throws<InvalidCastException>(() => values.Call<float>("double"));
        Assert.Throws<InvalidCastException>(() => values.Call<string>("int"));
        // A null result can be read as a string or JavaObject, as above, but a bool has no null to
        // hold it.
        Assert.Throws<InvalidCastException>(() => values.Call<bool>("none"));
        Assert.Throws<InvalidCastException>(() => values.Call<JavaObject>("text"));
        Assert.Throws<InvalidCastException>(() => values.Call<DateTime>("int"));
    }

    [Fact]
    public void Arguments_the_bridge_cannot_pass_and_released_objects_are_refused()
    {
        // Not in a using statement, because the disposal is a step of the test.
        var tools = new JavaObject(Runtime, Tools);

        ArgumentException bad = Assert.Throws<ArgumentException>(() => tools.CallStatic("Run", DateTime.Now));
        Assert.StartsWith("Argument 1 is a DateTime; the bridge passes only texts, numbers, booleans and Java objects.", bad.Message);
        Assert.Throws<ArgumentNullException>(() => tools.CallStatic("Run", null!));

        tools.Dispose();
        Assert.Throws<ObjectDisposedException>(() => tools.Call("Run"));
        // Has would answer a non-string argument with a JavaException, so ObjectDisposedException
        // shows that the released argument is caught before the method runs.
        Assert.Throws<ObjectDisposedException>(() => Current().Call<bool>("Has", tools));
    }

    /// <summary>
    /// Does the work of Current for the static Failures rows, which have only the runtime they are
    /// given.
    /// </summary>
    private static JavaObject Held(DesktopJavaRuntime runtime) =>
        new JavaClass(runtime, Holder).GetStatic<JavaObject>("current");
}
