/*
 * Checks the caching of the two edges, "a" and "b", by comparing response headers and bodies with
 * the origin's access log and the traffic counters. The tests share one running stack, so cached
 * files, log lines and counters pile up from test to test. Each test therefore relies on a file or
 * edge that the others leave cold, filters the log by name, or compares counters before and after.
 * A new test has to keep to this, or a MISS expected elsewhere turns into a HIT.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Ovrane.Deploy;
using Ovrane.Testing.Stack;
using Xunit.Abstractions;
using static Ovrane.Deploy.Tests.StackFixture;

namespace Ovrane.Deploy.Tests;

/// <summary>What the edges answer and what they ask the origin, seen on the wire and in the origin's access log.</summary>
public sealed class EdgeCachingTests(StackFixture fixture, ITestOutputHelper output) : IClassFixture<StackFixture>
{
    /// <summary>
    /// For files whose content does not change under their name; the max-age is 365 days in
    /// seconds.
    /// </summary>
    private const string Immutable = "public, max-age=31536000, immutable";

    /// <summary>
    /// Null when the fixture found a program missing and started nothing, so read it only inside
    /// tests that are skipped in that case.
    /// </summary>
    private DeliveryStack Stack => fixture.Stack;

    [StackFact]
    public async Task Each_kind_of_file_says_whether_it_came_from_the_edge_which_edge_and_for_how_long_it_is_kept()
    {
        using HttpClient http = Client();
        // The first edge URL answers as "a" and the second as "b", which the Edge column below
        // relies on.
        string a = Stack.EdgeUrls[0] + Folder;
        string b = Stack.EdgeUrls[1] + Folder;

        // (url, X-Cache on the first and the second request, Cache-Control passed on from the origin, is it the version file)
        (string Url, string Edge, string Body, string CacheControl, bool Version)[] cases =
        [
            (a + "Main.version?t=638712345678901234", "a", "v1", "no-cache, no-store, must-revalidate", true),
            (b + "Main.version?t=1", "b", "v1", "no-cache, no-store, must-revalidate", true),
            (a + "Main_v1.manifest.json", "a", File.ReadAllText(Path.Combine(fixture.Publisher.Folder, "Main_v1.manifest.json")), Immutable, false),
            (a + "Main_v1.manifest.sig", "a", File.ReadAllText(Path.Combine(fixture.Publisher.Folder, "Main_v1.manifest.sig")), Immutable, false),
            (b + fixture.Small, "b", "标题 v1", Immutable, false),
        ];
        foreach ((string url, string edge, string body, string cacheControl, bool version) in cases)
        {
            // The order matters: the first request fills the edge and the second must find the
            // copy. For the version file, that second request has to come within the 5 seconds it
            // is kept.
            foreach (string expected in new[] { "MISS", "HIT" })
            {
                // The second request asks with another query: for the version file it makes no difference.
                string asked = version && expected == "HIT" ? url + "0" : url;
                using HttpResponseMessage reply = await GetAsync(http, asked);
                string what = $"{expected} of {asked}";
                Assert.True(HttpStatusCode.OK == reply.StatusCode, what);
                Assert.Equal(body, Encoding.UTF8.GetString(await reply.Content.ReadAsByteArrayAsync()));
                Assert.Equal(expected, Header(reply, "X-Cache"));
                Assert.Equal(edge, Header(reply, "X-Ovrane-Edge"));
                Assert.Equal(cacheControl, Header(reply, "Cache-Control"));
                Assert.Matches("^[0-9]+$", Header(reply, "Age"));
                // These two headers belong to the version file alone; on other files they must be
                // absent, which Header reports as null.
                Assert.Equal(version ? "5" : null, Header(reply, "X-Ovrane-Version-TTL"));
                Assert.Equal(version ? "ignored" : null, Header(reply, "X-Ovrane-Query"));
                Assert.Null(Header(reply, "Content-Encoding"));
            }
        }

        // Each edge fetched each file once, naming itself, and never passed the query on.
        IReadOnlyList<string> origin = Stack.OriginRequests();
        // A log line holds the edge, method, path, status and body size: "v1" is 2 bytes. The
        // small bundle's text below is 9 bytes, two characters of 3 bytes each plus " v1".
        Assert.Contains("a GET /Android/Main/Main.version 200 2", origin);
        Assert.Contains("b GET /Android/Main/Main.version 200 2", origin);
        Assert.Contains($"b GET /Android/Main/{fixture.Small} 200 {Encoding.UTF8.GetByteCount("标题 v1")}", origin);
        TrafficFigures traffic = await Stack.ReadTrafficAsync();
        Assert.Equal(1, traffic.OriginFetches(Folder + "Main.version", "a"));
        // Without an edge name the count covers both edges; it is still 1 because only edge a was
        // asked for the manifest.
        Assert.Equal(1, traffic.OriginFetches(Folder + "Main_v1.manifest.json"));
        Assert.DoesNotContain(origin, line => line.Contains('?'));
    }

    [StackFact]
    public async Task A_bundle_asked_for_by_many_clients_at_once_is_fetched_from_the_origin_once_per_edge()
    {
        // A bundle of its own, so that no other test has warmed the edges with it.
        byte[] bytes = Ovrane.Testing.Packages.PackagePublisher.Filler(2_000_000, 11);
        string name = "crowd_" + Ovrane.Testing.Packages.PackagePublisher.Hash(bytes) + ".raw";
        File.WriteAllBytes(Path.Combine(fixture.Publisher.Folder, name), bytes);
        using HttpClient http = Client();
        TrafficFigures before = await Stack.ReadTrafficAsync();

        // Even numbers go to edge a and odd ones to b, 30 each. The downloads start together, so
        // most requests can arrive while the first fetch is still running and must share it.
        Task<byte[]>[] downloads = [.. Enumerable.Range(0, 60).Select(i => http.GetByteArrayAsync(Stack.EdgeUrls[i % 2] + Folder + name))];
        byte[][] bodies = await Task.WhenAll(downloads);

        Assert.All(bodies, body => Assert.Equal(bytes, body));
        // An edge adds up its workers' counters when they go idle: wait for all 30 downloads of each to show.
        TrafficFigures after = before;
        await WaitUntilAsync(async () =>
        {
            // Assigned to the outer variable, so the reading that ended the wait is the one the
            // assertions below use.
            after = await Stack.ReadTrafficAsync();
            return Enumerable.Range(0, 2).All(i =>
                after.Edges[i].Requests - before.Edges[i].Requests >= 30 && after.Edges[i].BodyBytes - before.Edges[i].BodyBytes >= 30L * bytes.Length);
        }, TimeSpan.FromSeconds(10), "the edges' counters to show 30 downloads each");
        // Total counts are enough here, with no "before" to subtract, because the file name is
        // used by this test only.
        Assert.Equal(1, after.OriginFetches(Folder + name, "a"));
        Assert.Equal(1, after.OriginFetches(Folder + name, "b"));
        Assert.Equal(2, after.OriginFetches(Folder + name));
        // Byte counters cover all files, so they need the difference: one whole copy per edge,
        // 4,000,000 bytes.
        Assert.Equal(2L * bytes.Length, after.OriginBytes - before.OriginBytes);
        long edgeBytes = after.EdgeBytes - before.EdgeBytes;
        // With 120,000,000 bytes sent by the edges and 4,000,000 by the origin, the offload is 1 -
        // 4/120, or 96.7%.
        output.WriteLine($"60 downloads of {bytes.Length:N0} bytes: edges sent {edgeBytes:N0}, the origin {after.OriginBytes - before.OriginBytes:N0}; offload {1 - ((double)(after.OriginBytes - before.OriginBytes) / edgeBytes):P1}");
    }

    [StackFact]
    public async Task A_resumed_download_is_answered_from_the_edges_whole_copy()
    {
        using HttpClient http = Client();
        // Only edge b is used, and no other test here asks for the big bundle, so the first part
        // below finds a cold edge.
        string url = Stack.EdgeUrls[1] + Folder + fixture.Big;

        // First the tail of a file the edge does not have yet, then another part of it from its copy.
        (long From, long? To, string Cache)[] parts = [(150_000, null, "MISS"), (299_990, 299_999, "HIT"), (0, 9, "HIT")];
        foreach ((long from, long? to, string cache) in parts)
        {
            using HttpResponseMessage reply = await GetAsync(http, url, new RangeHeaderValue(from, to));
            // An open end means up to the last byte, so 150000 with no end gives "bytes
            // 150000-299999/300000". Range ends are inclusive and C# slices are not, hence the + 1
            // below.
            long last = to ?? fixture.BigBytes.Length - 1;
            Assert.Equal(HttpStatusCode.PartialContent, reply.StatusCode);
            Assert.Equal($"bytes {from}-{last}/300000", Header(reply, "Content-Range"));
            Assert.Equal(fixture.BigBytes[(int)from..(int)(last + 1)], await reply.Content.ReadAsByteArrayAsync());
            Assert.Equal(cache, Header(reply, "X-Cache"));
        }

        // The origin was asked once, for the whole file, without a range.
        Assert.Equal([$"b GET /Android/Main/{fixture.Big} 200 300000"], Stack.OriginRequests().Where(l => l.Contains(fixture.Big, StringComparison.Ordinal) && l.StartsWith("b ", StringComparison.Ordinal)));
    }

    [StackFact]
    public async Task A_bundle_asked_for_before_its_upload_is_not_kept_missing()
    {
        byte[] bytes = Encoding.UTF8.GetBytes("uploaded late");
        string name = "late_" + Ovrane.Testing.Packages.PackagePublisher.Hash(bytes) + ".raw";
        string url = Stack.EdgeUrls[0] + Folder + name;
        using HttpClient http = Client();

        // Asking twice is the point: a second MISS shows that the edge did not keep the first 404.
        for (int i = 0; i < 2; i++)
        {
            using HttpResponseMessage missing = await GetAsync(http, url);
            Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
            Assert.Equal("no-store", Header(missing, "Cache-Control"));
            Assert.Equal("MISS", Header(missing, "X-Cache"));
        }
        // Plays the late upload by writing straight into the folder that the origin serves.
        File.WriteAllBytes(Path.Combine(fixture.Publisher.Folder, name), bytes);
        using (HttpResponseMessage found = await GetAsync(http, url))
        {
            Assert.Equal(HttpStatusCode.OK, found.StatusCode);
            Assert.Equal(bytes, await found.Content.ReadAsByteArrayAsync());
            // The edge has to go back to the origin at once for the new file; the next request
            // then shows that this good answer, unlike the 404s, is kept.
            Assert.Equal("MISS", Header(found, "X-Cache"));
        }
        using (HttpResponseMessage kept = await GetAsync(http, url))
        {
            Assert.Equal("HIT", Header(kept, "X-Cache"));
        }

        // Four requests leave three lines, since the final HIT never reached the origin. The last
        // size, 13, is the length of "uploaded late".
        Assert.Equal(
            [$"a GET /Android/Main/{name} 404 146", $"a GET /Android/Main/{name} 404 146", $"a GET /Android/Main/{name} 200 13"],
            Stack.OriginRequests().Where(l => l.Contains(name, StringComparison.Ordinal)));
    }

    [StackTheory]
    [InlineData("POST")]
    [InlineData("PUT")]
    [InlineData("DELETE")]
    [InlineData("PURGE")]
    [InlineData("OPTIONS")]
    public async Task Only_GET_and_HEAD_are_served(string method)
    {
        using HttpClient http = Client();
        // Asked of edge a only. The test of each kind of file expects its first request for this
        // bundle on edge b to be a MISS, so using b here would make the result depend on test
        // order.
        string path = Folder + fixture.Small;
        using var request = new HttpRequestMessage(new HttpMethod(method), Stack.EdgeUrls[0] + path)
        {
            Content = method is "POST" or "PUT" ? new ByteArrayContent([1, 2, 3]) : null,
        };

        using HttpResponseMessage reply = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.MethodNotAllowed, reply.StatusCode);
        Assert.Equal("GET, HEAD", Header(reply, "Allow"));
        Assert.Equal("Method Not Allowed\n", await reply.Content.ReadAsStringAsync());
        Assert.Equal("a", Header(reply, "X-Ovrane-Edge"));
        // The edge must refuse the method itself. The search covers the whole shared log, which
        // works because no other test sends these methods.
        Assert.DoesNotContain(Stack.OriginRequests(), l => l.Contains($" {method} ", StringComparison.Ordinal));

        using HttpResponseMessage head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, Stack.EdgeUrls[0] + path));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        // HEAD reports the size a GET would have, 9 bytes, but carries no body.
        Assert.Equal(Encoding.UTF8.GetByteCount("标题 v1"), head.Content.Headers.ContentLength);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
    }
}
