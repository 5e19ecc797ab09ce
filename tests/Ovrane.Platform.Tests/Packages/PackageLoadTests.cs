/*
 * Checks how a downloaded package hands out assets, scenes and raw files, and how a development
 * folder can stand in for a server. PackageLoadTests starts from one state: a publisher writes
 * version v1, a local server offers it, and a client initialises in host mode, then prepares and
 * runs a download, so the tests read from a filled cache. Background loads finish in engine
 * frames, which the tests drive by waiting through the client or by stepping the engine.
 * PackageSimulateTests instead writes two files to a temporary project and initialises a client
 * from the manifest that SimulateBuild returns for it.
 */
using System.Text;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Imaging;
using Ovrane.Platform.Logging;
using Ovrane.Platform.Packages;
using Ovrane.Platform.Packages.Format;
using Ovrane.Platform.Packages.Loading;
using Ovrane.Platform.Packages.Setup;
using Ovrane.Platform.Resources;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Text;
using Ovrane.Platform.Ui.Rendering;
using Ovrane.Testing.Http;
using Ovrane.Testing.Packages;

namespace Ovrane.Platform.Tests.Packages;

public sealed class PackageLoadTests : IDisposable
{
    private const string Prefix = "Assets/HotUpdateResources/Main/";

    /// <summary>
    /// Field initialisers run before the constructor body, so the publisher's ServerRoot exists by
    /// the time the server is created on it.
    /// </summary>
    private readonly PackagePublisher _package = new(basePath: "");
    private readonly StaticFileServer _server;
    private readonly PackageClient _client;

