/*
 * Starts a file server on a temporary folder holding one 50,000-byte file and puts a fault proxy
 * in front of it, both new for each test case. A test first sets the field that the proxy's picker
 * reads, or the proxy's link, and only then connects and sends a hand-written request, so that the
 * fault is settled before the proxy has to decide. It compares the bytes that arrive with the
 * file, and the proxy's counters, events and journal with what was asked for. The test of
 * repeatable decisions builds proxies of its own on the same server.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Ovrane.Testing.Faults;
using Ovrane.Testing.Http;
using Ovrane.Testing.Packages;

namespace Ovrane.Testing.Tests.Faults;

/// <summary>
/// What each fault puts on the wire, read with a raw socket, so that the fault suites' counts mean
/// what they say. Every read ends by content (the end of the head, the announced length, the last
/// chunk, or the proxy closing or resetting), never by a read time-out.
/// </summary>
public sealed class FaultProxyTests : IDisposable
{
    /// <summary>
    /// The limit for each single await that goes through Within, not for a whole test.
    /// </summary>
    private static readonly TimeSpan _patience = TimeSpan.FromSeconds(20);

    private readonly string _root = Path.Combine(Path.GetTempPath(), "ovrane-tests", "proxy-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Several tests spell out numbers that rest on this length: the range 49000-49999/50000, and
    /// the slow link's threshold of 40,000 and hold at 25,000. Change them together.
    /// </summary>
    private readonly byte[] _file = PackagePublisher.Filler(50_000, 5);
    private readonly StaticFileServer _server;
    /// <summary>
    /// The fault for the next decision. The proxy's picker reads it when a connection or request
    /// comes in, so a test must set it before it connects.
    /// </summary>
    private FaultKind _next;

    public FaultProxyTests()
    {
        Directory.CreateDirectory(_root);
        File.WriteAllBytes(Path.Combine(_root, "f.raw"), _file);
        _server = new StaticFileServer(_root);
        // The picker is asked once for a connection and again for its requests. Refused only makes
        // sense for the connection, the other kinds only for a request. With NotFound set, the
        // connection gives true == false and so None, then the request gives false == false and so
        // NotFound; with Refused set it is the other way round.
        Proxy = new FaultProxy(FaultProxy.EndPointOf(_server.BaseUrl), r => r.IsConnection == (_next == FaultKind.Refused) ? _next : FaultKind.None, 1);
    }

    private FaultProxy Proxy { get; }

    public void Dispose()
    {
        // The proxy goes first because it forwards to the server, and the folder last because the
        // server reads from it.
        Proxy.Dispose();
        _server.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public async Task Without_a_fault_two_requests_on_one_kept_alive_connection_get_the_file_and_a_range_of_it()
    {
        using TcpClient client = Connect();
        // One reader serves both replies, as they come one after the other on the same stream.
        var reader = new HttpReader(client.GetStream());

        await SendAsync(client, "GET /f.raw HTTP/1.1\r\nHost: x\r\n\r\n");
        HttpMessage? whole = await Within(reader.ReadReplyAsync());
        // An open-ended range: from byte 49,000 to the end, which is the last 1,000 bytes.
        await SendAsync(client, "GET /f.raw HTTP/1.1\r\nHost: x\r\nRange: bytes=49000-\r\n\r\n");
        HttpMessage? ranged = await Within(reader.ReadReplyAsync());

        Assert.Equal("HTTP/1.1 200 OK", whole!.StartLine);
        Assert.Equal(_file, whole.Body);
        Assert.Equal("HTTP/1.1 206 Partial Content", ranged!.StartLine);
        Assert.Equal("bytes 49000-49999/50000", ranged.Header("Content-Range"));
        Assert.Equal(_file[49000..], ranged.Body);
        // A request answered without a fault is not counted, not even under None.
        Assert.Empty(Proxy.Injected);
    }

    /// <summary>
    /// The server error is matched only up to "5" because the proxy draws one of 500, 502 and 503.
    /// </summary>
    [Theory]
    [InlineData(FaultKind.NotFound, "HTTP/1.1 404 Not Found")]
    [InlineData(FaultKind.ServerError, "HTTP/1.1 5")]
    [InlineData(FaultKind.Delay, "HTTP/1.1 200 OK")]
    public async Task Status_faults_and_delays_answer_whole_replies(FaultKind fault, string statusStart)
    {
        _next = fault;
        using TcpClient client = Connect();
        await SendAsync(client, "GET /f.raw HTTP/1.1\r\nHost: x\r\n\r\n");

        HttpMessage reply = (await Within(new HttpReader(client.GetStream()).ReadReplyAsync()))!;

        Assert.StartsWith(statusStart, reply.StartLine);
        // Only the delayed reply comes from the server; the two status faults carry a short text
        // of the proxy's own. The length of the pause is not checked here.
        if (fault == FaultKind.Delay)
        {
            Assert.Equal(_file, reply.Body);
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
    public async Task Body_faults_change_the_bytes_as_named(FaultKind fault)
    {
        _next = fault;
        using TcpClient client = Connect();
        var reader = new HttpReader(client.GetStream());
        await SendAsync(client, "GET /f.raw HTTP/1.1\r\nHost: x\r\n\r\n");

        // The head is read by itself because in several of these cases the announced length does
        // not fit the body, so each case decides how far to read.
        HttpMessage head = (await Within(reader.ReadHeadAsync()))!;
        long? announced = head.ContentLength;
        switch (fault)
        {
            case FaultKind.Truncated:
                // The announced length is itself the cut one, so the reply looks whole and only a
                // comparison with the file shows what is missing.
                Assert.True(announced < _file.Length, $"announced {announced}");
                Assert.Equal(_file[..(int)announced!], await Within(reader.ReadExactlyAsync(announced!.Value)));
                break;
            case FaultKind.FlippedBytes:
                Assert.Equal(_file.Length, announced);
                byte[] flipped = await Within(reader.ReadExactlyAsync(_file.Length));
                // Pairs the two arrays byte by byte and counts the pairs that differ.
                Assert.InRange(_file.Zip(flipped).Count(p => p.First != p.Second), 1, 3);
                break;
            case FaultKind.LongerThanAnnounced:
                Assert.Equal(_file.Length, announced);
                Assert.Equal(_file, await Within(reader.ReadExactlyAsync(_file.Length)));
                // At least 64 KiB more follow on the same connection.
                Assert.Equal(64 * 1024, (await Within(reader.ReadExactlyAsync(64 * 1024))).Length);
                break;
            case FaultKind.LongUnannounced:
                Assert.Null(announced);
                Assert.Equal("chunked", head.Header("Transfer-Encoding"));
                // With no length to go by, this reads until the proxy closes. The bytes still hold
                // the chunk sizes and line ends, which is why the last chunk can be checked as
                // text.
                byte[] unannounced = await Within(reader.ReadToEndAsync());
                string text = Encoding.Latin1.GetString(unannounced);
                Assert.EndsWith("\r\n0\r\n\r\n", text);
                Assert.True(unannounced.Length > _file.Length + 64 * 1024, $"{unannounced.Length} bytes");
                break;
            case FaultKind.WrongLength:
                // Either more is announced than comes (then the proxy closes), or less (and the rest follows anyway).
                Assert.NotEqual(_file.Length, announced);
                // Reads by the file's length and not the announced one, since the whole file is
                // sent in both variants.
                Assert.Equal(_file, await Within(reader.ReadExactlyAsync(_file.Length)));
                break;
            case FaultKind.ResetMidBody:
                Assert.Equal(_file.Length, announced);
                // Ends at the reset with whatever had arrived; how much that is depends on the
                // proxy's draw, so only the upper limit and the content are checked.
                byte[] part = await Within(reader.ReadToEndAsync());
                Assert.True(part.Length < _file.Length, $"{part.Length} bytes");
                Assert.Equal(_file[..part.Length], part);
                break;
        }
        Assert.Equal(1, Proxy.Injected[fault]);
    }

    [Fact]
    public async Task A_refused_connection_is_reset_before_a_byte_is_read_or_sent()
    {
        _next = FaultKind.Refused;
        using TcpClient client = Connect();
        // Taken before the reset: a client that has seen it no longer hands out its stream.
        NetworkStream stream = client.GetStream();
        try
        {
            await stream.WriteAsync("GET /f.raw HTTP/1.1\r\nHost: x\r\n\r\n"u8.ToArray());
        }
        catch (IOException)
        {
            // The reset may well arrive before the request is written.
        }

        byte[] all = await Within(new HttpReader(stream).ReadToEndAsync());

        Assert.Empty(all);
        Assert.Equal(1, Proxy.Injected[FaultKind.Refused]);
        // The fault was decided on the connection, so no request was ever counted.
        Assert.Equal(0, Proxy.Requests);
    }

    [Fact]
    public async Task A_stall_sends_part_of_the_body_and_then_nothing_until_the_client_leaves()
    {
        _next = FaultKind.Stall;
        // With asynchronous continuations the test does not go on running inside the proxy's event
        // call. Both handlers are attached before the client connects, so neither event can be
        // missed.
        var stalled = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
        var ended = new TaskCompletionSource<Transfer>(TaskCreationOptions.RunContinuationsAsynchronously);
        Proxy.Stalled += (_, sent) => stalled.TrySetResult(sent);
        Proxy.TransferEnded += t => ended.TrySetResult(t);
        var client = Connect();
        var reader = new HttpReader(client.GetStream());
        await SendAsync(client, "GET /f.raw HTTP/1.1\r\nHost: x\r\n\r\n");

        HttpMessage head = (await Within(reader.ReadHeadAsync()))!;
        long sent = await Within(stalled.Task);
        // The event tells how many bytes the proxy wrote, so exactly that many can be awaited
        // without running into the silence after them.
        byte[] part = await Within(reader.ReadExactlyAsync(sent));
        // Closing the client is what ends the stall: the proxy waits on a read until then, and
        // TransferEnded comes only afterwards.
        client.Dispose();
        Transfer transfer = await Within(ended.Task);

        Assert.Equal(_file.Length, head.ContentLength);
        Assert.InRange(sent, 0, _file.Length - 1);
        Assert.Equal(_file[..(int)sent], part);
        Assert.Equal((FaultKind.Stall, sent, false), (transfer.Fault, transfer.BodyBytes, transfer.BodyComplete));
    }

    [Fact]
    public async Task Every_decision_is_a_function_of_the_seed_the_path_and_the_attempt_whatever_the_order_of_requests()
    {
        // Two proxies with one seed, asked for the same paths in different orders and from many threads at once.
        FaultKind Pick(ProxyRequest r) => r.IsConnection ? FaultKind.None : r.Dice.Next(3) switch { 0 => FaultKind.NotFound, 1 => FaultKind.ServerError, _ => FaultKind.None };
        using var first = new FaultProxy(FaultProxy.EndPointOf(_server.BaseUrl), Pick, 77);
        using var second = new FaultProxy(FaultProxy.EndPointOf(_server.BaseUrl), Pick, 77);
        using var otherSeed = new FaultProxy(FaultProxy.EndPointOf(_server.BaseUrl), Pick, 78);
        // Twelve paths, three times each: 36 requests, so that repeated attempts at one path are
        // covered too. Most paths need not exist on the server, as only the proxy's decisions are
        // compared.
        string[] paths = [.. Enumerable.Range(0, 12).Select(i => $"/f{i}.raw").SelectMany(p => new[] { p, p, p })];
        using var http = new HttpClient();

        foreach (string path in paths)
        {
            await http.GetAsync(first.BaseUrl + path);
        }
        // Which of three simultaneous requests for a path gets which attempt number may vary, but
        // the set of path and attempt pairs stays the same.
        await Task.WhenAll(paths.Reverse().Select(p => Task.Run(() => http.GetAsync(second.BaseUrl + p))));
        await Task.WhenAll(paths.Select(p => Task.Run(() => http.GetAsync(otherSeed.BaseUrl + p))));

        // Sorted, because the journal's order follows the order of arrival, which differs between
        // the proxies on purpose.
        static List<string> Decisions(FaultProxy proxy) =>
            [.. proxy.Journal.Where(j => !j.Request.IsConnection).Select(j => $"{j.Request.Path} #{j.Request.Attempt}: {j.Fault}").Order(StringComparer.Ordinal)];
        Assert.Equal(paths.Length, Decisions(first).Count);
        Assert.Equal(Decisions(first), Decisions(second));
        Assert.NotEqual(Decisions(first), Decisions(otherSeed));
        // Guards against a picker that gives one answer throughout, with which the equality above
        // would prove nothing.
        Assert.Contains(Decisions(first), d => d.EndsWith("NotFound", StringComparison.Ordinal));
        Assert.Contains(Decisions(first), d => d.EndsWith("None", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_slow_link_shares_one_bandwidth_and_holds_a_big_body_part_way()
    {
        // The file's 50,000 bytes reach the threshold of 40,000, so the body is held at 50,000 *
        // 0.5 = 25,000 bytes. The rest would take 2,500 seconds at 10 bytes a second.
        Proxy.Link = new SlowLink { BytesPerSecond = 50_000, HoldFrom = 40_000, HoldAt = 0.5, TrickleBytesPerSecond = 10 };
        var ended = new TaskCompletionSource<Transfer>(TaskCreationOptions.RunContinuationsAsynchronously);
        Proxy.TransferEnded += t => ended.TrySetResult(t);
        var client = Connect();
        var reader = new HttpReader(client.GetStream());
        // Started before the request is sent, so the time measured cannot be shorter than the time
        // the link took.
        var clock = Stopwatch.StartNew();
        await SendAsync(client, "GET /f.raw HTTP/1.1\r\nHost: x\r\n\r\n");

        HttpMessage head = (await Within(reader.ReadHeadAsync()))!;
        byte[] held = await Within(reader.ReadExactlyAsync(25_000));
        TimeSpan toHold = clock.Elapsed;
        client.Dispose();
        Transfer transfer = await Within(ended.Task);

        Assert.Equal(_file.Length, head.ContentLength);
        Assert.Equal(_file[..25_000], held);
        // The body goes in 16 KiB slices: the second waits until the first has passed at 50,000 bytes a second.
        Assert.True(toHold >= TimeSpan.FromMilliseconds(320), $"{toHold.TotalMilliseconds} ms");
        Assert.False(transfer.BodyComplete);
        // A few trickled bytes may have been written before the proxy noticed that the client had
        // left, hence a range and not exactly 25,000.
        Assert.InRange(transfer.BodyBytes, 25_000, _file.Length - 1);
    }

    /// <summary>
    /// Opens a plain connection to the proxy; the caller has to dispose of it. Under Refused the
    /// reset may follow at once.
    /// </summary>
    private TcpClient Connect()
    {
        var client = new TcpClient();
        client.Connect(FaultProxy.EndPointOf(Proxy.BaseUrl));
        return client;
    }

    private static Task SendAsync(TcpClient client, string head) => client.GetStream().WriteAsync(Encoding.ASCII.GetBytes(head)).AsTask();

    /// <summary>The task's result; a hang fails the test with a message instead of holding the run.</summary>
    private static async Task<T> Within<T>(Task<T> task) =>
        await task.WaitAsync(_patience).ConfigureAwait(false);
}
