/*
 * Runs HttpService against a local TestHttpServer and checks both sides of the exchange. What the
 * client reports is read from HttpReply: the failures tested here, from a bad header to a
 * time-out, come back as text in Error instead of an exception. What went over the wire is read
 * from the server's FirstRequest, which Split cuts into head and body. Each test has its own
 * client, released by Dispose, and starts its own server if it needs one.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Ovrane.Platform.Net;
using Ovrane.Testing.Http;

namespace Ovrane.Platform.Tests.Net;

public sealed class HttpServiceTests : IDisposable
{
    private readonly HttpService _http = new();

    public void Dispose() => _http.Dispose();

    /// <summary>
    /// Cuts the raw request at the first blank line, which belongs to neither part. For
    /// "A\r\n\r\nB" the mark is at 1, so the head is "A" and the body starts at 5. A request
    /// without a blank line gives -1 and makes GetString throw, which fails the test.
    /// </summary>
    private static (string Head, byte[] Body) Split(byte[] request)
    {
        int end = request.AsSpan().IndexOf("\r\n\r\n"u8);
        return (Encoding.ASCII.GetString(request, 0, end), request[(end + 4)..]);
    }

    /// <summary>
    /// Returns every line with that header name, so a header sent twice shows up as two entries.
    /// The colon keeps "X-Token" from matching a longer name that starts the same way. Lines keep
    /// the casing they were sent with.
    /// </summary>
    private static string[] HeaderLines(string head, string name) =>
        head.Split("\r\n").Where(l => l.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase)).ToArray();

    [Fact]
    public async Task A_post_sends_the_body_and_headers_as_given_and_returns_the_reply()
    {
        byte[] json = Encoding.UTF8.GetBytes("{\"szMachineCode\":\"ABC\",\"nAppID\":1019}");
        using var server = new TestHttpServer { Default = CannedReply.Of(200, "OK", Encoding.UTF8.GetBytes("{\"errmsg\":\"成功\"}")) };
        KeyValuePair<string, string>[] headers =
        [
            new("Content-Type", "application/json"),
            new("X-Token", "abc"),
            new("Content-Type", "text/plain; charset=utf-8"),
            new("x-token", "def"),
        ];

        HttpReply reply = await _http.PostAsync(server.BaseUrl + "/help/getAppInfo", json, headers);

        Assert.Null(reply.Error);
        Assert.Equal(200, reply.StatusCode);
        Assert.Equal("{\"errmsg\":\"成功\"}", reply.Text);
        (string head, byte[] body) = Split((await server.FirstRequest).Bytes);
        Assert.StartsWith("POST /help/getAppInfo HTTP/1.1\r\n", head);
        Assert.Equal(json, body);
        // The later header of a name replaces the earlier one, also for the body's Content-Type.
        Assert.Equal(["Content-Type: text/plain; charset=utf-8"], HeaderLines(head, "Content-Type"));
        // The two given names differ only in case, so the comparison ignores case and checks that
        // one line is left, with the later value.
        Assert.Equal(["x-token: def"], HeaderLines(head, "X-Token"), StringComparer.OrdinalIgnoreCase);
        Assert.Equal([$"Content-Length: {json.Length}"], HeaderLines(head, "Content-Length"));
    }

    [Fact]
    public async Task A_text_body_goes_out_as_utf8_without_a_mark()
    {
        using var server = new TestHttpServer { Default = CannedReply.Of(200, "OK", []) };

        HttpReply reply = await _http.PostAsync(server.BaseUrl + "/", "{\"t\":\"网络\"}");

        Assert.True(reply.IsSuccess);
        // GetBytes adds no byte order mark, so a mark in the sent body would make the arrays
        // differ.
        Assert.Equal(Encoding.UTF8.GetBytes("{\"t\":\"网络\"}"), Split((await server.FirstRequest).Bytes).Body);
    }

    [Fact]
    public async Task An_error_status_is_reported_with_the_body_kept()
    {
        using var server = new TestHttpServer { Default = CannedReply.Of(500, "Internal Server Error", Encoding.UTF8.GetBytes("boom")) };

        HttpReply reply = await _http.PostAsync(server.BaseUrl + "/help/getAppInfo", "{}");

        // Error is set even though a whole reply arrived. Callers can tell the two kinds of
        // failure apart by StatusCode, which is 500 here but 0 after a time-out or a TLS failure.
        Assert.Equal("HTTP 500 Internal Server Error", reply.Error);
        Assert.Equal(500, reply.StatusCode);
        Assert.Equal("boom", reply.Text);
    }

    [Fact]
    public async Task A_server_that_never_answers_times_out()
    {
        using var server = new TestHttpServer { Default = CannedReply.Silence };
        // Has to be set before the request starts; the 300 ms appear in the message as "0.3 s".
        _http.Timeout = TimeSpan.FromMilliseconds(300);
        var clock = System.Diagnostics.Stopwatch.StartNew();

        HttpReply reply = await _http.PostAsync(server.BaseUrl + "/help/getAppInfo", "{}");

        Assert.Equal("The request timed out after 0.3 s.", reply.Error);
        Assert.Equal(0, reply.StatusCode);
        Assert.Empty(reply.Body);
        // The lower bound shows that the client really waited, with 50 ms of slack for timer
        // precision; the wide upper bound tolerates a slow machine.
        Assert.InRange(clock.Elapsed, TimeSpan.FromMilliseconds(250), TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task A_closed_port_is_a_connection_failure_naming_only_the_server()
    {
        int port = ClosedPort.Port;

        HttpReply reply = await _http.GetAsync($"http://127.0.0.1:{port}/private?token=secret");

        // The message stops at scheme, host and port, so the path and query, which may carry a
        // token, stay out of it.
        Assert.StartsWith($"Could not connect to http://127.0.0.1:{port}: ", reply.Error);
        Assert.DoesNotContain("secret", reply.Error);
    }

    [Fact]
    public async Task An_untrusted_certificate_is_a_tls_failure()
    {
        using X509Certificate2 certificate = SelfSigned();
        using var server = new TestHttpServer(certificate: certificate) { Default = CannedReply.Of(200, "OK", []) };

        HttpReply reply = await _http.PostAsync($"https://127.0.0.1:{server.Port}/help/getAppInfo", "{}");

        Assert.StartsWith($"TLS failure with https://127.0.0.1:{server.Port}: ", reply.Error);
        Assert.Equal(0, reply.StatusCode);
    }

    /// <summary>
    /// Each row holds an address, a header name, its value and the exact error. BASE stands for the
    /// server's address, known only once the test runs. A null value gets the same message as one
    /// with a line break.
    /// </summary>
    public static TheoryData<string, string, string?, string> BadRequests => new()
    {
        { "ftp://127.0.0.1/x", "X-A", "1", "Not an absolute http or https address: \"ftp://127.0.0.1/x\"." },
        { "/help/getAppInfo", "X-A", "1", "Not an absolute http or https address: \"/help/getAppInfo\"." },
        { "BASE/", "X-A", "1\r\nX-Injected: yes", "The value of the header \"X-A\" holds a line break or another control character." },
        { "BASE/", "X-A\r\nX-Injected", "yes", "\"X-A\r\nX-Injected\" is not a valid header name." },
        { "BASE/", "Content-Length", "1", "The header \"Content-Length\" is set by the HTTP client and cannot be given." },
        { "BASE/", "X-A", null, "The value of the header \"X-A\" holds a line break or another control character." },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task A_bad_request_is_refused_before_anything_is_sent(string url, string header, string? value, string error)
    {
        using var server = new TestHttpServer { Default = CannedReply.Of(200, "OK", []) };

        HttpReply reply = await _http.PostAsync(url.Replace("BASE", server.BaseUrl), "{}", [new(header, value!)]);

        Assert.Equal(error, reply.Error);
        // No connection at all means the check ran before the client opened a socket, not merely
        // before it wrote the request.
        Assert.Equal(0, server.Connections);
    }

    [Fact]
    public async Task A_get_cannot_carry_body_headers()
    {
        // No server is started: an attempt to connect would give a different error, so the header
        // message shows that the request was refused first.
        HttpReply reply = await _http.GetAsync("http://127.0.0.1:9/", [new("Content-Type", "application/json")]);

        Assert.Equal("The header \"Content-Type\" describes a body, and a GET request has none.", reply.Error);
    }

    [Fact]
    public async Task A_download_streams_the_body_with_progress()
    {
        // Random bytes make a lost, repeated or swapped block show up in the comparison.
        byte[] payload = RandomNumberGenerator.GetBytes(300_000);
        using var server = new TestHttpServer { Default = CannedReply.Of(200, "OK", payload, "application/octet-stream") };
        var reports = new List<HttpProgress>();
        using var destination = new MemoryStream();

        HttpReply reply = await _http.DownloadAsync(server.BaseUrl + "/Android/Main/a.bundle", destination, new SyncProgress(reports.Add));

        Assert.Null(reply.Error);
        Assert.Equal(payload, destination.ToArray());
        Assert.StartsWith("GET /Android/Main/a.bundle HTTP/1.1\r\n", Split((await server.FirstRequest).Bytes).Head);
        // The first report comes before any body bytes and already knows the total; the last has
        // both numbers equal, here 300,000 of 300,000.
        Assert.Equal(new HttpProgress(0, payload.Length), reports[0]);
        Assert.Equal(new HttpProgress(payload.Length, payload.Length), reports[^1]);
        // Pairs each report with the next one; the count may stand still but must not go back.
        Assert.True(reports.Zip(reports.Skip(1)).All(p => p.First.BytesReceived <= p.Second.BytesReceived));
    }

    [Fact]
    public void The_time_out_must_be_positive_or_infinite()
    {
        Assert.Equal(TimeSpan.FromSeconds(30), _http.Timeout);
        Assert.Throws<ArgumentOutOfRangeException>(() => _http.Timeout = TimeSpan.Zero);
        // The infinite value is -1 ms, so a plain check for a positive number would refuse it.
        _http.Timeout = Timeout.InfiniteTimeSpan;
        Assert.Equal(Timeout.InfiniteTimeSpan, _http.Timeout);
    }

    /// <summary>
    /// Makes a certificate valid from yesterday to tomorrow, so small clock differences do not
    /// matter. The key and the first certificate are disposed here; the caller owns the returned
    /// one and must dispose it.
    /// </summary>
    private static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        using X509Certificate2 created = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Round-trip through PKCS #12 so the server side can use the private key on every platform.
        return X509CertificateLoader.LoadPkcs12(created.Export(X509ContentType.Pkcs12), null);
    }

    // Progress<T> posts to the captured context; this one records on the reporting thread, in order.
    private sealed class SyncProgress(Action<HttpProgress> report) : IProgress<HttpProgress>
    {
        public void Report(HttpProgress value) => report(value);
    }
}
