using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Xunit.Abstractions;

namespace Ovrane.Server.Tests;

/// <summary>A flood of connections that send nothing, or half a request, against the server in its own process.</summary>
public sealed class ConnectionLimitTests(ITestOutputHelper output)
{
    private const int IdleSeconds = 2;

    private const string GoodRequest = """{"szMachineCode":"ABC","nAppID":1019,"nChannel":200,"szVersion":"","szEngineVersion":"1.2.3"}""";

    private const string GoodReply = """{"errcode":0,"errmsg":"","body":{"updateType":1,"url":"http://127.0.0.1:7888","desc":"","nFlag":0}}""";

    // Well past the limit, yet within this process's handles; the server keeps to its limit whatever the flood.
    private static readonly int _floodSize = Math.Min(1500, (OwnHandleLimit() - 500) / 2);

    private static readonly int _maxConnections = Math.Clamp(_floodSize / 10, 10, 100);

    [Fact]
    public async Task Good_clients_are_answered_during_and_after_a_flood_of_idle_connections()
    {
        await using ServerProcess server = await ServerProcess.StartAsync(
            "--Ovrane:Limits:MaxConnections", _maxConnections.ToString(CultureInfo.InvariantCulture),
            "--Ovrane:Limits:KeepAliveSeconds", IdleSeconds.ToString(CultureInfo.InvariantCulture),
            "--Ovrane:Limits:RequestHeadersSeconds", IdleSeconds.ToString(CultureInfo.InvariantCulture));
        Assert.Equal((200, GoodReply), await PostAppInfoAsync(server.Port));
        int? handlesBefore = server.OpenFileHandles();

        var flood = new List<Socket>(_floodSize);
        try
        {
            var ended = new List<Task>(_floodSize);
            // Half say nothing at all, half send a request line and a header and then stall.
            for (int i = 0; i < _floodSize; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                flood.Add(socket);
                await socket.ConnectAsync(IPAddress.Loopback, server.Port);
                if (i % 2 == 1)
                {
                    await SendIgnoringResetAsync(socket, $"POST /ovrane/help/getAppInfo HTTP/1.1\r\nHost: 127.0.0.1:{server.Port}\r\nContent-Type: app");
                }
                ended.Add(EndOfStreamAsync(socket));
            }
            await server.WaitForLineAsync(line => line.Contains($"Connection limit of {_maxConnections} reached", StringComparison.Ordinal), TimeSpan.FromSeconds(30));

            // The flood is open and the server is full: good clients still get their reply, and
            // the server holds no more handles than its limit allows.
            (int, string)[] during = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => PostAppInfoAsync(server.Port)));
            Assert.All(during, reply => Assert.Equal((200, GoodReply), reply));
            int? handlesDuring = server.OpenFileHandles();
            if (handlesBefore is int before && handlesDuring is int busy)
            {
                Assert.InRange(busy, 0, before + _maxConnections + 20);
            }

            // No newcomer makes room any more: the time-outs alone close what is left.
            long waited = Stopwatch.GetTimestamp();
            await Task.WhenAll(ended).WaitAsync(TimeSpan.FromSeconds(10 * IdleSeconds));
            output.WriteLine($"flood {_floodSize} connections, limit {_maxConnections}; server handles {handlesBefore} before, {handlesDuring} during; the rest closed {Stopwatch.GetElapsedTime(waited).TotalSeconds:0.0} s after the last good client");

