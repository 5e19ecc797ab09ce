/*
 * Checks how the engine's built-in resources cope with files that are malformed, changed on disk
 * or named outside their folder. Each test writes a file through `Write`, loads it by its name
 * without extension through `R`, and compares the result and the error log of the same
 * `TestEngine`. The test framework builds a new instance for each test case, so engine, folder,
 * cache and log start fresh, and `Dispose` ends that engine.
 */
using Ovrane.Platform.Logging;
using Ovrane.Platform.Resources;
using Ovrane.Testing;

namespace Ovrane.Platform.Tests.Resources;

/// <summary>Writes its files into a fresh built-in folder per test, to damage and change them.</summary>
public sealed class DamagedResourcesTests : IDisposable
{
    private readonly TestEngine _t = new();

    public DamagedResourcesTests() => Directory.CreateDirectory(R.Folder);

    public void Dispose() => _t.Dispose();

    private BuiltInResources R => _t.Engine.Resources;

    /// <summary>
    /// Creates missing subfolders first, since names such as `UIInit/MessageBox.template.json` need
    /// them, and overwrites an existing file. The returned path is what the expected error messages
    /// quote.
    /// </summary>
    private string Write(string file, string text)
    {
        string path = Path.Combine(R.Folder, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public static TheoryData<string, string> DamagedAssets() => new()
    {
        { """{ "AppChannel": "one" }""", "Path: $.AppChannel" },
        { """{ "IsDebug": tru""", "'tru' is an invalid JSON literal. Expected the literal 'true'. Path: $.IsDebug" },
        { "null", "the file holds null instead of an object" },
        { "[1, 2]", "could not be converted to Ovrane.Platform.Tests.Resources.TestConfig" },
        { """{ "HotUpdateModel": "Sometimes" }""", "Path: $.HotUpdateModel" },
        { "", "The input does not contain any JSON tokens" },
    };

    [Theory]
    [MemberData(nameof(DamagedAssets))]
    public void A_damaged_data_asset_is_null_with_an_error_naming_the_file_and_the_fault(string json, string fault)
    {
        string path = Write("AppConfig.asset.json", json);

        Assert.Null(R.Load<TestConfig>("AppConfig"));

        string error = Assert.Single(_t.Lines(LogLevel.Error));
        Assert.StartsWith($"The built-in resource 'AppConfig' in '{path}' is damaged: ", error);
        Assert.Contains(fault, error);

        // Repairing the file under the same name shows that the failed load was not remembered:
        // the next `Load` reads the disk again.
        Write("AppConfig.asset.json", """{ "AppChannel": 3 }""");
        Assert.Equal(3, R.Load<TestConfig>("AppConfig")!.AppChannel);
    }

    [Fact]
    public void A_damaged_file_loaded_in_the_background_is_null_with_the_same_error()
    {
        string path = Write("UIInit/MessageBox.template.json", """{ "objects": [ { "name": "A" }, { "name": "B" } ] }""");

        Task<Ovrane.Platform.Scenes.Template?> load = R.LoadAsync<Ovrane.Platform.Scenes.Template>("UIInit/MessageBox");
        // The engine has to be stepped while the load runs. The bound of 1000 rounds turns a load
        // that hangs into a failed assertion below instead of an endless test.
        for (int i = 0; i < 1000 && !load.IsCompleted; i++)
        {
            Thread.Sleep(1);
            _t.Step();
        }

        Assert.True(load.IsCompletedSuccessfully);
        Assert.Null(ResultOf(load));
        Assert.Equal(
            $"The built-in resource 'UIInit/MessageBox' in '{path}' is damaged: The template 'MessageBox' must hold exactly one root object, not 2.",
            Assert.Single(_t.Lines(LogLevel.Error)));
    }

    private static T ResultOf<T>(Task<T> task) => task.GetAwaiter().GetResult();

    [Fact]
    public void Enums_read_as_names_or_numbers_and_only_exact_member_names_count()
    {
        // The key `appversion` differs from the field `AppVersion` only in case, so it is ignored
        // and the default `1.0.0` remains. The number 12 fills an ordinary integer field.
        Write("AppConfig.asset.json", """{ "HotUpdateModel": "Locality", "appversion": "9.9.9", "HotResVersion": 12 }""");

        TestConfig config = R.Load<TestConfig>("AppConfig")!;

        Assert.Equal(PlayMode.Locality, config.HotUpdateModel);
        Assert.Equal("1.0.0", config.AppVersion);
        Assert.Equal(12, config.HotResVersion);
    }

    [Fact]
    public void A_cached_asset_is_kept_until_destroyed_and_then_the_file_is_read_again()
    {
        Write("AppConfig.asset.json", """{ "AppVersion": "1.1.0" }""");
        TestConfig first = R.Load<TestConfig>("AppConfig")!;
        // Changes the file while `first` is still cached, so the next load must return the same
        // object, still holding 1.1.0.
        Write("AppConfig.asset.json", """{ "AppVersion": "1.2.0" }""");

        Assert.Same(first, R.Load<TestConfig>("AppConfig"));

        first.Destroy();
        Assert.False(R.IsLoaded("AppConfig", typeof(TestConfig)));
        TestConfig second = R.Load<TestConfig>("AppConfig")!;

        Assert.True(first.IsDestroyed);
        Assert.Equal("1.2.0", second.AppVersion);
        Assert.Same(second, R.Load<TestConfig>("AppConfig"));
    }

    [Fact]
    public void A_readers_own_complaint_is_logged_and_a_later_fixed_file_loads()
    {
        R.RegisterReader([".palette"], Palette.Read);
        string path = Write("Colors/Bad.palette", "#ff0000\nred\n");

        Assert.Null(R.Load<Palette>("Colors/Bad"));
        Assert.Equal($"The built-in resource 'Colors/Bad' in '{path}' is damaged: line 2 is not a colour: 'red'", Assert.Single(_t.Lines(LogLevel.Error)));

        Write("Colors/Bad.palette", "#ff0000\n");
        Assert.Equal(["#ff0000"], R.Load<Palette>("Colors/Bad")!.Colors);
    }

    [Fact]
    public void A_file_outside_the_folder_is_never_reached_by_name()
    {
        Write("../Secret.txt", "outside");

        Assert.Throws<ArgumentException>(() => R.Load<TextAsset>("../Secret"));
        // Proves that the file does exist one level above the resource folder, so the exception
        // came from the name and not from a missing file.
        Assert.True(File.Exists(Path.Combine(_t.Engine.Paths.BuiltInFolder, "Secret.txt")));
    }
}
