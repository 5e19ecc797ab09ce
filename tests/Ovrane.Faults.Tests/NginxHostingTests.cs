/*
 * Publishes a small package, serves the published folder through a real nginx process and checks
 * it with two clients. The launcher's updater goes first, with a cut-off bundle planted in its
 * cache folder, and the server's access log then shows which requests it made. After that a plain
 * HttpClient asks the same running server for a bundle, a range, the manifest and the version
 * file, and checks status, headers and bytes. Last come requests that must be refused, some of
 * them for files added to the published folder while the server runs.
 */
using System.Net;
using System.Text;
using Ovrane.Core;
using Ovrane.Deploy.Origin;
using Ovrane.Platform.Packages;
using Ovrane.Platform.Packages.Format;
using Ovrane.Testing.Packages;
using Ovrane.Testing.Shell.Packages;
using Ovrane.Testing.Stack;

namespace Ovrane.Faults.Tests;

/// <summary>Runs where an nginx binary is installed, and always on CI (where a missing one fails the test).</summary>
public sealed class NginxFactAttribute : StackFactAttribute
{
    public NginxFactAttribute()
        : base(StackBinaries.Nginx)
    {
    }
}

/// <summary>
/// The repository's nginx configuration serving a published package folder: the launcher
/// updates from it end to end, resumes a broken download with a range request, and the
/// headers say what may be cached and for how long.
/// </summary>
public sealed class NginxHostingTests : PackagesFixture
{
    /// <summary>
    /// Compared with the parsed header written back by CacheControlHeaderValue, so the text follows
    /// that class's order, with the extension "immutable" last. The max-age is 365 days of 86,400
    /// seconds.
    /// </summary>
    private const string Immutable = "public, max-age=31536000, immutable";

