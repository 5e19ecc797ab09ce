/*
 * Checks how built-in resources are loaded by name: reading and caching, refused names, background
 * loads, custom readers, unloading and references from scene files. The tests go through R, the
 * resource store of a TestEngine, and compare object identity to tell a cached asset from a fresh
 * one. Background loads finish only while the engine steps a frame, so those tests drive frames
 * with StepUntil instead of awaiting, which also keeps the test body on one thread.
 */
using Ovrane.Platform.Logging;
using Ovrane.Platform.Resources;
using Ovrane.Platform.Scenes;
using Ovrane.Testing;

namespace Ovrane.Platform.Tests.Resources;

/// <summary>Loads from the shipped-style fixture folder, which the tests only read.</summary>
public sealed class BuiltInResourcesTests : IDisposable
{
    /// <summary>
    /// Resolved from the test binaries' folder, so the current directory does not matter.
    /// </summary>
    private static readonly string _fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Resources", "BuiltIn");

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each starts with its own
    /// engine, cache and log.
    /// </summary>
    private readonly TestEngine _t = new(_fixtures);

    public void Dispose() => _t.Dispose();

    private BuiltInResources R => _t.Engine.Resources;

    [Fact]
    public void A_data_asset_takes_the_fields_its_file_sets_and_keeps_the_rest()
    {
        TestConfig config = R.Load<TestConfig>("AppConfig")!;

        Assert.Equal("AppConfig", config.Name);
        Assert.False(config.IsDebug);
        Assert.Equal("2.3.1", config.AppVersion);
        Assert.Equal(PlayMode.Remote, config.HotUpdateModel);
        Assert.Equal("0123456789abcdef", config.DLL_Key);
        Assert.Equal(0, config.AppChannel);
        Assert.Equal("http://127.0.0.1:7888", config.ResourceUrl);
        Assert.Equal("", config.BuildTarget);
        // The same instance shows that the second load came from the cache and did not read the
        // file again.
        Assert.Same(config, R.Load<TestConfig>("AppConfig"));
        Assert.Empty(_t.Logs);
    }

    [Fact]
    public void A_template_loads_by_its_path_and_instantiates()
    {
        Template template = R.Load<Template>("UIInit/MessageBox")!;

        SceneObject box = _t.Engine.Instantiate(template);

        Assert.Equal("MessageBox", box.Name);
        Assert.Equal("确定", box.Find("Buttons/Ok/Text")!.GetComponent<Caption>()!.Text);
        Assert.Equal("取消", box.Find("Buttons/No/Text")!.GetComponent<Caption>()!.Text);
        Assert.NotNull(box.Find("Content/Text"));
        // The template is shared, but each Instantiate must build a separate object tree.
        Assert.NotSame(box, _t.Engine.Instantiate(R.Load<Template>("UIInit/MessageBox")!));
    }

    [Fact]
    public void Text_comes_without_its_byte_order_mark_and_bytes_come_fresh_each_time()
    {
        TextAsset text = R.Load<TextAsset>("Notes/Welcome")!;
        byte[] blob = R.Load<byte[]>("Data/Blob")!;
        // Spoils the caller's copy; the later load of the same name must still start with 0x00,
        // which proves that the array is not shared with a cache.
        blob[0] = 99;

        Assert.Equal("Welcome", text.Name);
        Assert.Equal("欢迎\n第二行\n", text.Text);
        // Bytes must match the file on disk exactly, mark included, while Text is the decoded form
        // without it.
        Assert.Equal(File.ReadAllBytes(Path.Combine(R.Folder, "Notes", "Welcome.txt")), text.Bytes.ToArray());
        Assert.Equal([0x00, 0x01, 0xFE, 0xFF, 0x7F, (byte)'O', (byte)'V', (byte)'R'], R.Load<byte[]>("Data/Blob"));
        Assert.Equal(text.Bytes.ToArray(), R.Load<byte[]>("Notes/Welcome.txt"));
        Assert.Equal("欢迎\n第二行\n", R.Load<TextAsset>("Notes/Welcome.txt")!.Text);
    }

    [Fact]
    public void A_missing_resource_is_null_without_a_log_line()
    {
        Assert.Null(R.Load<TestConfig>("Missing"));
        // The name exists, but as a data asset; asking for another type counts as missing. The
        // next line does the same with a folder name.
        Assert.Null(R.Load<Template>("AppConfig"));
        Assert.Null(R.Load<TextAsset>("UIInit"));
        Assert.Empty(_t.Logs);
    }

