/*
 * Exercises the AssetMgr facade against files in a development folder: typed, untyped and raw
 * loads, scene loads, asset lookup and unloading. The constructor writes the files and selects
 * simulation but leaves the package uninitialised, so that one test can look at the state before
 * set-up; the others call SetUp first. Asynchronous loads advance only while RunUntil steps the
 * engine, after which Result reads the finished task. Across the tests a missing path or a wrong
 * type counts as an ordinary outcome (null or a failed handle), while a package that is not set
 * up, or a scene that cannot be loaded, is an error.
 */
using Ovrane.Platform.Logging;
using Ovrane.Platform.Packages;
using Ovrane.Platform.Packages.Loading;
using Ovrane.Platform.Resources;
using Ovrane.Platform.Scenes;
using Ovrane.Testing.Shell.Packages;

namespace Ovrane.Core.Tests.Packages;

/// <summary>Every load form of the facade, on a package simulated from a development folder.</summary>
public sealed class AssetLoadTests : PackagesFixture
{
    private const string Notes = Prefix + "Notes.txt";
    private const string BoxPath = Prefix + "UI/Box.template.json";
    /// <summary>
    /// No file is written for this path, so it stands for the missing asset throughout.
    /// </summary>
    private const string Missing = Prefix + "Nothing.txt";
    /// <summary>
    /// Lies in the Poker folder rather than below Prefix, yet it is served by the same package
    /// "Main".
    /// </summary>
    private const string PokerTable = "Assets/HotUpdateResources/Poker/Table.txt";

    public AssetLoadTests()
    {
        // The development folder sits beside the built-in one, and the settings must point to it
        // before SetUp initialises the package.
        string development = Path.Combine(BuiltIn, "..", "dev");
        Write(development, Notes, "你好");
        Write(development, BoxPath, """{ "name": "Box", "objects": [ { "name": "Box" } ] }""");
        Write(development, Prefix + "Scene/Game.scene.json", """{ "name": "Game", "objects": [ { "name": "Table" } ] }""");
        Write(development, Prefix + "Scene/Side.scene.json", """{ "name": "Side", "objects": [ { "name": "Panel" } ] }""");
        Write(development, PokerTable, "牌桌");
        Engine.Packages.Settings.DevelopmentFolder = development;
        SetMode(Updater.UpdateMode.Simulate);
    }

    [Fact]
    public void Before_the_package_is_set_up_loads_fail_with_an_error_and_unloading_does_nothing()
    {
        // The synchronous forms throw at the call itself, whereas the asynchronous ones below
        // return a task instead of throwing.
        Assert.Throws<InvalidOperationException>(() => AssetMgr.Load(Notes, typeof(TextAsset)));
        Assert.Throws<InvalidOperationException>(() => AssetMgr.Load<TextAsset>(Notes));
        Assert.Throws<InvalidOperationException>(() => AssetMgr.LoadRaw(Notes));
        Assert.Throws<InvalidOperationException>(() => AssetMgr.GetAssetInfo(Notes));
        Assert.Throws<InvalidOperationException>(() => AssetMgr.HasAssetInfo(Notes));
        Assert.Throws<InvalidOperationException>(() => AssetMgr.LoadScene(Prefix + "Scene/Game.scene.json"));
        Task<TextAsset?> load = AssetMgr.LoadAsync<TextAsset>(Notes);
        Task scene = AssetMgr.LoadSceneAsync(Prefix + "Scene/Game.scene.json");
        Task<RawFileHandle> raw = AssetMgr.LoadRawAsync(Notes);
        // No engine step comes between the calls and this check, so the tasks must already be
        // faulted when they are returned.
        Assert.True(load.IsFaulted && scene.IsFaulted && raw.IsFaulted);
        Assert.IsType<InvalidOperationException>(load.Exception!.InnerException);

        // Passes by not throwing: clean-up code may call this even when no package exists.
        AssetMgr.RemoveUnusedAssets();
    }

