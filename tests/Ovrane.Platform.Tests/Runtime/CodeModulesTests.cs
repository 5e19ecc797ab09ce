/*
 * Exercises the loading of code modules from raw bytes, and the lookup and calling of what they
 * contain. `ModuleImages.Build` emits a small real assembly at run time, `Modules.Load` takes it
 * in, and the tests then go through `FindType`, `FindMethod`, `Invoke` or `InvokeStatic`. Loaded
 * modules stay for the life of the process, so each test builds images under fresh unique names;
 * reusing a name is itself a case under test. Warnings about symbols are read from the log of the
 * test's own engine.
 */
using System.Reflection;
using Ovrane.Platform.Logging;
using Ovrane.Platform.Runtime;
using Ovrane.Platform.Scenes;
using Ovrane.Testing;

namespace Ovrane.Platform.Tests.Runtime;

public sealed class CodeModulesTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    private CodeModules Modules => _t.Engine.Modules;

    [Fact]
    public void A_module_loaded_from_bytes_is_found_by_name_and_its_entry_runs()
    {
        byte[] image = ModuleImages.Build(out string name);

        Assembly module = Modules.Load(image);

        Assert.Same(module, Modules.FindLoaded(name));
        // Module names match by exact case, as type names do two lines below.
        Assert.Null(Modules.FindLoaded(name.ToUpperInvariant()));
        Type main = Modules.FindType(module, "AppHotFixMain") ?? throw new Xunit.Sdk.XunitException("AppHotFixMain not found");
        Assert.Null(Modules.FindType(module, "apphotfixmain"));
        Assert.Equal("game started", Modules.Invoke(Modules.FindMethod(main, "InitGame")!));
        Assert.Equal("game started", Modules.InvokeStatic(module, "AppHotFixMain", "InitGame"));
        // `Twice` is static, hence the null target; the argument 21 gives 42.
        Assert.Equal(42, Modules.Invoke(Modules.FindMethod(main, "Twice", typeof(int))!, null, 21));
        // Without parameter types the lookup asks for a method that takes none, so `Twice(int)`
        // does not match.
        Assert.Null(Modules.FindMethod(main, "Twice"));
        Assert.Same(typeof(Engine).Assembly, Modules.FindLoaded("Ovrane.Platform"));
    }

    [Fact]
    public void A_modules_component_types_bind_to_the_platform_and_are_seen_by_scene_loading()
    {
        Assembly module = Modules.Load(ModuleImages.Build(out string name));
        // The doubled dollar sign makes only `{{name}}` an insertion and leaves the single JSON
        // braces as text. The module's name is also the namespace of its `Blinker` type.
        string scene = $$"""{ "objects": [ { "name": "Lamp", "components": [ { "type": "{{name}}.Blinker" } ] } ] }""";

        Component blinker = Assert.Single(Assert.Single(_t.Engine.Scenes.Load(SceneFile.Parse(scene)).RootObjects).Components);

        Assert.Same(module, blinker.GetType().Assembly);
        // Identity of the base type matters: had the module bound to a second copy of the platform
        // assembly, `Blinker` would derive from a different `Component` and scene loading could
        // not use it.
        Assert.Same(typeof(Component), blinker.GetType().BaseType);
    }

    [Fact]
    public void An_error_inside_the_module_reaches_the_caller_unwrapped_with_lines_from_the_symbols()
    {
        byte[] image = ModuleImages.Build(out _, out byte[] symbols);
        Assembly module = Modules.Load(image, symbols);
        // The same code under another name and without symbols serves as the control for the stack
        // trace comparison.
        Assembly bare = Modules.Load(ModuleImages.Build(out _));

        // `Assert.Throws` accepts only the exact type, so a `TargetInvocationException` wrapped
        // around the module's error by reflection would fail here.
        var withSymbols = Assert.Throws<InvalidOperationException>(() => Modules.InvokeStatic(module, "AppHotFixMain", "Fail"));
        var without = Assert.Throws<InvalidOperationException>(() => Modules.InvokeStatic(bare, "AppHotFixMain", "Fail"));

        Assert.Equal("the game failed", withSymbols.Message);
        Assert.StartsWith("   at AppHotFixMain.Fail()", withSymbols.StackTrace);
        Assert.Contains($"{ModuleImages.SourceFile}:line {ModuleImages.FailLine}", withSymbols.StackTrace);
        Assert.StartsWith("   at AppHotFixMain.Fail()", without.StackTrace);
        Assert.DoesNotContain(ModuleImages.SourceFile, without.StackTrace);
    }

    [Fact]
    public void Missing_types_and_methods_are_named_in_the_error()
    {
        byte[] image = ModuleImages.Build(out string name);
        Assembly module = Modules.Load(image);

        var noType = Assert.Throws<TypeLoadException>(() => Modules.InvokeStatic(module, "GameMain", "InitGame"));
        var noMethod = Assert.Throws<MissingMethodException>(() => Modules.InvokeStatic(module, "AppHotFixMain", "StartGame"));

        Assert.Equal($"The code module '{name}' has no type 'GameMain'.", noType.Message);
        Assert.Equal($"The type 'AppHotFixMain' of the code module '{name}' has no public static method 'StartGame' without parameters.", noMethod.Message);
    }

    public static TheoryData<string, byte[]> NotModules()
    {
        // The truncated case keeps only the first 400 bytes of a real image, so it starts like a
        // module but ends too early. The garbage case is computed from the index and is therefore
        // the same on every run.
        byte[] real = ModuleImages.Build(out _);
        return new()
        {
            { "empty", [] },
            { "text", "MZ but not really a module"u8.ToArray() },
            { "garbage", [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 >> 3))] },
            { "truncated module", real[..400] },
        };
    }

    [Theory]
    [MemberData(nameof(NotModules))]
    public void Bytes_that_are_not_a_module_are_refused_clearly(string what, byte[] bytes)
    {
        var e = Assert.Throws<BadImageFormatException>(() => Modules.Load(bytes));

        // Uses `Assert.True` with a message of its own so that a failure names the case in `what`.
        // The expected text includes the length, for example 0 for the empty input.
        Assert.True(e.Message.StartsWith($"The {bytes.Length} bytes are not a code module: ", StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Fact]
    public void The_same_image_gives_the_loaded_module_but_a_different_one_of_the_same_name_is_refused()
    {
        byte[] image = ModuleImages.Build(out string name);
        Assembly first = Modules.Load(image);

        Assert.Same(first, Modules.Load(image));
        // Same name and same code, but each build is a new module version, so the bytes count as a
        // different module and must be refused rather than answered with `first`.
        byte[] rebuilt = ModuleImages.Build(out _, out _, name);
        var e = Assert.Throws<InvalidOperationException>(() => Modules.Load(rebuilt));
        Assert.Equal($"The code module '{name}' cannot be loaded: a different module of that name is already loaded, and a loaded module stays until the app restarts.", e.Message);
    }

    [Fact]
    public void Symbols_that_are_damaged_or_of_another_build_are_left_out_with_a_warning()
    {
        // Only the symbols of this build are kept; they are intact but carry the identity of a
        // module that is not loaded here.
        ModuleImages.Build(out _, out byte[] foreign);
        byte[] damaged = ModuleImages.Build(out string damagedName);
        byte[] mismatched = ModuleImages.Build(out string mismatchedName);

        Assembly a = Modules.Load(damaged, [1, 2, 3, 4]);
        Assembly b = Modules.Load(mismatched, foreign);

        Assert.Equal("game started", Modules.InvokeStatic(a, "AppHotFixMain", "InitGame"));
        // The module still runs with its symbols left out; its trace merely lacks the source file.
        var failure = Assert.Throws<InvalidOperationException>(() => Modules.InvokeStatic(b, "AppHotFixMain", "Fail"));
        Assert.DoesNotContain(ModuleImages.SourceFile, failure.StackTrace);
        // `Assert.Collection` demands exactly two warnings in this order, which follows the order
        // of the two loads above.
        Assert.Collection(
            _t.Lines(LogLevel.Warning),
            w => Assert.StartsWith($"The debug symbols of the code module '{damagedName}' are left out: they are damaged (", w),
            w => Assert.Equal($"The debug symbols of the code module '{mismatchedName}' are left out: they belong to another build of the module.", w));
    }
}
