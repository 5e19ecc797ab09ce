/*
 * Puts a FaultProxy in front of a static file server and checks, over a bare TcpClient, the reply
 * bytes for the fault kinds a test asks for. The constructor writes one 50,000-byte file, starts
 * the server and points the proxy at it; a fault test then sets _next before it connects, since
 * the proxy's callback reads that field to decide. ReadReply takes one well-formed reply and
 * leaves the connection usable, while ReadAll drains until the end, a reset or the time-out, for
 * replies whose framing may be broken on purpose. The last test sets up a second proxy before the
 * app server.
 */
using System.Net.Sockets;
using System.Text;
using Ovrane.Core.Tests.Packages;
using Ovrane.Testing.Http;
using Ovrane.Testing.Packages;

namespace Ovrane.Faults.Tests;

/// <summary>What each fault puts on the wire, read with a raw socket, so that the suite's counts mean what they say.</summary>
public sealed class FaultProxyTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID gives every test its own folder,
    /// which Dispose can delete whole.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ovrane-tests", "proxy-" + Guid.NewGuid().ToString("N"));
    private readonly byte[] _file = PackagePublisher.Filler(50_000, 5);
    private readonly StaticFileServer _server;
    /// <summary>
    /// Must be set before Connect: a refusal is decided when the connection arrives, ahead of any
    /// request.
    /// </summary>
    private FaultKind _next;

    public FaultProxyTests()
    {
        Directory.CreateDirectory(_root);
        File.WriteAllBytes(Path.Combine(_root, "f.raw"), _file);
        _server = new StaticFileServer(_root);
        // The comparison lets a fault through at one stage only. With Refused, the connection
        // gives true == true and is refused; with Truncated, the connection gives true == false,
        // so None, and the request gives false == false, so Truncated. One request thus injects
        // its fault once, as the tests count.
        Proxy = new FaultProxy(FaultProxy.EndPointOf(_server.BaseUrl), r => r.IsConnection == (_next == FaultKind.Refused) ? _next : FaultKind.None, 1);
    }

    private FaultProxy Proxy { get; }

    /// <summary>
    /// Goes from front to back: the proxy leans on the server, and the server serves from the
    /// folder, which is therefore deleted last.
    /// </summary>
    public void Dispose()
    {
        Proxy.Dispose();
        _server.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void Without_a_fault_two_requests_on_one_kept_alive_connection_get_the_file_and_a_range_of_it()
    {
        using var client = Connect();
        NetworkStream stream = client.GetStream();

        // HTTP/1.1 keeps a connection open unless told otherwise, so the second request can go out
        // on the same stream.
        Send(stream, "GET /f.raw HTTP/1.1\r\nHost: x\r\n\r\n");
        (string head, byte[] body) = ReadReply(stream);
        // An open-ended range from 49000 asks for the last 1,000 bytes; Content-Range counts
        // inclusively, hence 49000-49999.
        Send(stream, "GET /f.raw HTTP/1.1\r\nHost: x\r\nRange: bytes=49000-\r\n\r\n");
        (string rangedHead, byte[] rangedBody) = ReadReply(stream);

        Assert.StartsWith("HTTP/1.1 200 OK\r\n", head);
        Assert.Equal(_file, body);
        Assert.StartsWith("HTTP/1.1 206 Partial Content\r\n", rangedHead);
        Assert.Contains("Content-Range: bytes 49000-49999/50000\r\n", rangedHead);
        Assert.Equal(_file[49000..], rangedBody);
        Assert.Empty(Proxy.Injected);
    }

    [Theory]
    [InlineData(FaultKind.NotFound, "HTTP/1.1 404 Not Found")]
    [InlineData(FaultKind.ServerError, "HTTP/1.1 5")]
    [InlineData(FaultKind.Delay, "HTTP/1.1 200 OK")]
    public void Status_faults_and_delays_answer_whole_replies(FaultKind fault, string statusStart)
    {
        _next = fault;
        using var client = Connect();
        Send(client.GetStream(), "GET /f.raw HTTP/1.1\r\nHost: x\r\n\r\n");

        (string head, byte[] body) = ReadReply(client.GetStream());

        // The server error case gives just the first digit, so any 5xx status passes.
        Assert.StartsWith(statusStart, head);
        if (fault == FaultKind.Delay)
        {
            Assert.Equal(_file, body);
        }
        Assert.Equal(1, Proxy.Injected[fault]);
    }

    [Theory]
    [InlineData(FaultKind.Truncated)]
    [InlineData(FaultKind.FlippedBytes)]
    [InlineData(FaultKind.LongerThanAnnounced)]
    [InlineData(FaultKind.LongUnannounced)]
    [InlineData(FaultKind.WrongLength)]
    [InlineData(FaultKind.ResetMidBody)]
    [InlineData(FaultKind.Refused)]
    public void Body_faults_change_the_bytes_as_named(FaultKind fault)
    {
        _next = fault;
        using var client = Connect();
        // Holds for each read, not for the whole reply. It is what ends ReadAll when the
        // connection stays open after the last byte.
        client.ReceiveTimeout = 1000;
        Send(client.GetStream(), "GET /f.raw HTTP/1.1\r\nHost: x\r\n\r\n");

        byte[] all = ReadAll(client.GetStream());

        // Latin-1 maps each byte to one character, so an index found in the text is also the index
        // in the array. A multi-byte decoding would shift the split.
        string text = Encoding.Latin1.GetString(all);
        int split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        // Without a reply there is no blank line: split is -1 here, and slicing the head with it
        // would throw.
        if (fault == FaultKind.Refused)
        {
            Assert.Empty(all);
            return;
        }
        string head = text[..split];
        byte[] rest = all[(split + 4)..];
        // "Content-Length: " is 16 characters long, hence l[16..]. The cast to long? makes a
        // missing header come out as null instead of 0, which the LongUnannounced case relies on.
        long? announced = head.Split("\r\n").Where(l => l.StartsWith("Content-Length: ", StringComparison.Ordinal)).Select(l => (long?)long.Parse(l[16..])).FirstOrDefault();
        switch (fault)
        {
            case FaultKind.Truncated:
                // The reply is consistent in itself: length and body agree, and just the
                // comparison with the file shows the cut. A null length also fails here, since a
                // lifted comparison with null is false.
                Assert.True(announced < _file.Length);
                Assert.Equal(_file[..(int)announced!], rest);
                break;
            case FaultKind.FlippedBytes:
                Assert.Equal(_file.Length, announced);
                // Pairs the bytes by position and counts those that differ; the announced length
                // gives no hint of the damage.
                int changed = _file.Zip(rest).Count(p => p.First != p.Second);
                Assert.InRange(changed, 1, 3);
                break;
            case FaultKind.LongerThanAnnounced:
                Assert.Equal(_file.Length, announced);
                Assert.Equal(_file, rest[.._file.Length]);
                // 64 * 1024 is 65,536, so at least 115,536 bytes must follow the head.
                Assert.True(rest.Length >= _file.Length + 64 * 1024);
                break;
            case FaultKind.LongUnannounced:
                Assert.Null(announced);
                Assert.Contains("Transfer-Encoding: chunked", head);
                // The raw socket does not decode chunks, so rest still holds the chunk size lines;
                // the check is therefore on the amount and not on the content.
                Assert.True(rest.Length > _file.Length + 64 * 1024);
                break;
            case FaultKind.WrongLength:
                Assert.NotEqual(_file.Length, announced);
                // The whole file arrives; it is the header that disagrees with it.
                Assert.Equal(_file, rest[.._file.Length]);
                break;
            case FaultKind.ResetMidBody:
                Assert.Equal(_file.Length, announced);
                Assert.True(rest.Length < _file.Length);
                Assert.Equal(_file[..rest.Length], rest);
                break;
        }
        Assert.Equal(1, Proxy.Injected[fault]);
    }

    [Fact]
    public void A_stall_sends_part_of_the_body_and_then_nothing()
    {
        _next = FaultKind.Stall;
        using var client = Connect();
        // Turns silence into an exception. If the proxy closed the connection instead, Read would
        // return 0, the loop would end normally and Assert.Throws would fail.
        client.ReceiveTimeout = 700;
        Send(client.GetStream(), "GET /f.raw HTTP/1.1\r\nHost: x\r\n\r\n");

        var got = new MemoryStream();
        byte[] buffer = new byte[65536];
        IOException stalled = Assert.Throws<IOException>(() =>
        {
            int read;
            while ((read = client.GetStream().Read(buffer)) > 0)
            {
                got.Write(buffer, 0, read);
            }
        });

        Assert.IsType<SocketException>(stalled.InnerException);
        // The count includes the reply's head, for which 1,000 bytes are allowed on top of the
        // file: 50,999 at most.
        Assert.InRange(got.Length, 1, _file.Length + 1000 - 1);
    }

    [Fact]
    public async Task The_app_servers_reply_to_a_post_passes_through_unchanged()
    {
        // The address passed here comes back as "url" in the reply compared below.
        await using AppServerHost app = await AppServerHost.StartAsync("http://127.0.0.1:7888/res");
        using var proxy = new FaultProxy(FaultProxy.EndPointOf(app.BaseUrl), _ => FaultKind.None, 2);
        using var http = new HttpClient();
        const string request = """{"szMachineCode":"M","nAppID":1019,"nChannel":200,"szVersion":"","szEngineVersion":"1.2.3"}""";

        using HttpResponseMessage direct = await http.PostAsync(app.BaseUrl + "/ovrane/help/getAppInfo", new StringContent(request, Encoding.UTF8, "application/json"));
        using HttpResponseMessage proxied = await http.PostAsync(proxy.BaseUrl + "/ovrane/help/getAppInfo", new StringContent(request, Encoding.UTF8, "application/json"));

        Assert.Equal("""{"errcode":0,"errmsg":"","body":{"updateType":1,"url":"http://127.0.0.1:7888/res","desc":"","nFlag":0}}""", await direct.Content.ReadAsStringAsync());
        // PostAsync buffers the content by default, so the direct reply can be read a second time.
        Assert.Equal(await direct.Content.ReadAsStringAsync(), await proxied.Content.ReadAsStringAsync());
        // The direct request went round the proxy, so one is the full count.
        Assert.Equal(1, proxy.Requests);
    }

    /// <summary>
    /// The TCP connect succeeds even for Refused; the refusal shows later, as a connection that
    /// yields no bytes.
    /// </summary>
    private TcpClient Connect()
    {
        var client = new TcpClient();
        client.Connect(FaultProxy.EndPointOf(Proxy.BaseUrl));
        return client;
    }

    private static void Send(NetworkStream stream, string head) => stream.Write(Encoding.ASCII.GetBytes(head));

    /// <summary>
    /// Reads the head byte by byte so that no body byte is swallowed, then exactly the announced
    /// length, which leaves the stream at the start of the next reply. Needs exactly one
    /// Content-Length header: Single throws otherwise.
    /// </summary>
    private static (string Head, byte[] Body) ReadReply(NetworkStream stream)
    {
        var head = new List<byte>();
        while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            int b = stream.ReadByte();
            // ReadByte gives -1 at the end of the stream; without this check a connection closed
            // inside the head would loop forever.
            Assert.NotEqual(-1, b);
            head.Add((byte)b);
        }
        string text = Encoding.ASCII.GetString([.. head]);
        long length = long.Parse(text.Split("\r\n").Single(l => l.StartsWith("Content-Length: ", StringComparison.Ordinal))[16..]);
        byte[] body = new byte[length];
        stream.ReadExactly(body);
        return (text, body);
    }

    /// <summary>
    /// Ignores the HTTP framing and returns the raw bytes, head included; an empty array means that
    /// nothing came.
    /// </summary>
    private static byte[] ReadAll(NetworkStream stream)
    {
        var all = new MemoryStream();
        byte[] buffer = new byte[65536];
        try
        {
            int read;
            while ((read = stream.Read(buffer)) > 0)
            {
                all.Write(buffer, 0, read);
            }
        }
        catch (IOException)
        {
            // A reset or the read time-out on a connection kept alive: what came so far is the answer.
        }
        return all.ToArray();
    }
}