    [Fact]
    public void The_synchronous_forms_give_the_asset_or_null_for_a_missing_path_or_another_type()
    {
        SetUp();
        // Brings the four untyped overloads to one signature so that each goes through the same
        // four checks. The package arguments "Poker" and null are deliberate: the paths lie in
        // Main and must load all the same. The name is passed to the assertions as their message,
        // to tell which overload failed.
        var forms = new (string Name, Func<string, Type, object?> Load)[]
        {
            ("(path, type)", (p, t) => AssetMgr.Load(p, t)),
            ("(path, package, type)", (p, t) => AssetMgr.Load(p, "Poker", t)),
            ("(path, type, out)", (p, t) => AssetMgr.Load(p, t, out _)),
            ("(path, package, type, out)", (p, t) => AssetMgr.Load(p, null, t, out _)),
        };
        foreach ((string name, Func<string, Type, object?> load) in forms)
        {
            Assert.True(load(Notes, typeof(TextAsset)) is TextAsset { Text: "你好" }, name);
            Assert.True(load(BoxPath, typeof(Template)) is Template { Name: "Box" }, name);
            Assert.True(load(Missing, typeof(TextAsset)) is null, name);
            // The file exists but is not a template, so a type mismatch gives null just as a
            // missing path does.
            Assert.True(load(Notes, typeof(Template)) is null, name);
        }

        Assert.Equal("你好", AssetMgr.Load<TextAsset>(Notes)!.Text);
        Assert.Equal("你好", AssetMgr.Load<TextAsset>(Notes, "Poker")!.Text);
        Assert.Equal("Box", AssetMgr.Load<Template>(BoxPath, out _)!.Name);
        Assert.Equal("Box", AssetMgr.Load<Template>(BoxPath, "Main", out _)!.Name);
        Assert.Null(AssetMgr.Load<TextAsset>(Missing));
        Assert.Null(AssetMgr.Load<Template>(Notes, "Poker"));
        Assert.Null(AssetMgr.Load<SceneData>(BoxPath, out _));
        Assert.Contains(Logged(LogLevel.Error), l => l.Contains(Missing, StringComparison.Ordinal));
    }

    [Fact]
    public void The_out_forms_write_back_a_handle_that_tells_how_the_load_went()
    {
        SetUp();

        object? notes = AssetMgr.Load(Notes, typeof(TextAsset), out AssetHandle found);
        AssetMgr.Load<TextAsset>(Missing, "Poker", out AssetHandle missing);
        AssetMgr.Load<Template>(Notes, out AssetHandle wrong);

        // Comparing the pair shows that the handle carries the very result the call returned,
        // along with its status.
        Assert.Equal((OperationStatus.Succeed, notes), (found.Status, found.AssetObject));
        Assert.Equal(OperationStatus.Failed, missing.Status);
        // Both failures return null from the load, so only LastError tells them apart: no such
        // asset here, the requested type's name for the mismatch below.
        Assert.Contains("holds no asset", missing.LastError);
        Assert.Equal(OperationStatus.Failed, wrong.Status);
        Assert.Contains("Template", wrong.LastError);
    }

    [Fact]
    public void The_asynchronous_forms_complete_later_with_the_asset_or_null_and_never_fail_for_a_missing_path()
    {
        SetUp();

        Task<object?> plain = AssetMgr.LoadAsync(Notes, typeof(TextAsset));
        Task<object?> withPackage = AssetMgr.LoadAsync(BoxPath, "Poker", typeof(Template));
        Task<TextAsset?> generic = AssetMgr.LoadAsync<TextAsset>(Notes);
        Task<TextAsset?> genericMissing = AssetMgr.LoadAsync<TextAsset>(Missing, "Poker");
        Task<object?> missing = AssetMgr.LoadAsync(Missing, typeof(TextAsset));
        Task<Template?> wrongType = AssetMgr.LoadAsync<Template>(Notes);
        Task<(object?, AssetHandle)> pair = AssetMgr.LoadAsyncWithHandle(Notes, typeof(TextAsset));
        Task<(object?, AssetHandle)> pairMissing = AssetMgr.LoadAsyncWithHandle(Missing, "Main", typeof(TextAsset));
        Task<(Template?, AssetHandle)> genericPair = AssetMgr.LoadAsyncWithHandle<Template>(BoxPath);
        Task<(TextAsset?, AssetHandle)> genericPairMissing = AssetMgr.LoadAsyncWithHandle<TextAsset>(Missing, "Poker");
        // Gathered into one array so that a single loop drives all ten loads, which are under way
        // at the same time.
        Task[] all = [plain, withPackage, generic, genericMissing, missing, wrongType, pair, pairMissing, genericPair, genericPairMissing];
        // Checked before any engine step: even an asset that is present must not complete within
        // the call.
        Assert.False(plain.IsCompleted);
        RunUntil(() => all.All(t => t.IsCompleted));

        // Includes the loads of missing paths and of the wrong type; they end with null, so a
        // caller has to test the result rather than catch an exception.
        Assert.All(all, t => Assert.True(t.IsCompletedSuccessfully));
        Assert.Equal("你好", Assert.IsType<TextAsset>(Result(plain)).Text);
        Assert.Equal("Box", Assert.IsType<Template>(Result(withPackage)).Name);
        Assert.Equal("你好", Result(generic)!.Text);
        Assert.Null(Result(genericMissing));
        Assert.Null(Result(missing));
        Assert.Null(Result(wrongType));
        // Two separate loads of one path give the same object, not two equal copies.
        Assert.Same(Result(plain), Result(pair).Item1);
        Assert.Equal(OperationStatus.Succeed, Result(pair).Item2.Status);
        Assert.Null(Result(pairMissing).Item1);
        Assert.Equal(OperationStatus.Failed, Result(pairMissing).Item2.Status);
        Assert.Equal("Box", Result(genericPair).Item1!.Name);
        Assert.Null(Result(genericPairMissing).Item1);
        Assert.Equal(OperationStatus.Failed, Result(genericPairMissing).Item2.Status);
    }