            Assert.Equal((200, GoodReply), await PostAppInfoAsync(server.Port));
            Assert.True(server.IsRunning, server.Output);
            Assert.DoesNotContain("Out of memory", server.Output, StringComparison.OrdinalIgnoreCase);
        }
        finally
        {
            foreach (Socket socket in flood)
            {
                socket.Dispose();
            }
        }
    }

    [Fact]
    public async Task A_newcomer_is_refused_only_while_every_connection_is_inside_a_request()
    {
        await using RunningServer server = await RunningServer.StartAsync(RunningServer.Catalog, "--Ovrane:Limits:MaxConnections", "3");
        int port = new Uri(server.BaseUrl).Port;
        byte[] body = Encoding.ASCII.GetBytes(GoodRequest);
        var busy = new List<Socket>();
        try
        {
            for (int i = 0; i < 3; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                busy.Add(socket);
                await socket.ConnectAsync(IPAddress.Loopback, port);
                // The server asks for the body once the endpoint reads it: from then on the request is in progress.
                await socket.SendAsync(Encoding.ASCII.GetBytes(
                    $"POST /ovrane/help/getAppInfo HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nExpect: 100-continue\r\n\r\n"));
                Assert.Equal("HTTP/1.1 100 Continue\r\n\r\n", await ReceiveAsync(socket, "HTTP/1.1 100 Continue\r\n\r\n".Length).WaitAsync(TimeSpan.FromSeconds(20)));
            }

            using var refused = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            Assert.Equal(string.Empty, await ConnectAndReadToEndAsync(refused, port).WaitAsync(TimeSpan.FromSeconds(20)));

            // The requests in progress were left alone and finish; once idle, the oldest makes room.
            foreach (Socket socket in busy)
            {
                await socket.SendAsync(body);
                string reply = await ReceiveUntilAsync(socket, GoodReply).WaitAsync(TimeSpan.FromSeconds(20));
                Assert.StartsWith("HTTP/1.1 200 OK\r\n", reply);
            }
            Assert.Equal((200, GoodReply), await PostAppInfoOnceIdleAsync(port));
            Assert.Equal(string.Empty, await ReadToEndAsync(busy[0]).WaitAsync(TimeSpan.FromSeconds(20)));
            Assert.Equal("Connection limit of 3 reached: 0 idle connections closed to make room and 1 refused since the start", await server.WaitForLogLineAsync(l => l.StartsWith("Connection limit", StringComparison.Ordinal)));
        }
        finally
        {
            foreach (Socket socket in busy)
            {
                socket.Dispose();
            }
        }
    }

    [Fact]
    public async Task A_connection_that_says_nothing_is_closed_after_the_keep_alive_time_out()
    {
        await using RunningServer server = await RunningServer.StartAsync(RunningServer.Catalog, "--Ovrane:Limits:KeepAliveSeconds", "1", "--Ovrane:Limits:RequestHeadersSeconds", "30");
        var address = new Uri(server.BaseUrl);
        using var silent = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await silent.ConnectAsync(IPAddress.Loopback, address.Port);

        // Ended without a word, and well before the headers' time-out.
        Assert.Equal(string.Empty, await ReadToEndAsync(silent).WaitAsync(TimeSpan.FromSeconds(20)));
    }

    [Fact]
    public async Task Headers_that_trickle_in_get_a_408_and_the_connection_is_closed()
    {
        await using RunningServer server = await RunningServer.StartAsync(RunningServer.Catalog, "--Ovrane:Limits:KeepAliveSeconds", "300", "--Ovrane:Limits:RequestHeadersSeconds", "1");
        var address = new Uri(server.BaseUrl);
        using var slow = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await slow.ConnectAsync(IPAddress.Loopback, address.Port);
        await slow.SendAsync(Encoding.ASCII.GetBytes("POST /ovrane/help/getAppInfo HTTP/1.1\r\nHost: x\r\n"));

        string answer = await ReadToEndAsync(slow).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.StartsWith("HTTP/1.1 408 Request Timeout\r\n", answer);
    }

    [Fact]
    public async Task A_body_that_trickles_in_gets_a_408_and_the_reply_record()
    {
        await using RunningServer server = await RunningServer.StartAsync(RunningServer.Catalog, "--Ovrane:Limits:RequestBodySeconds", "1");
        var address = new Uri(server.BaseUrl);
        using var slow = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await slow.ConnectAsync(IPAddress.Loopback, address.Port);
        await slow.SendAsync(Encoding.ASCII.GetBytes(
            "POST /ovrane/help/getAppInfo HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nContent-Length: 100\r\n\r\n{\"szMachine"));

        string answer = await ReadToEndAsync(slow).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.StartsWith("HTTP/1.1 408 Request Timeout\r\n", answer);
        Assert.Contains("\r\nConnection: close\r\n", answer);
        Assert.EndsWith("\r\n\r\n{\"errcode\":15,\"errmsg\":\"The request body did not arrive in time.\"}", answer);
        Assert.Matches(@"^getAppInfo 127\.0\.0\.1 408 errcode=15 refused: body not in within 1 s \d+\.\d{3} ms$", await server.WaitForLogLineAsync(l => l.Contains(" 408 ", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("MaxConnections", "0", "--Ovrane:Limits:MaxConnections takes a whole number from 1 to 1000000, not \"0\".")]
    [InlineData("KeepAliveSeconds", "2.5", "--Ovrane:Limits:KeepAliveSeconds takes a whole number from 1 to 3600, not \"2.5\".")]
    [InlineData("RequestHeadersSeconds", "-1", "--Ovrane:Limits:RequestHeadersSeconds takes a whole number from 1 to 3600, not \"-1\".")]
    [InlineData("RequestBodySeconds", "ten", "--Ovrane:Limits:RequestBodySeconds takes a whole number from 1 to 3600, not \"ten\".")]
    public async Task A_limit_that_is_not_a_whole_number_in_range_stops_the_start(string key, string value, string message)
    {
        var error = await Assert.ThrowsAsync<AppCatalogException>(() => RunningServer.StartAsync(RunningServer.Catalog, $"--Ovrane:Limits:{key}", value));

        Assert.Equal(message, error.Message);
    }

    // One request on a connection of its own, as a launcher makes it: the status and the body's exact bytes.
    private static async Task<(int Status, string Body)> PostAppInfoAsync(int port) =>
        await TryPostAppInfoAsync(port) ?? (0, "refused");

    // Null when the server closed the connection without a reply.
    private static async Task<(int Status, string Body)?> TryPostAppInfoAsync(int port)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        byte[] body = Encoding.ASCII.GetBytes(GoodRequest);
        try
        {
            await socket.ConnectAsync(IPAddress.Loopback, port);
            await socket.SendAsync(Encoding.ASCII.GetBytes(
                $"POST /ovrane/help/getAppInfo HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
            await socket.SendAsync(body);
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.Shutdown or SocketError.ConnectionAborted)
        {
            return null;
        }
        string raw = await ReadToEndAsync(socket).WaitAsync(TimeSpan.FromSeconds(20));
        if (raw.Length == 0)
        {
            return null;
        }
        int split = raw.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return (int.Parse(raw.Split(' ')[1], CultureInfo.InvariantCulture), split < 0 ? raw : raw[(split + 4)..]);
    }

    // A reply reaches the client a moment before its request is counted as over, so a newcomer
    // right after the last reply may still be refused; it is asked again, a bounded number of times.
    private static async Task<(int Status, string Body)> PostAppInfoOnceIdleAsync(int port)
    {
        for (int attempt = 1; ; attempt++)
        {
            (int Status, string Body)? reply = await TryPostAppInfoAsync(port);
            if (reply is not null || attempt == 200)
            {
                return reply ?? (0, "refused 200 times");
            }
        }
    }

    // Exactly this many bytes, or fewer if the connection ends first.
    private static async Task<string> ReceiveAsync(Socket socket, int count)
    {
        byte[] buffer = new byte[count];
        int total = 0;
        while (total < count)
        {
            int read = await socket.ReceiveAsync(buffer.AsMemory(total));
            if (read == 0)
            {
                break;
            }
            total += read;
        }
        return Encoding.ASCII.GetString(buffer, 0, total);
    }

    // Everything up to and with the first <paramref name="end"/>; what came if the connection ends first.
    private static async Task<string> ReceiveUntilAsync(Socket socket, string end)
    {
        var received = new StringBuilder();
        byte[] buffer = new byte[4096];
        while (!received.ToString().EndsWith(end, StringComparison.Ordinal))
        {
            int read = await socket.ReceiveAsync(buffer);
            if (read == 0)
            {
                break;
            }
            received.Append(Encoding.UTF8.GetString(buffer, 0, read));
        }
        return received.ToString();
    }

    private static async Task<string> ReadToEndAsync(Socket socket)
    {
        var received = new MemoryStream();
        byte[] buffer = new byte[4096];
        while (true)
        {
            int read;
            try
            {
                read = await socket.ReceiveAsync(buffer);
            }
            catch (SocketException)
            {
                break;
            }
            if (read == 0)
            {
                break;
            }
            received.Write(buffer, 0, read);
        }
        return Encoding.UTF8.GetString(received.ToArray());
    }

    // A refusal can reach this side before its connect has been seen through, and then the connect
    // itself reports the reset: nothing was received either way.
    private static async Task<string> ConnectAndReadToEndAsync(Socket socket, int port)
    {
        try
        {
            await socket.ConnectAsync(IPAddress.Loopback, port);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            return string.Empty;
        }
        return await ReadToEndAsync(socket);
    }

    // Ends when the server has closed the connection: an orderly end or a reset, whatever it sent first.
    private static async Task EndOfStreamAsync(Socket socket) => await ReadToEndAsync(socket);

    // The server may already have closed a flood connection to make room.
    private static async Task SendIgnoringResetAsync(Socket socket, string text)
    {
        try
        {
            await socket.SendAsync(Encoding.ASCII.GetBytes(text));
        }
        catch (SocketException)
        {
        }
    }

    private static int OwnHandleLimit()
    {
        const string limits = "/proc/self/limits";
        if (File.Exists(limits))
        {
            string? line = File.ReadLines(limits).FirstOrDefault(l => l.StartsWith("Max open files", StringComparison.Ordinal));
            string[] fields = line?.Split(' ', StringSplitOptions.RemoveEmptyEntries) ?? [];
            if (fields.Length > 3 && int.TryParse(fields[3], CultureInfo.InvariantCulture, out int soft))
            {
                return soft;
            }
        }
        // The usual soft limit where the system does not say.
        return 1024;
    }
}