    /// <summary>
    /// The order matters: the assets must be published before the client asks for them, and
    /// InitHost must come before Prepare, whose downloader is then run. The broken scene and the
    /// font description without faces are published like the good files, so their damage shows only
    /// when a test loads them.
    /// </summary>
    public PackageLoadTests()
    {
        _server = new StaticFileServer(_package.ServerRoot);
        byte[] font = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "BuiltIn", "Resources", "Fonts", "OpenSans-Regular.ttf"));
        // Two pixels by one, with only the pixel at (1, 0) set to red, so a reader that swaps
        // width and height or returns the wrong pixel is caught.
        var picture = new PixelImage(2, 1);
        picture.SetPixel(1, 0, new Ovrane.Platform.Basics.Color32(255, 0, 0, 255));
        // The third argument puts five UI files into one bundle named ui, which is why a font
        // description and the face it names travel together and why the bundle name in the asset
        // record starts with "ui_". The text asset begins with a byte order mark to tell text
        // loads from byte loads.
        _package.Publish("v1", 1,
        [
            new PublishedAsset(Prefix + "Scene/Game.scene.json", """{ "name": "Game", "objects": [ { "name": "Table" } ] }"""),
            new PublishedAsset(Prefix + "Scene/Side.scene.json", """{ "name": "Side", "objects": [ { "name": "Panel" } ] }"""),
            new PublishedAsset(Prefix + "Scene/Broken.scene.json", "{ not json"),
            new PublishedAsset(Prefix + "UI/Box.template.json", """{ "name": "Box", "objects": [ { "name": "Box" } ] }""", "ui"),
            new PublishedAsset(Prefix + "UI/Dot.png", Png.Encode(picture), "ui"),
            new PublishedAsset(Prefix + "UI/Open.ttf", font, "ui"),
            new PublishedAsset(Prefix + "UI/Chain.font.json", """{ "faces": ["Open.ttf"], } // read like the built-in fonts' descriptions""", "ui"),
            new PublishedAsset(Prefix + "UI/Faceless.font.json", """{ "Faces": [] }""", "ui"),
            new PublishedAsset(Prefix + "Config/Level.asset.json", """{ "Level": 7 }"""),
            new PublishedAsset(Prefix + "Notes.txt", "\uFEFF你好"),
        ]);
        _client = new PackageClient(_package.PublicKeyPem);
        _client.InitHost(_server.BaseUrl + "/Android/Main");
        _client.Download(_client.Prepare());
    }

    private AssetPackage Package => _client.Package;

    /// <summary>
    /// Goes from user to used: the client first, then the server it talks to, then the publisher
    /// whose folder the server reads.
    /// </summary>
    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
        _package.Dispose();
    }

    /// <summary>
    /// The type argument picks the reader: the same PNG gives a PixelImage or a Texture2D, and the
    /// same text file gives a TextAsset or plain bytes. The null-forgiving operators mean that a
    /// failed load ends the test with a null reference instead of an assertion message.
    /// </summary>
    [Fact]
    public void Typed_loads_use_the_platform_readers()
    {
        Assert.Equal("Box", Package.LoadAssetSync<Template>(Prefix + "UI/Box.template.json").GetAssetObject<Template>()!.Data.Objects[0].Name);
        Assert.Equal("Table", Package.LoadAssetSync<SceneData>(Prefix + "Scene/Game.scene.json").GetAssetObject<SceneData>()!.Objects[0].Name);
        PixelImage image = Package.LoadAssetSync<PixelImage>(Prefix + "UI/Dot.png").GetAssetObject<PixelImage>()!;
        Assert.Equal((2, 1, (byte)255), (image.Width, image.Height, image.GetPixel(1, 0).R));
        Assert.Equal(2, Package.LoadAssetSync<Texture2D>(Prefix + "UI/Dot.png").GetAssetObject<Texture2D>()!.Width);
        Assert.True(Package.LoadAssetSync<Font>(Prefix + "UI/Open.ttf").GetAssetObject<Font>()!.HasCharacter('A'));
        // The JSON holds only the number 7, so the name "Level" has to come from elsewhere; it
        // equals the file name Level.asset.json without its extensions.
        LevelConfig level = Package.LoadAssetSync<LevelConfig>(Prefix + "Config/Level.asset.json").GetAssetObject<LevelConfig>()!;
        Assert.Equal((7, "Level"), (level.Level, level.Name));
        Assert.Equal("你好", Package.LoadAssetSync<TextAsset>(Prefix + "Notes.txt").GetAssetObject<TextAsset>()!.Text);
        // Bytes come back exactly as published, byte order mark included, whereas the TextAsset
        // above has it stripped.
        Assert.Equal(Encoding.UTF8.GetBytes("\uFEFF你好"), Package.LoadAssetSync(Prefix + "Notes.txt", typeof(byte[])).AssetObject);
    }

    /// <summary>
    /// The description names its face as "Open.ttf" without a folder, so the name is resolved
    /// beside the description itself. It also has a trailing comma and a comment, which strict JSON
    /// would reject, so the reader has to accept both.
    /// </summary>
    [Fact]
    public void A_font_description_chains_the_faces_beside_it_in_the_package()
    {
        Font chain = Package.LoadAssetSync<Font>(Prefix + "UI/Chain.font.json").GetAssetObject<Font>()!;
        AssetHandle faceless = Package.LoadAssetSync<Font>(Prefix + "UI/Faceless.font.json");

        Assert.Equal(["Open.ttf"], chain.Faces.Select(f => f.Name));
        Assert.True(chain.HasCharacter('A'));
        Assert.Equal($"The asset \"{Prefix}UI/Faceless.font.json\" is damaged: the font description names no faces", faceless.LastError);
    }

    /// <summary>
    /// A bad request does not throw: it gives a handle with a status, a null object and a
    /// LastError. The three cases differ in cause: a text file asked for as a texture, a path the
    /// package does not hold, and a scene whose JSON cannot be parsed.
    /// </summary>
    [Fact]
    public void Missing_paths_and_wrong_types_give_failed_handles_and_an_error_in_the_log()
    {
        AssetHandle wrong = Package.LoadAssetSync<Texture2D>(Prefix + "Notes.txt");
        AssetHandle missing = Package.LoadAssetSync<TextAsset>(Prefix + "Nope.txt");
        AssetHandle damaged = Package.LoadAssetSync<SceneData>(Prefix + "Scene/Broken.scene.json");

        Assert.Equal((OperationStatus.Failed, (object?)null), (wrong.Status, wrong.AssetObject));
        Assert.Equal($"The asset \"{Prefix}Notes.txt\" (text) cannot be loaded as a Texture2D.", wrong.LastError);
        Assert.Equal($"The package Main holds no asset at \"{Prefix}Nope.txt\".", missing.LastError);
        Assert.StartsWith($"The asset \"{Prefix}Scene/Broken.scene.json\" is damaged: ", damaged.LastError);
        // The log must hold the same three texts in the order of the calls; TakeLast skips
        // whatever was logged before them.
        Assert.Equal([wrong.LastError, missing.LastError, damaged.LastError], _client.Test.Lines(LogLevel.Error).TakeLast(3));
        // Failed loads hold nothing, so the count of loaded assets stays at zero although three
        // handles exist.
        Assert.Equal(0, Package.LoadedAssetCount);
    }

    [Fact]
    public void Async_loads_complete_on_the_main_thread_in_a_later_frame()
    {
        AssetHandle found = Package.LoadAssetAsync<TextAsset>(Prefix + "Notes.txt");
        AssetHandle missing = Package.LoadAssetAsync<TextAsset>(Prefix + "Nope.txt");
        // Starts as null so that a Completed event that is not raised fails the assertion too,
        // just as one raised on another thread would.
        bool? onMain = null;
        found.Completed += _ => onMain = _client.Test.Engine.MainThread.IsMainThread;
        // No frame has run since the call, so the handle must still be open, and the handler above
        // was attached in time.
        Assert.False(found.IsDone);

        _client.WaitHandle(found);
        _client.WaitHandle(missing);

        Assert.True(onMain);
        Assert.Equal("你好", found.GetAssetObject<TextAsset>()!.Text);
        Assert.Equal((OperationStatus.Failed, (object?)null), (missing.Status, missing.AssetObject));
    }

    /// <summary>
    /// Pins down the number of frames: once the result is queued for the main thread, one Step must
    /// be enough to complete the handle, for an asset as well as for a scene.
    /// </summary>
    [Fact]
    public void A_background_load_finishes_in_the_first_frame_after_its_file_was_read()
    {
        Engine engine = _client.Test.Engine;
        AssetHandle text = Package.LoadAssetAsync<TextAsset>(Prefix + "Notes.txt");
        // Spinning does not step the engine, so the file must be read without help from the main
        // thread; the queue has five seconds to fill before the test fails with the message given.
        Assert.True(SpinWait.SpinUntil(() => engine.MainThread.PendingCount > 0, 5000), "the file was never handed to the main thread");
        _client.Test.Step();
        Assert.Equal(("你好", OperationStatus.Succeed), (text.GetAssetObject<TextAsset>()?.Text, text.Status));

        SceneHandle scene = Package.LoadSceneAsync(Prefix + "Scene/Side.scene.json", LoadSceneMode.Additive);
        Assert.True(SpinWait.SpinUntil(() => engine.MainThread.PendingCount > 0, 5000), "the scene was never handed to the main thread");
        _client.Test.Step();
        Assert.Equal(OperationStatus.Succeed, scene.Status);
        Assert.Contains(engine.Scenes.LoadedScenes, s => s.Name == "Side");
    }

    /// <summary>
    /// Two loads of one path share one object, and the asset is counted once. It may go only when
    /// both handles are released and UnloadUnusedAssets is called; releasing one handle blanks that
    /// handle alone.
    /// </summary>
    [Fact]
    public void Loaded_assets_stay_while_any_handle_is_unreleased()
    {
        AssetHandle first = Package.LoadAssetSync<TextAsset>(Prefix + "Notes.txt");
        // Kept apart because first.AssetObject turns null on release, and the last assertion needs
        // the old object to show that the third load made a new one.
        object loaded = first.AssetObject!;
        AssetHandle second = Package.LoadAssetSync<TextAsset>(Prefix + "Notes.txt");
        Assert.Same(first.AssetObject, second.AssetObject);
        Assert.Equal(1, Package.LoadedAssetCount);

        first.Release();
        Package.UnloadUnusedAssets();
        Assert.Equal(1, Package.LoadedAssetCount);
        Assert.Null(first.AssetObject);
        Assert.NotNull(second.AssetObject);

        second.Release();
        // A repeated release of the same handle must do no harm: the count ends at zero and the
        // next load works.
        second.Release();
        Package.UnloadUnusedAssets();
        Assert.Equal(0, Package.LoadedAssetCount);
        AssetHandle third = Package.LoadAssetSync<TextAsset>(Prefix + "Notes.txt");
        Assert.NotSame(loaded, third.AssetObject);
    }

    /// <summary>
    /// Losing the reference is not a release: without a call to Release the asset still counts as
    /// in use, so the unload leaves it.
    /// </summary>
    [Fact]
    public void A_dropped_handle_keeps_its_asset_loaded()
    {
        _ = Package.LoadAssetSync<Template>(Prefix + "UI/Box.template.json");
        Package.UnloadUnusedAssets();
        Assert.Equal(1, Package.LoadedAssetCount);
    }

    /// <summary>
    /// Follows the list of open scenes: the default mode gives Game alone, an additive load gives
    /// Game and Side, and a single load of Side leaves one Side, not two.
    /// </summary>
    [Fact]
    public void Single_scene_loads_replace_the_open_scenes_and_additive_ones_add()
    {
        var scenes = _client.Test.Engine.Scenes;
        SceneHandle game = _client.WaitHandle(Package.LoadSceneAsync(Prefix + "Scene/Game.scene.json"));
        Assert.Equal(["Game"], scenes.LoadedScenes.Select(s => s.Name));
        Assert.Same(game.SceneObject, scenes.ActiveScene);

        _client.WaitHandle(Package.LoadSceneAsync(Prefix + "Scene/Side.scene.json", LoadSceneMode.Additive));
        Assert.Equal(["Game", "Side"], scenes.LoadedScenes.Select(s => s.Name));

        _client.WaitHandle(Package.LoadSceneAsync(Prefix + "Scene/Side.scene.json", LoadSceneMode.Single));
        Assert.Equal(["Side"], scenes.LoadedScenes.Select(s => s.Name));
        // Panel is the object inside Side.scene.json, so finding it shows that the scene's content
        // is in place as well as its name.
        Assert.NotNull(scenes.FindObject("Panel"));
    }

    [Fact]
    public void A_scene_loaded_without_activation_waits_for_it()
    {
        SceneHandle handle = Package.LoadSceneAsync(Prefix + "Scene/Game.scene.json", LoadSceneMode.Additive, activateOnLoad: false);
        // The polling runs on a pool thread while the test thread waits through the client.
        // SpinUntil returns false after five seconds instead of throwing, so the assertion below
        // the loop decides the outcome.
        _client.Wait(Task.Run(() => SpinWait.SpinUntil(() => handle.IsWaitingForActivation, 5000)));
        // Allows at most three more frames for the scene to reach the waiting state, and none if
        // it is there already.
        for (int i = 0; i < 3 && !handle.IsWaitingForActivation; i++)
        {
            _client.Test.Step();
        }
        Assert.True(handle.IsWaitingForActivation);
        Assert.False(handle.IsDone);
        Assert.DoesNotContain(_client.Test.Engine.Scenes.LoadedScenes, s => s.Name == "Game");

        // No frame is stepped between this call and the checks, so activation must complete the
        // handle and add the scene at once.
        Assert.True(handle.ActivateScene());
        Assert.Equal(OperationStatus.Succeed, handle.Status);
        Assert.Contains(_client.Test.Engine.Scenes.LoadedScenes, s => s.Name == "Game");
    }

    /// <summary>
    /// The default mode would replace the open scenes, yet after two failures the starting scene
    /// Empty is still there: nothing may be closed before the new scene is known to be readable.
    /// </summary>
    [Fact]
    public void Scene_load_failures_complete_the_handle_and_leave_the_scenes()
    {
        SceneHandle missing = _client.WaitHandle(Package.LoadSceneAsync(Prefix + "Scene/None.scene.json"));
        SceneHandle broken = _client.WaitHandle(Package.LoadSceneAsync(Prefix + "Scene/Broken.scene.json"));
        Assert.Equal(OperationStatus.Failed, missing.Status);
        Assert.StartsWith($"The scene \"{Prefix}Scene/Broken.scene.json\" cannot be loaded: ", broken.LastError);
        Assert.Equal(["Empty"], _client.Test.Engine.Scenes.LoadedScenes.Select(s => s.Name));
    }

    /// <summary>
    /// Raw loads skip the typed readers. Text drops the byte order mark, the data equals the cache
    /// file byte for byte, and a released or failed handle gives null.
    /// </summary>
    [Fact]
    public void Raw_files_give_bytes_text_and_their_cache_file()
    {
        RawFileHandle sync = Package.LoadRawFileSync(Prefix + "Notes.txt");
        RawFileHandle async = _client.WaitHandle(Package.LoadRawFileAsync(Prefix + "Config/Level.asset.json"));
        RawFileHandle missing = _client.WaitHandle(Package.LoadRawFileAsync(Prefix + "Nope.bytes"));

        Assert.Equal("你好", sync.GetRawFileText());
        Assert.Equal(File.ReadAllBytes(sync.GetRawFilePath()!), sync.GetRawFileData());
        Assert.StartsWith(_client.BundlesFolder, sync.GetRawFilePath());
        Assert.Equal("""{ "Level": 7 }""", async.GetRawFileText());
        Assert.Equal((OperationStatus.Failed, (string?)null, (byte[]?)null), (missing.Status, missing.GetRawFileText(), missing.GetRawFileData()));
        sync.Release();
        Assert.Null(sync.GetRawFileData());
    }

    /// <summary>
    /// Looking up a record does not fail on an unknown path: the record carries the reason in
    /// Error, which is empty for an asset the package holds.
    /// </summary>
    [Fact]
    public void Asset_records_tell_what_the_package_holds()
    {
        AssetInfo held = Package.GetAssetInfo(Prefix + "UI/Dot.png");
        AssetInfo missing = Package.GetAssetInfo(Prefix + "UI/None.png");
        Assert.Equal((string.Empty, AssetTypes.Texture), (held.Error, held.AssetType));
        Assert.StartsWith("ui_", held.BundleName);
        Assert.Equal($"The package Main holds no asset at \"{Prefix}UI/None.png\".", missing.Error);
        Assert.True(Package.CheckLocationValid(Prefix + "UI/Dot.png"));
        Assert.False(Package.CheckLocationValid("../Dot.png"));
    }

    [Fact]
    public void A_second_initialisation_is_refused_and_keeps_the_first()
    {
        // The constructor has already initialised the package in host mode, so these offline
        // parameters must be refused without changing the mode or the status.
        InitializationOperation again = _client.Wait(Package.InitializeAsync(new OfflineModeParameters()));
        Assert.Equal(OperationStatus.Failed, again.Status);
        Assert.Equal("The package Main is initialised already.", again.Error);
        Assert.Equal((PlayMode.Host, OperationStatus.Succeed), (Package.Mode!.Value, Package.InitializeStatus));
    }

    /// <summary>
    /// Looking up an unknown name gives null and a logged error, while creating a package throws:
    /// one exception type for a name already taken, another for a name that is no plain folder
    /// name.
    /// </summary>
    [Fact]
    public void The_manager_finds_packages_by_name_and_logs_a_missing_one()
    {
        Assert.Same(Package, _client.Manager.GetPackage("Main"));
        Assert.Same(Package, _client.Manager.DefaultPackage);
        Assert.Null(_client.Manager.GetPackage("Poker"));
        Assert.Equal("The package Poker does not exist.", _client.Test.Lines(LogLevel.Error).Last());
        Assert.Throws<InvalidOperationException>(() => _client.Manager.CreatePackage("Main"));
        Assert.Throws<ArgumentException>(() => _client.Manager.CreatePackage("../Main"));
    }

    public sealed class LevelConfig : DataAsset
    {
        public int Level;
    }
}

