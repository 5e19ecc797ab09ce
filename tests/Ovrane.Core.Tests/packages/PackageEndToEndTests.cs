/*
 * Runs the whole update path against a local test server: publish a version, update a client, then
 * load its assets. Each Update reports to a RecordingUpdater, whose calls show the outcome, while
 * the server's request list shows what was really downloaded. Restart stands between updates as a
 * new start of the app that keeps the download cache, which is how a later run can reuse bundles
 * or work offline.
 */
using Ovrane.Platform.Packages.Format;
using Ovrane.Platform.Resources;
using Ovrane.Platform.Scenes;
using Ovrane.Testing.Http;
using Ovrane.Testing.Packages;
using Ovrane.Testing.Shell.Packages;

namespace Ovrane.Core.Tests.Packages;

public sealed class PackageEndToEndTests : PackagesFixture
{
    /// <summary>
    /// Returns a fresh array on each call, so a test can alter its copy. The order matters: the
    /// second version replaces entries 1 and 3 by index.
    /// </summary>
    private static PublishedAsset[] Version1() =>
    [
        new(Prefix + "UI/Box.template.json", """{ "name": "Box", "objects": [ { "name": "Box" } ] }""", "ui"),
        new(Prefix + "UI/Title.txt", "标题 v1", "ui"),
        new(Prefix + "Scene/Game.scene.json", """{ "name": "Game", "objects": [ { "name": "Table" } ] }"""),
        new("Assets/HotUpdateResources/Poker/Table.txt", "table v1", null, "Poker"),
        new(Prefix + "Data/big.bytes", PackagePublisher.Filler(200_000, 7)),
        new("Assets/HotUpdateResources/Other/Other.txt", "another game's", null, "Other"),
    ];

    [Fact]
    public void A_new_version_downloads_only_its_changed_bundles_and_an_offline_client_then_loads_everything_from_the_cache()
    {
        PackageManifest v1 = Publisher.Publish("v1", 1, Version1());
        var first = new RecordingUpdater();

        Update(first);

        Assert.Equal("version:v1", first.Calls[0]);
        Assert.Equal("finish:1", first.Calls[^1]);
        string other = Bundle(v1, "Other.txt");
        // Every bundle once, except the one of another game's tag.
        Assert.Equal(v1.Bundles.Select(b => b.Name).Where(n => n != other).Order(), Server.BundleRequests().Order());
        AssertCacheSound(v1);

        Restart();
        PublishedAsset[] assets = Version1();
        assets[1] = assets[1] with { Bytes = "标题 v2"u8.ToArray() };
        assets[3] = assets[3] with { Bytes = "table v2"u8.ToArray() };
        PackageManifest v2 = Publisher.Publish("v2", 2, assets);
        // The server's list keeps growing across restarts, so this count marks where the second
        // update's requests begin.
        int before = Server.BundleRequests().Count;
        var second = new RecordingUpdater();

        Update(second);

        Assert.Equal("version:v2", second.Calls[0]);
        Assert.Equal("finish:1", second.Calls[^1]);
        // Only the bundles holding the two edited files are fetched again.
        Assert.Equal(new[] { Bundle(v2, "Title.txt"), Bundle(v2, "Table.txt") }.Order(), Server.BundleRequests().Skip(before).Order());
        // Unchanged content keeps its bundle name from one version to the next, so the cached copy
        // still fits.
        Assert.Equal(Bundle(v1, "Game.scene.json"), Bundle(v2, "Game.scene.json"));

        Restart();
        SetMode(Updater.UpdateMode.Locality);
        int requests = Server.Requests.Count;
        var offline = new RecordingUpdater();

        // Nothing answers at this address, so any attempt to use the network would show up as a
        // failure.
        Update(offline, url: ClosedPort.BaseUrl);

        // No version call appears here, unlike in the two online runs.
        Assert.Equal(["progress:1", "message://////加载中，请稍后//////", "finish:1"], offline.Calls);
        Assert.Equal("v2", AssetMgr.GetPackage("Main")!.GetPackageVersion());
        Assert.Equal("table v2", AssetMgr.Load<TextAsset>("Assets/HotUpdateResources/Poker/Table.txt")!.Text);
        Assert.Equal("标题 v2", AssetMgr.LoadRaw(Prefix + "UI/Title.txt").GetRawFileText());
        Assert.Equal("Box", AssetMgr.Load<Template>(Prefix + "UI/Box.template.json")!.Name);
        // Filler must give the same bytes for the same arguments, since the expected data is
        // generated anew here.
        Assert.Equal(PackagePublisher.Filler(200_000, 7), AssetMgr.Load<byte[]>(Prefix + "Data/big.bytes"));
        Task scene = AssetMgr.LoadSceneAsync(Prefix + "Scene/Game.scene.json");
        RunUntil(() => scene.IsCompleted);
        Assert.True(scene.IsCompletedSuccessfully);
        Assert.Equal(["Game"], Engine.Scenes.LoadedScenes.Select(s => s.Name));
        // Covers the loads as well as the update: not one request reached the server since the
        // count was taken.
        Assert.Equal(requests, Server.Requests.Count);
    }

    [Fact]
    public void A_bundle_that_ships_inside_the_app_is_not_downloaded_and_is_read_from_there()
    {
        PackageManifest v1 = Publisher.Publish("v1", 1, Version1());
        string table = Bundle(v1, "Table.txt");
        Directory.CreateDirectory(ShippedFolder);
        // Copied under its published bundle name and before the update, which has to find it there
        // when it decides what to download.
        File.Copy(Path.Combine(Publisher.Folder, table), Path.Combine(ShippedFolder, table));
        var updater = new RecordingUpdater();

        Update(updater);

        Assert.Equal("finish:1", updater.Calls[^1]);
        Assert.DoesNotContain(table, Server.BundleRequests());
        // The bundle is not copied into the cache either, so the load below can only be served
        // from the shipped folder.
        Assert.DoesNotContain(table, CachedBundles());
        Assert.Equal("table v1", AssetMgr.LoadRaw("Assets/HotUpdateResources/Poker/Table.txt").GetRawFileText());
    }

    /// <summary>
    /// The leading slash makes the whole file name match, not just its ending, and Single throws if
    /// no asset or more than one fits.
    /// </summary>
    private static string Bundle(PackageManifest manifest, string fileName) =>
        manifest.Assets.Single(a => a.Path.EndsWith("/" + fileName, StringComparison.Ordinal)).Bundle;
}
