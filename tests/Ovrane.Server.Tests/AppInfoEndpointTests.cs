/*
 * Tests the getAppInfo endpoint of a running server over HTTP: replies by channel and version,
 * refusals of bad bodies, sizes, framing and content types, and the request log. InitializeAsync
 * starts a server and DisposeAsync stops it; xUnit creates a new instance for each test case, so
 * no case sees another's requests or log lines. Tests that need just a JSON text go through
 * PostAsync, while those that need special bytes, headers or framing build the request themselves.
 * Replies are mostly compared as exact text, so member order and message wording are part of what
 * is checked.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Ovrane.Server.Tests;

public sealed class AppInfoEndpointTests : IAsyncLifetime
{
    /// <summary>
    /// Includes the server's base path; the last test posts without that base and expects a 404.
    /// </summary>
    private const string Path = "/ovrane/help/getAppInfo";

    private RunningServer _server = null!;

    public async Task InitializeAsync() => _server = await RunningServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The versions show that parts compare as numbers: 1.10.0 passes where a text comparison would
    /// put it below 1.2.0. A lone "1" counts as older than 1.2, and the suffix in "1.2.0-beta+5"
    /// does not push it below the limit. Maintenance still answers with status 200, so a client has
    /// to look at errcode, while an unknown channel gets a 404.
    /// </summary>
    [Theory]
    // At or above the lowest allowed version: the resource base address, without the catalog's trailing slash.
    [InlineData(200, "1.2.0", 200, """{"errcode":0,"errmsg":"","body":{"updateType":1,"url":"http://127.0.0.1:7888","desc":"","nFlag":0}}""")]
    [InlineData(200, "1.10.0", 200, """{"errcode":0,"errmsg":"","body":{"updateType":1,"url":"http://127.0.0.1:7888","desc":"","nFlag":0}}""")]
    [InlineData(200, "1.2.0-beta+5", 200, """{"errcode":0,"errmsg":"","body":{"updateType":1,"url":"http://127.0.0.1:7888","desc":"","nFlag":0}}""")]
    // Older clients are sent to the download page.
    [InlineData(200, "1.1.9", 200, """{"errcode":0,"errmsg":"","body":{"updateType":2,"url":"https://example.test/download?from=app","desc":"","nFlag":0}}""")]
    [InlineData(200, "1", 200, """{"errcode":0,"errmsg":"","body":{"updateType":2,"url":"https://example.test/download?from=app","desc":"","nFlag":0}}""")]
    // Maintenance answers a non-zero errcode whatever the version.
    [InlineData(300, "9.9.9", 200, """{"errcode":1,"errmsg":"服务器维护中"}""")]
    [InlineData(999, "1.2.0", 404, """{"errcode":2,"errmsg":"This app and channel are not known here."}""")]
    public async Task Answers_from_the_catalog_per_app_channel_and_version(int channel, string version, int status, string expected)
    {
        // The version goes in unescaped, so a row's version must not contain quotes or
        // backslashes.
        string body = $$"""{"szMachineCode":"ABC","nAppID":1019,"nChannel":{{channel}},"szVersion":"","szEngineVersion":"{{version}}"}""";

        (HttpStatusCode code, string reply, string? type) = await PostAsync(body);

        Assert.Equal(status, (int)code);
        Assert.Equal(expected, reply);
        Assert.Equal("application/json; charset=utf-8", type);
    }

    [Fact]
    public async Task Unknown_members_are_skipped_and_szVersion_may_be_absent()
    {
        // Nested unknown values come first and the known members are in a different order, so the
        // reader must skip whole subtrees and must not rely on position. "1.3" also shows that two
        // version parts are enough.
        string body = """{"extra":{"deep":[1,{"x":"y"}]},"szEngineVersion":"1.3","nChannel":200,"nAppID":1019,"szMachineCode":"m"}""";

        (HttpStatusCode code, string reply, _) = await PostAsync(body);

        Assert.Equal(HttpStatusCode.OK, code);
        Assert.Contains("\"updateType\":1", reply);
    }

    /// <summary>
    /// Three errcodes split the failures. 10 means the body is not exactly one JSON object, which
    /// includes a second value after a good one. 11 means a required member is missing, has the
    /// wrong type or doesn't fit: 4294967296 is 2 to the power 32, too large for a 32-bit integer.
    /// 14 means the version can't be read, as with the empty part in "1..2".
    /// </summary>
    [Theory]
    [InlineData("not json", 400, 10)]
    [InlineData("", 400, 10)]
    [InlineData("[1,2]", 400, 10)]
    [InlineData("""{"szMachineCode":"A","nAppID":1019""", 400, 10)]
    [InlineData("""{"szMachineCode":"A","nAppID":1019,"nChannel":200,"szEngineVersion":"1.2"} {}""", 400, 10)]
    [InlineData("""{"nAppID":1019,"nChannel":200,"szEngineVersion":"1.2"}""", 400, 11)]
    [InlineData("""{"szMachineCode":"A","nChannel":200,"szEngineVersion":"1.2"}""", 400, 11)]
    [InlineData("""{"szMachineCode":"A","nAppID":1019,"szEngineVersion":"1.2"}""", 400, 11)]
    [InlineData("""{"szMachineCode":"A","nAppID":1019,"nChannel":200}""", 400, 11)]
    [InlineData("""{"szMachineCode":"A","nAppID":"1019","nChannel":200,"szEngineVersion":"1.2"}""", 400, 11)]
    [InlineData("""{"szMachineCode":"A","nAppID":4294967296,"nChannel":200,"szEngineVersion":"1.2"}""", 400, 11)]
    [InlineData("""{"szMachineCode":7,"nAppID":1019,"nChannel":200,"szEngineVersion":"1.2"}""", 400, 11)]
    [InlineData("""{"szMachineCode":"A","nAppID":1019,"nChannel":200,"szEngineVersion":"one.two"}""", 400, 14)]
    [InlineData("""{"szMachineCode":"A","nAppID":1019,"nChannel":200,"szEngineVersion":"1..2"}""", 400, 14)]
    public async Task Bad_bodies_get_a_4xx_and_a_non_zero_errcode(string body, int status, int errcode)
    {
        (HttpStatusCode code, string reply, _) = await PostAsync(body);

        Assert.Equal(status, (int)code);
        // Only the start is fixed, leaving the message free. The comma after the number keeps
        // errcode 1 from passing for 10.
        Assert.StartsWith($"{{\"errcode\":{errcode},\"errmsg\":\"", reply);
        AssertNoStack(reply);
    }

    [Fact]
    public async Task A_body_that_is_not_utf8_is_not_json()
    {
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 can't continue one. The rest is a
        // well-formed object, so a server that replaced the bad byte would go on to complain of
        // missing members with 11 instead of 10.
        byte[] body = [.. "{\"szMachineCode\":\""u8, 0xC3, 0x28, .. "\"}"u8];
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");

        using HttpResponseMessage response = await _server.Client.PostAsync(Path, content);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal("""{"errcode":10,"errmsg":"The request body is not a JSON object."}""", await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_body_over_64_KiB_is_refused_with_or_without_a_length(bool declareLength)
    {
        // The filler alone is 65,536 bytes, so the members around it push the body over the limit.
        string filler = new('x', 64 * 1024);
        string body = $$"""{"szMachineCode":"A","nAppID":1019,"nChannel":200,"szEngineVersion":"1.2","pad":"{{filler}}"}""";
        // The two contents exercise different checks: StringContent declares a Content-Length the
        // server can refuse up front, while the stream goes out in chunks, so its size shows only
        // as it is read.
        HttpContent content = declareLength
            ? new StringContent(body, Encoding.UTF8, "application/json")
            : new StreamContent(new NonSeekableStream(Encoding.UTF8.GetBytes(body)));
        // StreamContent has no content type of its own, and without one the request could be
        // refused for that instead of its size.
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");

        using HttpResponseMessage response = await _server.Client.PostAsync(Path, content);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Equal("""{"errcode":12,"errmsg":"The request body is larger than 64 KiB."}""", await response.Content.ReadAsStringAsync());
        content.Dispose();
    }

    [Fact]
    public async Task A_body_of_exactly_64_KiB_is_read()
    {
        // The last quote is added separately because a raw literal can't end in a quote right
        // before its closing delimiter.
        string head = """{"szMachineCode":"A","nAppID":1019,"nChannel":200,"szEngineVersion":"1.2","pad":""" + "\"";
        // The 2 is the closing quote and brace. The text is all ASCII, so characters equal bytes
        // and the total is exactly 65,536, the largest body allowed; the assertion below guards
        // that sum.
        string body = head + new string('x', 64 * 1024 - head.Length - 2) + "\"}";
        Assert.Equal(64 * 1024, Encoding.UTF8.GetByteCount(body));

        (HttpStatusCode code, string reply, _) = await PostAsync(body);

        Assert.Equal(HttpStatusCode.OK, code);
        Assert.Contains("\"updateType\":1", reply);
    }

    [Fact]
    public async Task A_body_with_broken_chunk_framing_gets_a_400_and_the_reply_record()
    {
        // Uses a bare socket because HttpClient frames chunks itself and would not send a broken
        // one.
        var address = new Uri(_server.BaseUrl);
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(address.Host, address.Port);
        using System.Net.Sockets.NetworkStream stream = tcp.GetStream();
        // "ZZ" stands where a hexadecimal chunk size belongs. "Connection: close" asks the server
        // to end the connection after its reply, which is what lets the read to the end below
        // finish.
        byte[] request = Encoding.ASCII.GetBytes(
            $"POST {Path} HTTP/1.1\r\nHost: {address.Authority}\r\nContent-Type: application/json\r\n"
            + "Transfer-Encoding: chunked\r\nConnection: close\r\n\r\nZZ\r\n{}\r\n0\r\n\r\n");
        await stream.WriteAsync(request);

        using var reader = new StreamReader(stream, Encoding.UTF8);
        string raw = await reader.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(10));

        Assert.StartsWith("HTTP/1.1 400 Bad Request\r\n", raw);
        // With the start checked above, this pins the status line and the body, and leaves the
        // headers between them open.
        Assert.EndsWith("\r\n\r\n{\"errcode\":15,\"errmsg\":\"The request body is not framed correctly.\"}", raw);
    }

    /// <summary>
    /// Null means no Content-Type header at all. The latin1 row shows that the charset counts too,
    /// not just the media type.
    /// </summary>
    [Theory]
    [InlineData("text/plain")]
    [InlineData("application/x-www-form-urlencoded")]
    [InlineData("application/json; charset=latin1")]
    [InlineData(null)]
    public async Task A_wrong_content_type_is_refused(string? contentType)
    {
        // A good record, so the header is the only ground for refusal. ByteArrayContent sets no
        // content type by itself, which the null row depends on.
        using var content = new ByteArrayContent("""{"szMachineCode":"A","nAppID":1019,"nChannel":200,"szEngineVersion":"1.2"}"""u8.ToArray());
        if (contentType is not null)
        {
            content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }

        using HttpResponseMessage response = await _server.Client.PostAsync(Path, content);

        Assert.Equal(HttpStatusCode.UnsupportedMediaType, response.StatusCode);
        Assert.Equal("""{"errcode":13,"errmsg":"The request must be sent as application/json."}""", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Each_request_is_logged_on_one_line_without_the_clients_control_characters()
    {
        await PostAsync("""{"szMachineCode":"A","nAppID":1019,"nChannel":200,"szEngineVersion":"1.2.0"}""");
        // In a raw literal the backslashes reach the server as JSON escapes, which decode to a
        // real line feed and carriage return. Logged as they are, they would split the entry and
        // let the client write a line of its own.
        await PostAsync("""{"szMachineCode":"A","nAppID":1019,"nChannel":200,"szEngineVersion":"1.2\n\r0 forged line"}""");
        await PostAsync("garbage");

        // The line is written once the reply has gone out, so it may trail the client a little.
        string[] lines = await _server.WaitForLogLinesAsync(3);
        Assert.Matches(@"^getAppInfo 127\.0\.0\.1 200 errcode=0 updateType=1 app=1019 channel=200 version=1\.2\.0 \d+\.\d{3} ms$", lines[0]);
        Assert.Matches(@"^getAppInfo 127\.0\.0\.1 400 errcode=14 updateType=0 app=1019 channel=200 version=1\.2\\u000a\\u000d0 forged line \d+\.\d{3} ms$", lines[1]);
        // A body that can't be parsed has no app, channel or version to log, so the reason takes
        // their place.
        Assert.Matches(@"^getAppInfo 127\.0\.0\.1 400 errcode=10 refused: not JSON \d+\.\d{3} ms$", lines[2]);
        Assert.DoesNotContain(lines, l => l.Contains('\n') || l.Contains('\r') || l.Contains("ABC"));
    }

    /// <summary>
    /// The two statuses differ: a wrong method on the right path gets 405, and a path outside the
    /// base gets 404 before its body matters.
    /// </summary>
    [Fact]
    public async Task Only_post_on_the_path_under_the_base_is_answered()
    {
        using HttpResponseMessage get = await _server.Client.GetAsync(Path);
        using HttpResponseMessage noBase = await _server.Client.PostAsync("/help/getAppInfo", new StringContent("{}", Encoding.UTF8, "application/json"));

        Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, noBase.StatusCode);
    }

    /// <summary>
    /// Sends the text as UTF-8 with a plain JSON content type; an empty string becomes a request
    /// with an empty body. The reply is read in full before the response is disposed, so the
    /// returned values can be used freely.
    /// </summary>
    private async Task<(HttpStatusCode Code, string Reply, string? ContentType)> PostAsync(string body)
    {
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        using HttpResponseMessage response = await _server.Client.PostAsync(Path, content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync(), response.Content.Headers.ContentType?.ToString());
    }

    /// <summary>
    /// Looks for the marks of a .NET stack trace, whose frames begin with "at". An error message
    /// that contains that word between spaces would fail here too.
    /// </summary>
    private static void AssertNoStack(string reply)
    {
        Assert.DoesNotContain("Exception", reply);
        Assert.DoesNotContain(" at ", reply);
    }

    // Hides the length so the client sends the body in chunks.
    private sealed class NonSeekableStream(byte[] bytes) : MemoryStream(bytes)
    {
        /// <summary>
        /// StreamContent works out a length only for a seekable stream, and MemoryStream is
        /// normally one.
        /// </summary>
        public override bool CanSeek => false;
    }
}
