using System.Globalization;
using System.IO.Compression;
using System.Text;
using Ovrane.Platform.Net;
using Ovrane.Testing.Http;
using Xunit.Abstractions;

namespace Ovrane.Platform.Tests.Net;

/// <summary>
/// A reply body is taken only up to the cap, counted after decompression, however it is framed or
/// compressed; what the client holds while it reads stays near the cap.
/// </summary>
[Collection(AllocationMeasured.Name)]
public sealed class HttpReplyCapTests : IDisposable
{
    private const int Cap = HttpService.MaxReplyBytes;

    // Sixty-four times the cap once decompressed; a few kilobytes to some tens on the wire.
    private const int BombSize = 64 * Cap;

    private static readonly Lazy<Dictionary<string, byte[]>> _bombs = new(() => new()
    {
        ["gzip"] = Compress(BombSize, s => new GZipStream(s, CompressionLevel.SmallestSize, leaveOpen: true)),
        ["deflate"] = Compress(BombSize, s => new ZLibStream(s, CompressionLevel.SmallestSize, leaveOpen: true)),
        ["br"] = Compress(BombSize, s => new BrotliStream(s, CompressionLevel.Fastest, leaveOpen: true)),
    });

    private readonly HttpService _http = new();
    private readonly ITestOutputHelper _output;

    public HttpReplyCapTests(ITestOutputHelper output)
    {
        _output = output;
    }

    public void Dispose() => _http.Dispose();

    public static TheoryData<string, int, bool> Sizes => new()
    {
        // How the body is framed, how many bytes it holds once decoded, and whether it is taken.
        { "length", Cap, true },
        { "length", Cap + 1, false },
        { "chunked", Cap, true },
        { "chunked", Cap + 1, false },
        { "gzip", Cap, true },
        { "gzip", Cap + 1, false },
        { "close", Cap, true },
        { "close", Cap + 1, false },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public async Task A_body_up_to_the_cap_is_taken_whole_and_one_byte_more_fails_the_request(string framing, int size, bool taken)
    {
        byte[] body = Encoding.ASCII.GetBytes(new string('a', size));
        using var server = new TestHttpServer(exchange => framing switch
        {
            "length" => exchange.ReplyAsync(200, "OK", string.Empty, body),
            "chunked" => Chunked(exchange, body, repeat: 1),
            "gzip" => exchange.ReplyAsync(200, "OK", "Content-Encoding: gzip\r\n", Compress(size, s => new GZipStream(s, CompressionLevel.Fastest, leaveOpen: true))),
            _ => WriteUntilClose(exchange, body),
        });

        HttpReply reply = await _http.PostAsync(server.BaseUrl + "/help/getAppInfo", "{}");

        if (taken)
        {
            Assert.Null(reply.Error);
            Assert.Equal(body, reply.Body);
        }
        else
        {
            Assert.Equal($"The reply from {server.BaseUrl} is longer than the 1048576 bytes allowed.", reply.Error);
            Assert.Empty(reply.Body);
        }
    }

    [Theory]
    [InlineData("gzip")]
    [InlineData("deflate")]
    [InlineData("br")]
    [InlineData("endless")]
    public async Task A_compressed_bomb_or_an_endless_body_fails_at_the_cap_with_memory_near_it(string kind)
    {
        byte[] bomb = kind == "endless" ? [] : _bombs.Value[kind];
        long written = 0;
        using var server = new TestHttpServer(async exchange =>
        {
            if (kind == "endless")
            {
                // Endless as far as the client can tell; bounded so the server stops by itself.
                written = await Chunked(exchange, new byte[64 * 1024], repeat: BombSize / (64 * 1024));
            }
            else
            {
                await exchange.ReplyAsync(200, "OK", $"Content-Encoding: {kind}\r\n", bomb);
            }
        });
        // One request first, so the client's code and pools are set up before counting.
        await _http.PostAsync(server.BaseUrl + "/warm", "{}");
        long before = GC.GetTotalAllocatedBytes(precise: true);

        HttpReply reply = await _http.PostAsync(server.BaseUrl + "/help/getAppInfo", "{}");

        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        _output.WriteLine($"{kind}: {bomb.Length:N0} bytes on the wire, {allocated:N0} bytes allocated");
        Assert.Equal($"The reply from {server.BaseUrl} is longer than the 1048576 bytes allowed.", reply.Error);
        Assert.True(allocated < 4L * Cap, $"{allocated:N0} bytes allocated for one capped reply");
        if (kind == "endless")
        {
            Assert.True(written < BombSize, "the client read the whole endless body");
        }
    }

    [Fact]
    public async Task A_reply_that_announces_more_than_the_cap_is_refused_before_its_body_is_read()
    {
        using var server = new TestHttpServer(async exchange =>
        {
            await exchange.WriteHeadAsync(200, "OK", $"Content-Length: {Cap + 1}\r\n");
            await exchange.HoldAsync();
        });

        HttpReply reply = await _http.PostAsync(server.BaseUrl + "/help/getAppInfo", "{}");

        Assert.Equal($"The reply from {server.BaseUrl} is longer than the 1048576 bytes allowed.", reply.Error);
    }

    [Fact]
    public async Task A_broken_compressed_body_is_an_error_not_a_crash()
    {
        using var server = new TestHttpServer(exchange => exchange.ReplyAsync(200, "OK", "Content-Encoding: gzip\r\n", "not gzip at all"u8.ToArray()));

        HttpReply reply = await _http.PostAsync(server.BaseUrl + "/help/getAppInfo", "{}");

        Assert.StartsWith($"The reply from {server.BaseUrl} cannot be decompressed: ", reply.Error);
    }

    private static byte[] Compress(int size, Func<Stream, Stream> encoder)
    {
        using var output = new MemoryStream();
        using (Stream compressing = encoder(output))
        {
            byte[] block = new byte[1024 * 1024];
            Array.Fill(block, (byte)'a');
            for (int left = size; left > 0; left -= block.Length)
            {
                compressing.Write(block, 0, Math.Min(left, block.Length));
            }
        }
        return output.ToArray();
    }

    // Writes the body as chunks of it, the given number of times; returns the bytes written
    // before the client went away.
    private static async Task<long> Chunked(HttpExchange exchange, byte[] piece, int repeat)
    {
        await exchange.WriteHeadAsync(200, "OK", "Transfer-Encoding: chunked\r\n");
        byte[] frame = [.. Encoding.ASCII.GetBytes(piece.Length.ToString("x", CultureInfo.InvariantCulture) + "\r\n"), .. piece, .. "\r\n"u8];
        long written = 0;
        try
        {
            for (int i = 0; i < repeat; i++)
            {
                await exchange.Stream.WriteAsync(frame, exchange.Stopping);
                written += piece.Length;
            }
            await exchange.WriteAsync("0\r\n\r\n"u8.ToArray());
        }
        catch (IOException)
        {
            // The client stopped reading and closed.
        }
        return written;
    }

    // No length and no chunks: the body ends when the server closes.
    private static async Task WriteUntilClose(HttpExchange exchange, byte[] body)
    {
        await exchange.WriteHeadAsync(200, "OK", string.Empty);
        await exchange.WriteAsync(body);
    }
}
