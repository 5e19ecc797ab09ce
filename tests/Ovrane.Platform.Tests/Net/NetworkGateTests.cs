/*
 * Sends the same three requests, an app info post, a small version file and a bundle download,
 * through the real clients to a local test server, under different reachability overrides on the
 * test engine's device. RequestAll moves the work to the pool and blocks for the results, and
 * Serve answers by request target. The tests compare the returned errors or contents with the file
 * on disk and with the server's connection count, which tells a request stopped early from one
 * that failed on the way.
 */
using System.Security.Cryptography;
using Ovrane.Platform.Device;
using Ovrane.Platform.Net;
using Ovrane.Platform.Packages;
using Ovrane.Platform.Packages.Download;
using Ovrane.Platform.Packages.Format;
using Ovrane.Testing;
using Ovrane.Testing.Http;

namespace Ovrane.Platform.Tests.Net;

/// <summary>The network forced to none: every request fails as on a device without a network, and nothing reaches the wire.</summary>
public sealed class NetworkGateTests : IDisposable
{
    /// <summary>
    /// Static because the static Serve sends these bytes while the tests compare the downloaded
    /// file with them.
    /// </summary>
    private static readonly byte[] _bundleBytes = RandomNumberGenerator.GetBytes(4096);

    private readonly TestEngine _t = new();
    private readonly TestHttpServer _server = new(Serve);
    private readonly PackageHttp _packages = new();

    /// <summary>
    /// The client goes before the server it talks to, and the engine, whose data folder holds the
    /// download, goes last.
    /// </summary>
    public void Dispose()
    {
        _packages.Dispose();
        _server.Dispose();
        _t.Dispose();
    }

    [Fact]
    public void With_the_network_forced_to_none_the_app_info_post_and_the_package_downloads_fail_as_unreachable_without_a_connection()
    {
        // Has to be set before RequestAll, since the requests are made under whatever override is
        // in force then.
        _t.Engine.Device.ReachabilityOverride = NetworkReachability.NotReachable;

        (HttpReply post, PackageHttp.FetchResult version, PackageFailure? bundle) = RequestAll();

        // The post names just the server's base URL in its error, while the version file's error
        // names the full address.
        Assert.Equal($"Could not connect to {_server.BaseUrl}: Network is unreachable", post.Error);
        Assert.Equal($"{_server.BaseUrl}/res/Android/Main/Main.version: Network is unreachable", version.Error?.Message);
        Assert.Equal((PackageFailureKind.NoConnection, PackageFailureKind.NoConnection), (version.Error?.Kind, bundle?.Kind));
        Assert.Contains("Network is unreachable", bundle?.Message);
        Assert.False(File.Exists(FinalPath));
        // The server is up and would have answered, so a count of 0 shows that the requests were
        // stopped before connecting.
        Assert.Equal(0, _server.Connections);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork)]
    public void Any_other_network_connects_as_usual(NetworkReachability? network)
    {
        // The null case runs with no override at all and must behave like the two reachable
        // networks.
        _t.Engine.Device.ReachabilityOverride = network;

        (HttpReply post, PackageHttp.FetchResult version, PackageFailure? bundle) = RequestAll();

        Assert.Equal(("{\"errcode\":0}", null), (post.Text, post.Error));
        Assert.Equal("v1"u8.ToArray(), version.Body);
        Assert.Null(bundle);
        Assert.Equal(_bundleBytes, File.ReadAllBytes(FinalPath));
        // One connection for each of the three requests; this also shows that the count checked
        // for 0 in the other test does move.
        Assert.Equal(3, _server.Connections);
    }

    [Fact]
    public void The_failure_is_the_one_a_device_without_a_network_gives()
    {
        // Built directly from the gate, so the error code and the text can be checked without a
        // request around them.
        System.Net.Sockets.SocketException unreachable = NetworkGate.Unreachable();

        Assert.Equal(System.Net.Sockets.SocketError.NetworkUnreachable, unreachable.SocketErrorCode);
        Assert.Equal("Network is unreachable", unreachable.Message);
    }

    private string FinalPath => Path.Combine(_t.DataFolder, "cache", "a.bundle");

    // The engine's main-thread context is on this thread and only frames run it: the requests
    // run on the pool, with the engine still the current one of their flow.
    private (HttpReply Post, PackageHttp.FetchResult Version, PackageFailure? Bundle) RequestAll() => Task.Run(RequestAllAsync).GetAwaiter().GetResult();

    private async Task<(HttpReply Post, PackageHttp.FetchResult Version, PackageFailure? Bundle)> RequestAllAsync()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FinalPath)!);
        // Size and hash are computed from the served bytes, so the finished download matches its
        // manifest entry and can be placed at FinalPath.
        var manifest = new ManifestBundle { Name = "a.bundle", Size = _bundleBytes.Length, Sha256 = Convert.ToHexStringLower(SHA256.HashData(_bundleBytes)) };
        // The three run one after another, and failures come back as values, so a failed post does
        // not keep the other two from being tried.
        HttpReply post = await _t.Engine.Http.PostAsync(_server.BaseUrl + "/ovrane/help/getAppInfo", "{}");
        PackageHttp.FetchResult version = await _packages.GetSmallAsync(_server.BaseUrl + "/res/Android/Main/Main.version", 1024, TimeSpan.FromSeconds(10), CancellationToken.None);
        PackageFailure? bundle = await _packages.DownloadAsync(_server.BaseUrl + "/res/Android/Main/a.bundle", manifest, FinalPath + ".part", FinalPath, TimeSpan.FromSeconds(10), new TransferRate(0, TimeSpan.FromSeconds(5)), _ => { }, CancellationToken.None);
        return (post, version, bundle);
    }

    /// <summary>
    /// A target that is not listed gets the bundle's bytes with status 200, so a mistyped path
    /// shows up as wrong content and not as a 404.
    /// </summary>
    private static Task Serve(HttpExchange exchange) => exchange.Request.Target switch
    {
        "/ovrane/help/getAppInfo" => exchange.ReplyAsync(200, "OK", "Content-Type: application/json\r\n", "{\"errcode\":0}"u8.ToArray()),
        "/res/Android/Main/Main.version" => exchange.ReplyAsync(200, "OK", string.Empty, "v1"u8.ToArray()),
        _ => exchange.ReplyAsync(200, "OK", "Content-Type: application/octet-stream\r\n", _bundleBytes),
    };
}