    [Fact]
    public void The_package_argument_selects_nothing_the_path_names_the_folder()
    {
        SetUp();
        string pokerPath = Prefix + "Table.txt";
        // Rewrites the path in place, turning the Main folder into the Poker one:
        // "Assets/HotUpdateResources/Main/Table.txt" becomes
        // "Assets/HotUpdateResources/Poker/Table.txt". This call, not the package argument of a
        // load, is what redirects a path.
        AppPackage.CheckPackage(ref pokerPath, "Poker");

        Assert.Equal(PokerTable, pokerPath);
        Assert.Equal("牌桌", AssetMgr.Load<TextAsset>(pokerPath, "Main")!.Text);
        // The path is not rewritten here and Main holds no Table.txt, so naming "Poker" does not
        // help.
        Assert.Null(AssetMgr.Load<TextAsset>(Prefix + "Table.txt", "Poker"));
        Assert.True(AssetMgr.HasAssetInfo(pokerPath));
        Assert.True(AssetMgr.HasAssetInfo(Notes, "Poker"));
        Assert.False(AssetMgr.HasAssetInfo(Missing));
        Assert.False(AssetMgr.HasAssetInfo(Missing, "Main"));
        Assert.Equal(string.Empty, AssetMgr.GetAssetInfo(Notes).Error);
        // A lookup of a missing path returns an info object that carries the reason, not null.
        Assert.Contains("holds no asset", AssetMgr.GetAssetInfo(Missing, "Poker").Error);
    }

    [Fact]
    public void Raw_files_give_their_bytes_text_and_path_and_a_missing_one_a_failed_handle()
    {
        SetUp();

        RawFileHandle notes = AssetMgr.LoadRaw(Notes);
        RawFileHandle missing = AssetMgr.LoadRaw(Missing, "Poker");
        Task<RawFileHandle> later = AssetMgr.LoadRawAsync(PokerTable);
        Task<RawFileHandle> laterMissing = AssetMgr.LoadRawAsync(Missing, "Poker");
        RunUntil(() => later.IsCompleted && laterMissing.IsCompleted);

        Assert.Equal("你好", notes.GetRawFileText());
        // Matches byte for byte because Write stores the text as UTF-8 without a byte order mark.
        Assert.Equal("你好"u8.ToArray(), notes.GetRawFileData());
        Assert.Equal("你好", File.ReadAllText(notes.GetRawFilePath()!));
        Assert.Equal(OperationStatus.Failed, missing.Status);
        Assert.Null(missing.GetRawFileData());
        Assert.Equal("牌桌", Result(later).GetRawFileText());
        // The task itself succeeds; the failure is found only in the handle's status, checked
        // next.
        Assert.True(laterMissing.IsCompletedSuccessfully);
        Assert.Equal(OperationStatus.Failed, Result(laterMissing).Status);
    }

    [Fact]
    public void An_asset_loaded_by_a_form_that_keeps_its_handle_is_never_unloaded_a_released_one_is()
    {
        SetUp();
        AssetPackage package = AssetMgr.GetPackage(null)!;

        // This form gives the caller no handle, so nothing can release the asset and it still
        // counts at the end.
        AssetMgr.Load<TextAsset>(Notes);
        AssetMgr.Load<Template>(BoxPath, out AssetHandle box);
        Assert.Equal(2, package.LoadedAssetCount);

        // Both assets are still held at this point, so the sweep removes nothing.
        AssetMgr.RemoveUnusedAssets("Poker");
        Assert.Equal(2, package.LoadedAssetCount);

        box.Release();
        // Release alone only gives up the hold; the asset is dropped by this sweep, which takes
        // the count from 2 to 1.
        AssetMgr.RemoveUnusedAssets();
        Assert.Equal(1, package.LoadedAssetCount);
    }