    /// <summary>
    /// Pairs of name and expected reason. A name is judged by its form, not by where it would end
    /// up: './AppConfig' would stay inside the folder and is refused all the same.
    /// </summary>
    public static TheoryData<string, string> RefusedNames() => new()
    {
        { "", "it is empty" },
        { "../AppConfig", "it climbs through '.' or '..'" },
        { "UIInit/../../Secret", "it climbs through '.' or '..'" },
        { "./AppConfig", "it climbs through '.' or '..'" },
        { "/etc/passwd", "it is rooted; names are relative to the built-in resources" },
        { "C:/Windows/system", "it is rooted; names are relative to the built-in resources" },
        { "UIInit\\MessageBox", "it holds a backslash; folders are separated by '/'" },
        { "UIInit//MessageBox", "it has an empty folder name" },
        { "UIInit/", "it has an empty folder name" },
        { "App\u0000Config", "it holds a control character" },
    };

    [Theory]
    [MemberData(nameof(RefusedNames))]
    public void Names_that_leave_the_folder_or_are_malformed_are_refused_at_once(string name, string reason)
    {
        string message = $"The resource name '{name}' is refused: {reason}. (Parameter 'name')";

        Assert.Equal(message, Assert.Throws<ArgumentException>(() => R.Load<TextAsset>(name)).Message);
        // The exception must come from the call itself, before a task is handed back. The task is
        // discarded, so a failure stored in it would not satisfy this assertion.
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => { _ = R.LoadAsync<byte[]>(name); }).Message);
    }

    [Fact]
    public void A_type_without_a_reader_is_an_error_of_the_caller()
    {
        // Unlike a missing name, which gives null, a type that no reader serves throws, even
        // though the name exists.
        var e = Assert.Throws<NotSupportedException>(() => R.Load<SceneObject>("AppConfig"));
        Assert.Equal("No reader makes built-in resources of type 'Ovrane.Platform.Scenes.SceneObject'.", e.Message);
        Assert.Throws<NotSupportedException>(() => R.Load<DataAsset>("AppConfig"));
    }

    [Fact]
    public void A_background_load_completes_only_in_a_frame_and_resumes_on_the_main_thread()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int resumedOn = 0;
        // Neither starting value can pass by accident: managed thread ids are above zero and this
        // frame number is negative.
        int resumedInFrame = -1;

        async Task<Template?> LoadAsync()
        {
            Template? loaded = await R.LoadAsync<Template>("UIInit/MessageBox");
            resumedOn = Environment.CurrentManagedThreadId;
            resumedInFrame = _t.Engine.Time.FrameCount;
            return loaded;
        }

        // Wrapping the load makes this task finish only after the continuation has recorded its
        // thread and frame. The second request starts while the first is pending and must yield
        // the same instance.
        Task<Template?> first = LoadAsync();
        Task<Template?> second = R.LoadAsync<Template>("UIInit/MessageBox");
        Template? loaded = StepUntil(first);
        // No step has run since the load finished, so this is still the frame that completed it.
        int frame = _t.Engine.Time.FrameCount;

        Assert.NotNull(loaded);
        Assert.True(second.IsCompleted);
        Assert.Same(loaded, Completed(second));
        Assert.Same(loaded, R.Load<Template>("UIInit/MessageBox"));
        Assert.Equal(mainThread, resumedOn);
        Assert.Equal(frame, resumedInFrame);
        Assert.True(R.LoadAsync<Template>("UIInit/MessageBox").IsCompletedSuccessfully, "a cached asset is handed back at once");
    }

    [Fact]
    public void Missing_resources_load_in_the_background_as_null()
    {
        Assert.Null(StepUntil(R.LoadAsync<TestConfig>("Missing")));
        Assert.Empty(_t.Logs);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_registered_reader_makes_its_type_on_the_thread_it_allows(bool readsOffMainThread)
    {
        R.RegisterReader([".palette"], Palette.Read, readsOffMainThread);

        Palette palette = StepUntil(R.LoadAsync<Palette>("Colors/Sunset"))!;
        Assert.Equal("Sunset", palette.Name);
        Assert.Equal(["#ff7f50", "#ff4500", "#8b0000"], palette.Colors);
        // Compares two booleans: with true the reader must have run on another thread than the
        // test's, with false on the test's own.
        Assert.Equal(readsOffMainThread, palette.ReadOnThread != Environment.CurrentManagedThreadId);
        Assert.Same(palette, R.Load<Palette>("Colors/Sunset"));
    }

    [Theory]
    [InlineData("png")]
    [InlineData(".")]
    [InlineData("./png")]
    public void An_extension_that_is_not_one_is_refused(string extension)
    {
        // A valid extension comes first in the list, so the message has to pick out the bad one.
        var e = Assert.Throws<ArgumentException>(() => R.RegisterReader([".png", extension], Palette.Read));
        Assert.StartsWith($"The extension '{extension}' is not one", e.Message);
    }

    [Fact]
    public void Unload_drops_one_name_and_unload_all_every_name()
    {
        TextAsset text = R.Load<TextAsset>("Notes/Welcome")!;
        Template template = R.Load<Template>("UIInit/MessageBox")!;
        TestConfig config = R.Load<TestConfig>("AppConfig")!;

        R.Unload("Notes/Welcome");

        Assert.False(R.IsLoaded("Notes/Welcome", typeof(TextAsset)));
        Assert.True(R.IsLoaded("UIInit/MessageBox", typeof(Template)));
        // This load puts a new text into the cache, while the template under the other name must
        // have survived the unload.
        Assert.NotSame(text, R.Load<TextAsset>("Notes/Welcome"));
        Assert.Same(template, R.Load<Template>("UIInit/MessageBox"));

        R.UnloadAll();

        Assert.NotSame(template, R.Load<Template>("UIInit/MessageBox"));
        Assert.NotSame(config, R.Load<TestConfig>("AppConfig"));
    }

    [Fact]
    public void A_background_load_overtaken_by_an_unload_is_handed_over_but_not_cached()
    {
        Task<TextAsset?> load = R.LoadAsync<TextAsset>("Notes/Welcome");
        // No frame has run yet, so the load is certainly still pending when the cache is cleared.
        R.UnloadAll();

        TextAsset text = StepUntil(load)!;

        Assert.Equal("欢迎\n第二行\n", text.Text);
        // Must be checked before the next line, whose Load fills the cache again.
        Assert.False(R.IsLoaded("Notes/Welcome", typeof(TextAsset)));
        Assert.NotSame(text, R.Load<TextAsset>("Notes/Welcome"));
    }

    [Fact]
    public void Scene_fields_that_name_a_resource_get_the_cached_asset()
    {
        _ = R;
        const string Scene = """
            { "objects": [ { "name": "Board", "components": [ { "type": "Ovrane.Platform.Tests.Resources.Sign", "fields": {
                "Note": { "$asset": "Notes/Welcome" }, "Config": { "$asset": "AppConfig" }, "Prefab": { "$asset": "UIInit/MessageBox" } } } ] } ] }
            """;

        Sign sign = Assert.Single(_t.Engine.Scenes.Load(SceneFile.Parse(Scene)).RootObjects).GetComponent<Sign>()!;

        // The scene gives only names; identity with a direct load shows that both routes share one
        // cache.
        Assert.Same(R.Load<TextAsset>("Notes/Welcome"), sign.Note);
        Assert.Same(R.Load<TestConfig>("AppConfig"), sign.Config);
        Assert.Same(R.Load<Template>("UIInit/MessageBox"), sign.Prefab);
    }

    [Theory]
    [InlineData("Notes/Missing", "Board: Ovrane.Platform.Tests.Resources.Sign.Note: no built-in resource 'Notes/Missing' of type TextAsset.")]
    [InlineData("../Notes/Welcome", "The resource name '../Notes/Welcome' is refused: it climbs through '.' or '..'. (Parameter 'name')")]
    public void A_scene_naming_a_missing_or_refused_resource_fails_with_the_reason(string name, string message)
    {
        _ = R;
        // With two dollar signs a doubled brace marks an interpolation, so the literal JSON braces
        // are kept apart by spaces.
        string scene = $$"""{ "objects": [ { "name": "Board", "components": [ { "type": "Ovrane.Platform.Tests.Resources.Sign", "fields": { "Note": { "$asset": "{{name}}" } } } ] } ] }""";

        // A direct load gives null for the missing name and an ArgumentException for the refused
        // one; through a scene both surface as SceneFormatException. Only the end of the message
        // is compared, which leaves room for a prefix.
        var e = Assert.Throws<SceneFormatException>(() => _t.Engine.Scenes.Load(SceneFile.Parse(scene)));

        Assert.EndsWith(message, e.Message);
    }

    /// <summary>Steps frames until the load is done and gives its result; checks that it never completes between frames.</summary>
    private T StepUntil<T>(Task<T> load)
    {
        for (int i = 0; i < 1000; i++)
        {
            // Gives background work time to finish, so the next assertion can catch a result
            // published outside a frame.
            Thread.Sleep(1);
            Assert.False(load.IsCompleted, "a background load completes only inside a frame");
            _t.Step();
            if (load.IsCompleted)
            {
                return Completed(load);
            }
        }
        // Bounds the wait, so a load that never finishes fails the test instead of hanging it.
        throw new TimeoutException("The background load did not finish within 1000 frames.");
    }

    private static T Completed<T>(Task<T> task)
    {
        // Checked first, so GetResult below returns at once and cannot block the thread that has
        // to step the frames.
        Assert.True(task.IsCompletedSuccessfully);
        return task.GetAwaiter().GetResult();
    }
}