/// <summary>
/// Needs no publisher or server: the two files written by the constructor are the whole package.
/// The folder name carries a fresh Guid, so parallel or repeated runs do not meet.
/// </summary>
public sealed class PackageSimulateTests : IDisposable
{
    private readonly string _project = Path.Combine(Path.GetTempPath(), "ovrane-tests", "dev-" + Guid.NewGuid().ToString("N"));

    public PackageSimulateTests()
    {
        Directory.CreateDirectory(Path.Combine(_project, "Assets", "HotUpdateResources", "Main", "DLL"));
        File.WriteAllText(Path.Combine(_project, "Assets", "HotUpdateResources", "Main", "Hello.txt"), "hello");
        File.WriteAllBytes(Path.Combine(_project, "Assets", "HotUpdateResources", "Main", "DLL", "A.dll.bytes"), [1, 2, 3]);
    }

    public void Dispose() => Directory.Delete(_project, recursive: true);

    [Fact]
    public void Simulate_reads_the_development_folder_without_a_server()
    {
        using var client = new PackageClient(null);
        // Must be set before SimulateBuild, which depends on it and throws when it is null, as the
        // next test shows.
        client.Manager.Settings.DevelopmentFolder = _project;
        string manifest = client.Manager.SimulateBuild("Main");
        InitializationOperation init = client.Wait(client.Package.InitializeAsync(new SimulateModeParameters { SimulateManifestFilePath = manifest }));

        Assert.Equal(OperationStatus.Succeed, init.Status);
        Assert.Equal("hello", client.Package.LoadAssetSync<TextAsset>("Assets/HotUpdateResources/Main/Hello.txt").GetAssetObject<TextAsset>()!.Text);
        Assert.Equal([1, 2, 3], client.Package.LoadRawFileSync("Assets/HotUpdateResources/Main/DLL/A.dll.bytes").GetRawFileData());
        // A simulated package answers the usual update calls too: its version is the word
        // "Simulate", the manifest update succeeds and there are zero bytes to download, so
        // calling code can run the same steps in each mode.
        Assert.Equal("Simulate", client.Wait(client.Package.RequestPackageVersionAsync()).PackageVersion);
        Assert.Equal(OperationStatus.Succeed, client.Wait(client.Package.UpdatePackageManifestAsync("Simulate")).Status);
        Assert.Equal(0, client.Package.CreateResourceDownloader("", 10, 3, 60).TotalDownloadBytes);
        Assert.False(client.Package.CheckLocationValid("Assets/HotUpdateResources/Main/Other.txt"));
    }

    [Fact]
    public void Simulate_without_a_development_folder_says_how_to_set_one()
    {
        using var client = new PackageClient(null);
        client.Manager.Settings.DevelopmentFolder = null;
        var e = Assert.Throws<InvalidOperationException>(() => client.Manager.SimulateBuild("Main"));
        Assert.Contains(PackageSettings.DevelopmentFolderVariable, e.Message);
    }
}