    [Fact]
    public void LoadSceneAsync_completes_once_the_scene_is_loaded_replacing_the_scenes_or_beside_them()
    {
        SetUp();

        Task game = AssetMgr.LoadSceneAsync(Prefix + "Scene/Game.scene.json");
        Assert.False(game.IsCompleted);
        RunUntil(() => game.IsCompleted);
        Assert.True(game.IsCompletedSuccessfully);
        Assert.Equal(["Game"], SceneNames());

        Task side = AssetMgr.LoadSceneAsync(Prefix + "Scene/Side.scene.json", true, "Poker");
        RunUntil(() => side.IsCompleted);
        Assert.Equal(["Game", "Side"], SceneNames());

        // Side is already loaded beside Game. Loading it non-additively replaces both, leaving one
        // Side rather than two.
        Task again = AssetMgr.LoadSceneAsync(Prefix + "Scene/Side.scene.json", additive: false);
        RunUntil(() => again.IsCompleted);
        Assert.Equal(["Side"], SceneNames());
    }

    [Fact]
    public void A_scene_that_cannot_be_loaded_fails_LoadSceneAsync_and_leaves_the_scenes_alone()
    {
        SetUp();
        Task game = AssetMgr.LoadSceneAsync(Prefix + "Scene/Game.scene.json");
        RunUntil(() => game.IsCompleted);

        // Asks for a replacing load, so the check at the end shows that Game is not unloaded
        // before the new scene is known to be loadable.
        Task missing = AssetMgr.LoadSceneAsync(Prefix + "Scene/Lobby.scene.json");
        RunUntil(() => missing.IsCompleted);

        Assert.True(missing.IsFaulted);
        Assert.Contains("Scene/Lobby.scene.json", missing.Exception!.InnerException!.Message);
        Assert.Equal(["Game"], SceneNames());
    }

    [Fact]
    public void LoadScene_returns_before_the_scene_loads_warns_each_time_and_unloads_unused_assets_after()
    {
        SetUp();
        AssetPackage package = AssetMgr.GetPackage(null)!;
        AssetMgr.Load<TextAsset>(Notes, out AssetHandle notes);
        // Released but not swept, so the asset is still loaded and can reveal when LoadScene does
        // its unloading.
        notes.Release();
        const string warning = "LoadScene will not wait for scene loading complete. Use LoadSceneAsync instead.";

        AssetMgr.LoadScene(Prefix + "Scene/Game.scene.json");

        Assert.DoesNotContain("Game", SceneNames());
        // Still 1: the sweep waits for the scene and does not run within the call.
        Assert.Equal(1, package.LoadedAssetCount);
        RunUntil(() => SceneNames().Contains("Game"));
        // No further steps are taken after the scene appears, so the sweep must have run by the
        // time the scene is listed.
        Assert.Equal(0, package.LoadedAssetCount);

        AssetMgr.LoadScene(Prefix + "Scene/Side.scene.json", true);
        RunUntil(() => SceneNames().Contains("Side"));
        Assert.Equal(["Game", "Side"], SceneNames());
        // One warning for each of the two calls, the additive one included.
        Assert.Equal(2, Logged(LogLevel.Warning).Count(l => l == warning));
    }

    /// <summary>
    /// Initialises the package from the files the constructor wrote. It steps the engine until the
    /// task ends and checks both the task and the package status, so a broken set-up fails here and
    /// not in a later load.
    /// </summary>
    private void SetUp()
    {
        // The simulation reads no server, but the set-up wants addresses all the same.
        AppSetting.FallbackUrl = "http://127.0.0.1:9";
        Task setUp = AssetMgr.SetUpPackage("Main", "http://127.0.0.1:9", null);
        RunUntil(() => setUp.IsCompleted);
        Assert.True(setUp.IsCompletedSuccessfully);
        Assert.Equal(OperationStatus.Succeed, AssetMgr.GetPackage("Main")!.InitializeStatus);
    }

    /// <summary>
    /// Asserts completion first, so a task that is still pending fails the test instead of blocking
    /// the thread that has to step the engine.
    /// </summary>
    private static T Result<T>(Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully);
        return task.GetAwaiter().GetResult();
    }

    private List<string> SceneNames() => [.. Engine.Scenes.LoadedScenes.Select(s => s.Name)];

    private static void Write(string root, string path, string text)
    {
        string file = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }
}
