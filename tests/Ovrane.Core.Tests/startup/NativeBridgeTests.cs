using Ovrane.Platform.NativeBridge;

namespace Ovrane.Core.Tests.Startup;

public sealed class NativeBridgeTests : StartupFixture
{
    private const string Counter = "com.test.Counter";

    private readonly DesktopJavaRuntime _desktop;
    private readonly RecordingJavaRuntime _runtime;

    public NativeBridgeTests()
    {
        _desktop = (DesktopJavaRuntime)Engine.JavaRuntime;
        // Each object counts the calls of its own "next"; the static "add" sums its arguments.
        _desktop.Register(new DesktopJavaClass(Counter)
            .Constructor(0, _ => new int[1])
            .Method("next", 0, (state, _) => ++((int[])state)[0])
            .StaticMethod("add", 2, args => (int)args[0]! + (int)args[1]!)
            .StaticMethod("touch", 0, _ => null));
        _runtime = new RecordingJavaRuntime(_desktop);
        Engine.JavaRuntime = _runtime;
    }

    [Fact]
    public void One_object_per_class_serves_instance_and_static_calls_alike()
    {
        NativeBridgeAndroid.CallAndroidStatic(Counter, "touch");
        Assert.Equal(5, NativeBridgeAndroid.CallAndroidStatic<int>(Counter, "add", 2, 3));
        Assert.Equal(1, NativeBridgeAndroid.CallAndroid<int>(Counter, "next"));
        NativeBridgeAndroid.CallAndroid(Counter, "next");
        Assert.Equal(3, NativeBridgeAndroid.CallAndroid<int>(Counter, "next"));

        Assert.Equal(1, _desktop.ConstructionCount(Counter));
        Assert.Equal(
            ["new <init>", "static touch", "static add", "call next", "call next", "call next"],
            _runtime.Calls.Select(c => $"{c.Kind} {c.Method}"));
        Assert.Equal([2, 3], _runtime.Calls[2].Args);
    }

    [Fact]
    public void A_failed_creation_keeps_nothing_so_the_next_call_tries_again()
    {
        const string Late = "com.test.Late";

        JavaException missing = Assert.Throws<JavaException>(() => NativeBridgeAndroid.CallAndroidStatic(Late, "touch"));
        Assert.Equal("java.lang.ClassNotFoundException: com.test.Late", missing.Message);

        _desktop.Register(new DesktopJavaClass(Late).Constructor(0, _ => new object()).StaticMethod("touch", 0, _ => null));
        NativeBridgeAndroid.CallAndroidStatic(Late, "touch");
        NativeBridgeAndroid.CallAndroidStatic(Late, "touch");

        Assert.Equal(1, _desktop.ConstructionCount(Late));
    }

    [Fact]
    public void Java_side_failures_reach_the_caller_as_the_bridge_reports_them()
    {
        JavaException noMethod = Assert.Throws<JavaException>(() => NativeBridgeAndroid.CallAndroid(Counter, "reset"));
        Assert.Equal("java.lang.NoSuchMethodError: com.test.Counter.reset taking 0 arguments", noMethod.Message);

        Assert.Throws<InvalidCastException>(() => NativeBridgeAndroid.CallAndroid<string>(Counter, "next"));
        // The object stays: the failures were calls, not the creation.
        Assert.Equal(2, NativeBridgeAndroid.CallAndroid<int>(Counter, "next"));
        Assert.Equal(1, _desktop.ConstructionCount(Counter));
    }

    [Fact]
    public void ExitGame_calls_the_static_method_of_the_common_tools_with_an_empty_argument_list()
    {
        NativeBridgeAndroid.ExitGame();
        NativeBridgeAndroid.ExitGame();

        var exits = _runtime.Calls.Where(c => c.Kind == "static").ToList();
        Assert.Equal(2, exits.Count);
        Assert.All(exits, c =>
        {
            Assert.Equal("com.mobile.common.CommonTools", c.Class);
            Assert.Equal("ExitGame", c.Method);
            Assert.NotNull(c.Args);
            Assert.Empty(c.Args);
        });
        Assert.Equal(1, _desktop.ConstructionCount("com.mobile.common.CommonTools"));
    }

    [Fact]
    public void The_iOS_bridge_is_one_object_made_on_first_use()
    {
        NativeBridgeIOS first = NativeBridgeIOS.Instance;

        Assert.Same(first, NativeBridgeIOS.Instance);
    }
}
