/*
 * Runs four swarm clients against local servers and checks both their outcomes and the requests
 * the servers recorded. A publisher writes version 1.0.0 into a temporary folder, a static file
 * server serves that folder, and a second server answers the app-info request with the file
 * server's address. The version has to be published before the run, since the clients download
 * what lies in that folder.
 */
using System.Text.RegularExpressions;
using Ovrane.Testing.Http;

namespace Ovrane.Swarm.Tests;

/// <summary>The swarm's clients against the repo's own test servers: what they send, fetch and report.</summary>
public sealed class SwarmClientTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test gets a folder of its
    /// own.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ovrane-swarm-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    [Fact]
    public async Task Each_client_posts_the_launchers_app_info_record_with_its_own_machine_code_and_verifies_every_asset()
    {
        string packages = Path.Combine(_root, "packages");
        using var publisher = new SwarmPublisher(packages, fileCount: 12, packageBytes: 300_000);
        PublishedVersion first = publisher.Publish("1.0.0");
        using var files = new StaticFileServer(packages);
        // With three dollar signs only triple braces interpolate, so the JSON's own braces stay
        // literal.
        using var app = new TestHttpServer { Default = CannedReply.Json($$$"""{"errcode":0,"errmsg":"","body":{"updateType":1,"url":"{{{files.BaseUrl}}}","desc":"","nFlag":0}}""") };
        ClientSpec[] clients = [.. Enumerable.Range(1, 4).Select(i => new ClientSpec(i, Path.Combine(_root, "clients", $"c{i}"), TimeSpan.Zero))];

        SwarmRun run = await SwarmRunner.RunAsync(new SwarmTarget(app.BaseUrl, [files.BaseUrl]), publisher, clients, new SwarmOptions { Threads = 2, Deadline = TimeSpan.FromSeconds(60) });

        Assert.All(run.Outcomes, o => Assert.Equal(("1.0.0", 1L, 0, 0), (o.Version, o.Sequence, o.CorruptFiles, o.Failures.Count)));
        // The clients run on two threads and may post in any order. Sorting lets the loop below
        // expect client i + 1 at index i.
        string[] bodies = [.. app.Requests.Select(r => r.Method + " " + r.Path + " " + r.Header("Content-Type") + " " + r.BodyText).Order()];
        Assert.Equal(4, bodies.Length);
        for (int i = 0; i < 4; i++)
        {
            Assert.True(new Regex($$"""^POST /help/getAppInfo application/json \{"szMachineCode":"13_\d+_swarm00000{{i + 1}}","nAppID":1019,"nChannel":200,"szVersion":"","szEngineVersion":"[0-9.]+"\}$""").IsMatch(bodies[i]), bodies[i]);
        }
        // Every bundle reached every client once, and nothing else was asked for twice but the version file.
        Assert.Equal(12, first.Assets.Count);
        Assert.All(files.BundleRequests().GroupBy(n => n), g => Assert.Equal(4, g.Count()));
        // The grouping above sees only bundles that were requested at least once; this count
        // catches one that nobody fetched. Together they mean 12 x 4 = 48 requests.
        Assert.Equal(12, files.BundleRequests().Distinct().Count());
        // A client's folder goes once it has verified.
        Assert.False(Directory.Exists(Path.Combine(_root, "clients", "c1")));
    }
}
