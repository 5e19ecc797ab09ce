using System.Net;
using System.Text;
using Ovrane.Deploy;
using Ovrane.Testing.Stack;
using static Ovrane.Deploy.Tests.StackFixture;

namespace Ovrane.Deploy.Tests;

/// <summary>The version file with a short TTL: a crowd of cache-busting checks costs one origin fetch per TTL, and a release shows within one TTL.</summary>
public sealed class VersionTtlTests(VersionTtlTests.ShortTtl fixture) : IClassFixture<VersionTtlTests.ShortTtl>
{
    private const string VersionPath = Folder + "Main.version";

    private DeliveryStack Stack => fixture.Stack;

    [StackFact]
    public async Task Checks_with_any_query_reach_the_origin_once_per_TTL_and_a_release_shows_within_one_TTL()
    {
        using HttpClient http = Client();
        string url = Stack.EdgeUrls[0] + VersionPath;

        // 200 checks at once, each with its own ?t=, as 200 launchers would send them.
        var crowdTime = System.Diagnostics.Stopwatch.StartNew();
        Task<HttpResponseMessage>[] crowd = [.. Enumerable.Range(0, 200).Select(i => GetAsync(http, $"{url}?t={638_700_000_000_000_000L + i}"))];
        HttpResponseMessage[] replies = await Task.WhenAll(crowd);
        foreach (HttpResponseMessage reply in replies)
        {
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
            Assert.Equal("v1", await reply.Content.ReadAsStringAsync());
            Assert.Equal("1.5", Header(reply, "X-Ovrane-Version-TTL"));
            reply.Dispose();
        }
        crowdTime.Stop();
        // One fetch for all of them; only a machine so slow that the crowd outlasted a TTL may have needed another.
        int crowdFetches = VersionFetches("a").Count;
        Assert.InRange(crowdFetches, 1, 1 + (int)(crowdTime.Elapsed / TimeSpan.FromSeconds(1.5)));

        // A release: the edge answers the old name until its copy is 1.5 s old, then the new one.
        File.WriteAllText(Path.Combine(fixture.Publisher.Folder, "Main.version"), "v2");
        DateTime released = DateTime.UtcNow;
        string? seen = null;
        await WaitUntilAsync(async () =>
        {
            using HttpResponseMessage reply = await GetAsync(http, $"{url}?t={DateTime.UtcNow.Ticks}");
            seen = await reply.Content.ReadAsStringAsync();
            return seen == "v2";
        }, TimeSpan.FromSeconds(10), "the new version through the edge");
        TimeSpan stale = DateTime.UtcNow - released;
        Assert.True(stale < TimeSpan.FromSeconds(1.5) + TimeSpan.FromSeconds(2), $"the old version was served {stale.TotalSeconds:0.00} s after the release");
        Assert.Equal(crowdFetches + 1, VersionFetches("a").Count);
        Assert.All(VersionFetches("a"), line => Assert.Equal("a GET /Android/Main/Main.version 200 2", line));

        // No copy outlives its TTL, even while clients keep asking: over ~3 TTLs of constant checks, about 3 fetches.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        int checks = 0;
        while (watch.Elapsed < TimeSpan.FromSeconds(4.5))
        {
            using HttpResponseMessage reply = await GetAsync(http, $"{url}?t={DateTime.UtcNow.Ticks}");
            Assert.Equal("v2", await reply.Content.ReadAsStringAsync());
            int age = int.Parse(Header(reply, "Age")!, System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(age <= 1, $"a copy {age} s old was served with a TTL of 1.5 s");
            checks++;
        }
        int fetches = VersionFetches("a").Count - crowdFetches - 1;
        // At most one per started TTL: 4.5 s / 1.5 s, plus the one in flight at the start.
        Assert.InRange(fetches, 1, 4);
        Assert.True(checks > fetches, $"{checks} checks, {fetches} fetches");
        // The other edge was never asked.
        Assert.Empty(VersionFetches("b"));
    }

    private List<string> VersionFetches(string edge) =>
        [.. Stack.OriginRequests().Where(l => l.StartsWith(edge + " GET " + VersionPath, StringComparison.Ordinal))];

    public sealed class ShortTtl : StackFixture
    {
        protected override TimeSpan VersionTtl => TimeSpan.FromSeconds(1.5);
    }
}
