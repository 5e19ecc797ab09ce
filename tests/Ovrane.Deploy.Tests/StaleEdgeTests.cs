using System.Net;
using Ovrane.Deploy;
using Ovrane.Testing.Packages;
using Ovrane.Testing.Stack;
using static Ovrane.Deploy.Tests.StackFixture;

namespace Ovrane.Deploy.Tests;

/// <summary>
/// Edge b fetches from a mirror that lags behind the origin: it keeps the previous version file
/// after a release, and, synced partly, names the new version before it has the new manifest.
/// </summary>
public sealed class StaleEdgeTests(StaleEdgeTests.LaggingB fixture) : IClassFixture<StaleEdgeTests.LaggingB>
{
    private DeliveryStack Stack => fixture.Stack;

    [StackFact]
    public async Task A_lagging_edge_serves_the_old_version_file_then_the_new_one_before_its_manifest_then_both()
    {
        using HttpClient http = Client();
        string a = Stack.EdgeUrls[0] + Folder;
        string b = Stack.EdgeUrls[1] + Folder;
        Assert.Equal("v1", await VersionAsync(http, b));

        fixture.Publisher.Publish("v2", 2, [new PublishedAsset("Assets/HotUpdateResources/Main/UI/Title.txt", "标题 v2")]);

        // (a) The origin moved on: edge a follows within its TTL; edge b, past its TTL too, still names v1.
        await WaitUntilAsync(async () => await VersionAsync(http, a) == "v2", TimeSpan.FromSeconds(10), "edge a to name v2");
        await WaitUntilAsync(async () =>
        {
            using HttpResponseMessage reply = await GetAsync(http, b + "Main.version?t=" + DateTime.UtcNow.Ticks);
            Assert.Equal("v1", await reply.Content.ReadAsStringAsync());
            return Header(reply, "X-Cache") == "MISS";
        }, TimeSpan.FromSeconds(10), "edge b to fetch the version file afresh");
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(http, a + "Main_v2.manifest.json"));

        // (b) Only the version file reached the mirror: edge b names v2 and has no manifest for it.
        Assert.Equal(["Android/Main/Main.version"], await Stack.SyncMirrorAsync(path => path.EndsWith(".version", StringComparison.Ordinal)));
        await WaitUntilAsync(async () => await VersionAsync(http, b) == "v2", TimeSpan.FromSeconds(10), "edge b to name v2");
        Assert.Equal(HttpStatusCode.NotFound, await StatusAsync(http, b + "Main_v2.manifest.json"));
        Assert.Equal(HttpStatusCode.NotFound, await StatusAsync(http, b + "Main_v2.manifest.sig"));

        // The rest arrives; the 404 was not kept, so the manifest is served at once.
        IReadOnlyList<string> synced = await Stack.SyncMirrorAsync(_ => true);
        Assert.Contains("Android/Main/Main_v2.manifest.json", synced);
        Assert.DoesNotContain("Android/Main/Main.version", synced);
        using HttpResponseMessage manifest = await GetAsync(http, b + "Main_v2.manifest.json");
        Assert.Equal(HttpStatusCode.OK, manifest.StatusCode);
        Assert.Equal(File.ReadAllBytes(Path.Combine(fixture.Publisher.Folder, "Main_v2.manifest.json")), await manifest.Content.ReadAsByteArrayAsync());

        // Edge b asked the mirror only, edge a the origin only.
        TrafficFigures traffic = await Stack.ReadTrafficAsync();
        Assert.All(traffic.OriginRequests, r => Assert.Equal("a", r.Edge));
        Assert.All(traffic.MirrorRequests, r => Assert.Equal("b", r.Edge));
        Assert.Equal(
            ["b GET /Android/Main/Main_v2.manifest.json 404 146", "b GET /Android/Main/Main_v2.manifest.json 200 " + new FileInfo(Path.Combine(fixture.Publisher.Folder, "Main_v2.manifest.json")).Length],
            traffic.MirrorRequests.Where(r => r.Path == Folder + "Main_v2.manifest.json").Select(r => r.ToString()));
    }

    private static async Task<string> VersionAsync(HttpClient http, string folder)
    {
        using HttpResponseMessage reply = await GetAsync(http, folder + "Main.version?t=" + DateTime.UtcNow.Ticks);
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        return await reply.Content.ReadAsStringAsync();
    }

    private static async Task<HttpStatusCode> StatusAsync(HttpClient http, string url)
    {
        using HttpResponseMessage reply = await GetAsync(http, url);
        return reply.StatusCode;
    }

    public sealed class LaggingB : StackFixture
    {
        protected override TimeSpan VersionTtl => TimeSpan.FromSeconds(1);

        protected override int? LaggingEdge => 1;
    }
}