    [NginxFact]
    public void The_launcher_updates_from_nginx_resuming_a_broken_download_and_only_the_version_file_is_never_cached()
    {
        PackageManifest v1 = Publisher.Publish("v1", 1,
        [
            new PublishedAsset(Prefix + "UI/Title.txt", "标题 v1", "ui"),
            new PublishedAsset(Prefix + "UI/Box.template.json", """{ "name": "Box", "objects": [ { "name": "Box" } ] }""", "ui"),
            new PublishedAsset(Prefix + "Data/big.bytes", PackagePublisher.Filler(400_000, 7)),
            new PublishedAsset("Assets/HotUpdateResources/Poker/Table.txt", "table v1", null, "Poker"),
        ]);
        // Single throws unless exactly one bundle has this size, so the filler asset must stay
        // alone in its bundle and no other may reach 400,000 bytes.
        ManifestBundle big = v1.Bundles.Single(b => b.Size == 400_000);
        // What an earlier start left when the connection broke: the first 150,000 bytes.
        Directory.CreateDirectory(Path.Combine(BundlesFolder, ".partial"));
        // The bytes are the bundle's real beginning under the bundle's own name. Invented content
        // would spoil the joined file, which is compared with the filler further down.
        File.WriteAllBytes(Path.Combine(BundlesFolder, ".partial", big.Name), File.ReadAllBytes(Path.Combine(Publisher.Folder, big.Name))[..150_000]);

        using NginxServer nginx = NginxServer.Start(Path.Combine(Publisher.ServerRoot, "res"));
        var updater = new RecordingUpdater();
        Update(updater, url: nginx.BaseUrl);

        Assert.Equal("version:v1", updater.Calls[0]);
        Assert.Equal("finish:1", updater.Calls[^1]);
        // Sequences are compared position by position, so the manifest's names are sorted to match
        // the order in which CachedBundles lists them.
        Assert.Equal(v1.Bundles.Select(b => b.Name).Order(), CachedBundles());
        AssertCacheSound(v1);
        Assert.Equal("标题 v1", AssetMgr.LoadRaw(Prefix + "UI/Title.txt").GetRawFileText());
        Assert.Equal(PackagePublisher.Filler(400_000, 7), AssetMgr.Load<byte[]>(Prefix + "Data/big.bytes"));
        string[] log = nginx.AccessLog();
        // Proves the resume: 400,000 - 150,000 = 250,000 bytes were sent, with status 206, for a
        // range starting at the first byte not on disk.
        Assert.Contains($"- GET /Android/Main/{big.Name} 206 250000 bytes=150000-", log);
        // Only the start of the address is matched because the value of t is left open. The 2 is
        // the reply's length, the two bytes of "v1".
        Assert.Contains(log, l => l.StartsWith("- GET /Android/Main/Main.version?t=", StringComparison.Ordinal) && l.Contains(" 200 2 ", StringComparison.Ordinal));

        using var http = new HttpClient();
        string folder = nginx.BaseUrl + "/Android/Main/";
        using (var request = new HttpRequestMessage(HttpMethod.Get, folder + big.Name))
        {
            // Compression is offered so that its absence means something. HttpClient does not
            // unpack by default, so a Content-Encoding header would still be visible below.
            request.Headers.TryAddWithoutValidation("Accept-Encoding", "gzip, deflate, br");
            using HttpResponseMessage bundle = http.Send(request);
            Assert.Equal(HttpStatusCode.OK, bundle.StatusCode);
            Assert.Equal(Immutable, bundle.Headers.CacheControl!.ToString());
            Assert.Equal("bytes", bundle.Headers.AcceptRanges.Single());
            Assert.Empty(bundle.Content.Headers.ContentEncoding);
            Assert.Equal("application/octet-stream", bundle.Content.Headers.ContentType!.MediaType);
            Assert.Equal(big.Size, Body(bundle).Length);
        }
        using (var request = new HttpRequestMessage(HttpMethod.Get, folder + big.Name))
        {
            // An open-ended range: from 399,990 to the end of a 400,000-byte file leaves the last
            // ten bytes, 399,990 to 399,999.
            request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(399_990, null);
            using HttpResponseMessage tail = http.Send(request);
            Assert.Equal(HttpStatusCode.PartialContent, tail.StatusCode);
            Assert.Equal("bytes 399990-399999/400000", tail.Content.Headers.ContentRange!.ToString());
            Assert.Equal(File.ReadAllBytes(Path.Combine(Publisher.Folder, big.Name))[399_990..], Body(tail));
        }
        using (HttpResponseMessage manifest = Get(http, folder + "Main_v1.manifest.json"))
        {
            Assert.Equal(Immutable, manifest.Headers.CacheControl!.ToString());
            Assert.Equal(File.ReadAllBytes(Path.Combine(Publisher.Folder, "Main_v1.manifest.json")), Body(manifest));
        }
        using (HttpResponseMessage version = Get(http, folder + "Main.version?t=1"))
        {
            Assert.Equal(HttpStatusCode.OK, version.StatusCode);
            Assert.Equal("v1", Encoding.UTF8.GetString(Body(version)));
            Assert.True(version.Headers.CacheControl!.NoStore);
            Assert.True(version.Headers.CacheControl.NoCache);
            Assert.False(version.Headers.CacheControl.Public);
            // Without an ETag a client has nothing to send back in an If-None-Match request, so it
            // gets the version text itself.
            Assert.Null(version.Headers.ETag);
        }

        // Not there yet, not a package file, a listing, a download in progress, another method: none of it is served or kept.
        using (HttpResponseMessage missing = Get(http, folder + "late_" + new string('0', 64) + ".raw"))
        {
            Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
            // The name is shaped like a package file. If this 404 could be stored, a cache might
            // go on answering it after the file had been published.
            Assert.True(missing.Headers.CacheControl!.NoStore);
        }
        // Both files really exist, so a 404 for them comes from the server's rules and not from a
        // missing file.
        File.WriteAllText(Path.Combine(Publisher.Folder, "notes.txt"), "private");
        File.WriteAllText(Path.Combine(Publisher.Folder, big.Name + ".part"), "partial");
        // The empty path asks for the folder itself. Uri resolves "../" before sending, so that
        // request reaches the server as the parent folder, /Android/.
        foreach (string path in new[] { "", "notes.txt", big.Name + ".part", "../" })
        {
            using HttpResponseMessage other = Get(http, folder + path);
            Assert.Equal(HttpStatusCode.NotFound, other.StatusCode);
        }
        using (HttpResponseMessage posted = http.Send(new HttpRequestMessage(HttpMethod.Post, folder + big.Name) { Content = new ByteArrayContent([1]) }))
        {
            Assert.Equal(HttpStatusCode.MethodNotAllowed, posted.StatusCode);
        }
        // HEAD returns no body, so the length is read from the Content-Length header: 2 for "v1".
        using (var head = new HttpRequestMessage(HttpMethod.Head, folder + "Main.version"))
        using (HttpResponseMessage headReply = http.Send(head))
        {
            Assert.Equal(HttpStatusCode.OK, headReply.StatusCode);
            Assert.Equal(2, headReply.Content.Headers.ContentLength);
        }
    }

    /// <summary>
    /// The caller owns the reply and must dispose it.
    /// </summary>
    private static HttpResponseMessage Get(HttpClient http, string url) => http.Send(new HttpRequestMessage(HttpMethod.Get, url));

    /// <summary>
    /// Blocking is harmless here, as HttpClient.Send has by default buffered the whole content
    /// before it returns.
    /// </summary>
    private static byte[] Body(HttpResponseMessage reply) => reply.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
}
