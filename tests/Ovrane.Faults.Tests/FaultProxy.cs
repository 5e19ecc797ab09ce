using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ovrane.Faults.Tests;

/// <summary>What the proxy does wrong with one request.</summary>
public enum FaultKind
{
    None,

    /// <summary>The connection is reset as soon as it is accepted, before a byte is read: the server refuses it.</summary>
    Refused,

    /// <summary>The whole length is announced, part of the body sent, then the connection is reset.</summary>
    ResetMidBody,

    /// <summary>The right reply, after a pause shorter than the client's time-out.</summary>
    Delay,

    /// <summary>The whole length is announced, part of the body sent, then nothing more.</summary>
    Stall,

    /// <summary>"404 Not Found", the server never asked.</summary>
    NotFound,

    /// <summary>500, 502 or 503, the server never asked.</summary>
    ServerError,

    /// <summary>A whole-looking reply whose body and Content-Length are both cut short.</summary>
    Truncated,

    /// <summary>The right length with one to three bytes of the body changed.</summary>
    FlippedBytes,

    /// <summary>The right Content-Length, then far more bytes than it announced on the same connection.</summary>
    LongerThanAnnounced,

    /// <summary>No length announced (chunked) and a body far longer than the file.</summary>
    LongUnannounced,

    /// <summary>A Content-Length that is not the body's: more than is sent (then the connection closes), or less (and the rest follows anyway).</summary>
    WrongLength,
}

/// <summary>The request the proxy is about to forward, as the fault picker sees it.</summary>
public readonly record struct ProxyRequest(string Method, string Path, bool Ranged)
{
    /// <summary>Asked once per new connection before anything is read; only <see cref="FaultKind.Refused"/> acts on it.</summary>
    public static ProxyRequest Connection => new(string.Empty, string.Empty, false);

    public bool IsConnection => Method.Length == 0;
}

/// <summary>
/// An HTTP/1.1 proxy on 127.0.0.1 in front of one upstream server, that keeps client connections
/// alive, forwards each request on a fresh upstream connection, collects the whole reply and
/// answers it with the fault the picker chooses. It counts what it injected by kind.
/// </summary>
public sealed class FaultProxy : IDisposable
{
    private const int JunkMin = 64 * 1024;
    private const int JunkMax = 256 * 1024;

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly IPEndPoint _upstream;
    private readonly Func<ProxyRequest, FaultKind> _pick;
    private readonly Random _random;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<TcpClient, byte> _open = new();
    private int _requests;

    public FaultProxy(IPEndPoint upstream, Func<ProxyRequest, FaultKind> pick, int seed)
    {
        _upstream = upstream;
        _pick = pick;
        _random = new Random(seed);
        _listener.Start(512);
        // On the pool, whatever context the creator runs in: an engine's main-thread context would hold every await.
        _ = Task.Run(AcceptAsync);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>How long <see cref="FaultKind.Delay"/> holds a reply back, at most.</summary>
    public TimeSpan MaxDelay { get; set; } = TimeSpan.FromMilliseconds(400);

    /// <summary>Faults injected so far, by kind.</summary>
    public ConcurrentDictionary<FaultKind, int> Injected { get; } = new();

    /// <summary>Requests seen, faulted or not.</summary>
    public int Requests => Volatile.Read(ref _requests);

    public static IPEndPoint EndPointOf(string baseUrl)
    {
        var uri = new Uri(baseUrl);
        return new IPEndPoint(IPAddress.Parse(uri.Host), uri.Port);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (TcpClient client in _open.Keys)
        {
            client.Dispose();
        }
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        _open.TryAdd(client, 0);
        try
        {
            using (client)
            {
                if (_pick(ProxyRequest.Connection) == FaultKind.Refused)
                {
                    Count(FaultKind.Refused);
                    Reset(client);
                    return;
                }
                NetworkStream stream = client.GetStream();
                var reader = new HeadReader(stream);
                while (!_stop.IsCancellationRequested)
                {
                    Message? request = await reader.ReadRequestAsync(_stop.Token);
                    if (request is null)
                    {
                        return;
                    }
                    Interlocked.Increment(ref _requests);
                    string[] start = request.StartLine.Split(' ');
                    var seen = new ProxyRequest(start[0], start.Length > 1 ? start[1].Split('?')[0] : "/", request.Header("Range") is not null);
                    FaultKind fault = _pick(seen);
                    if (!await AnswerAsync(client, stream, request, fault))
                    {
                        return;
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or InvalidDataException)
        {
        }
        finally
        {
            _open.TryRemove(client, out _);
        }
    }

    /// <summary>Answers one request; false when the connection is finished with.</summary>
    private async Task<bool> AnswerAsync(TcpClient client, NetworkStream stream, Message request, FaultKind fault)
    {
        switch (fault)
        {
            case FaultKind.Refused:
                Count(fault);
                Reset(client);
                return false;
            case FaultKind.NotFound:
                Count(fault);
                await WriteAsync(stream, "HTTP/1.1 404 Not Found", [("Content-Type", "text/plain")], "not here"u8.ToArray());
                return true;
            case FaultKind.ServerError:
                Count(fault);
                string line = Pick(["HTTP/1.1 500 Internal Server Error", "HTTP/1.1 502 Bad Gateway", "HTTP/1.1 503 Service Unavailable"]);
                await WriteAsync(stream, line, [("Content-Type", "text/plain")], "upstream trouble"u8.ToArray());
                return true;
        }

        Message reply = await ForwardAsync(request);
        byte[] body = reply.Body;
        List<(string, string)> headers = [.. reply.Headers.Where(h => !IsFraming(h.Name))];
        if (body.Length == 0 && fault is FaultKind.ResetMidBody or FaultKind.Stall or FaultKind.Truncated or FaultKind.FlippedBytes or FaultKind.WrongLength)
        {
            // Nothing to break in an empty body: answer it as it is.
            fault = FaultKind.None;
        }
        if (fault != FaultKind.None)
        {
            Count(fault);
        }
        switch (fault)
        {
            case FaultKind.Delay:
                await Task.Delay(TimeSpan.FromMilliseconds(Next(50, (int)MaxDelay.TotalMilliseconds)), _stop.Token);
                break;
            case FaultKind.ResetMidBody:
                await WriteHeadAsync(stream, reply.StartLine, headers, body.Length);
                await stream.WriteAsync(body.AsMemory(0, Next(0, body.Length)));
                await stream.FlushAsync();
                await Task.Delay(20);
                Reset(client);
                return false;
            case FaultKind.Stall:
                await WriteHeadAsync(stream, reply.StartLine, headers, body.Length);
                await stream.WriteAsync(body.AsMemory(0, Next(0, body.Length)));
                await stream.FlushAsync();
                // Until the client gives up and closes, or the proxy ends.
                byte[] sink = new byte[1];
                while (await stream.ReadAsync(sink, _stop.Token) > 0)
                {
                }
                return false;
            case FaultKind.Truncated:
                body = body[..Next(0, body.Length)];
                break;
            case FaultKind.FlippedBytes:
                body = (byte[])body.Clone();
                int flips = Next(1, 4);
                for (int i = 0; i < flips; i++)
                {
                    body[Next(0, body.Length)] ^= (byte)(1 << Next(0, 8));
                }
                break;
            case FaultKind.LongerThanAnnounced:
                await WriteAsync(stream, reply.StartLine, headers, body);
                await stream.WriteAsync(Junk());
                await stream.FlushAsync();
                return true;
            case FaultKind.LongUnannounced:
                await WriteChunkedAsync(stream, reply.StartLine, headers, [.. body, .. Junk()]);
                return false;
            case FaultKind.WrongLength:
                if (Next(0, 2) == 0)
                {
                    await WriteHeadAsync(stream, reply.StartLine, headers, body.Length + Next(1, body.Length + 1000));
                    await stream.WriteAsync(body);
                    await stream.FlushAsync();
                    await Task.Delay(20);
                    return false;
                }
                await WriteHeadAsync(stream, reply.StartLine, headers, Next(0, body.Length));
                await stream.WriteAsync(body);
                await stream.FlushAsync();
                return true;
        }
        await WriteAsync(stream, reply.StartLine, headers, body);
        return true;
    }

    /// <summary>Sends the request on a new upstream connection and reads the whole reply.</summary>
    private async Task<Message> ForwardAsync(Message request)
    {
        using var upstream = new TcpClient();
        await upstream.ConnectAsync(_upstream, _stop.Token);
        NetworkStream stream = upstream.GetStream();
        var head = new StringBuilder(request.StartLine).Append("\r\n");
        foreach ((string name, string value) in request.Headers.Where(h => !h.Name.Equals("Connection", StringComparison.OrdinalIgnoreCase) && !h.Name.Equals("Keep-Alive", StringComparison.OrdinalIgnoreCase)))
        {
            head.Append(name).Append(": ").Append(value).Append("\r\n");
        }
        head.Append("Connection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), _stop.Token);
        await stream.WriteAsync(request.Body, _stop.Token);
        await stream.FlushAsync(_stop.Token);
        Message? reply = await new HeadReader(stream).ReadReplyAsync(_stop.Token);
        return reply ?? throw new InvalidDataException("The upstream server closed without a reply.");
    }

    private void Count(FaultKind fault) => Injected.AddOrUpdate(fault, 1, (_, n) => n + 1);

    private static void Reset(TcpClient client)
    {
        client.Client.LingerState = new LingerOption(true, 0);
        client.Client.Close();
    }

    private static bool IsFraming(string name) =>
        name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase) || name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Connection", StringComparison.OrdinalIgnoreCase) || name.Equals("Keep-Alive", StringComparison.OrdinalIgnoreCase);

    private byte[] Junk()
    {
        byte[] junk = new byte[Next(JunkMin, JunkMax)];
        lock (_random)
        {
            _random.NextBytes(junk);
        }
        return junk;
    }

    private int Next(int min, int max)
    {
        lock (_random)
        {
            return max <= min ? min : _random.Next(min, max);
        }
    }

    private string Pick(string[] choices) => choices[Next(0, choices.Length)];

    private static async Task WriteAsync(NetworkStream stream, string startLine, IEnumerable<(string, string)> headers, byte[] body)
    {
        await WriteHeadAsync(stream, startLine, headers, body.Length);
        await stream.WriteAsync(body);
        await stream.FlushAsync();
    }

    private static Task WriteHeadAsync(NetworkStream stream, string startLine, IEnumerable<(string Name, string Value)> headers, long contentLength)
    {
        var head = new StringBuilder(startLine).Append("\r\n");
        foreach ((string name, string value) in headers)
        {
            head.Append(name).Append(": ").Append(value).Append("\r\n");
        }
        head.Append("Content-Length: ").Append(contentLength.ToString(CultureInfo.InvariantCulture)).Append("\r\n\r\n");
        return stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString())).AsTask();
    }

    private static async Task WriteChunkedAsync(NetworkStream stream, string startLine, IEnumerable<(string Name, string Value)> headers, byte[] body)
    {
        var head = new StringBuilder(startLine).Append("\r\n");
        foreach ((string name, string value) in headers)
        {
            head.Append(name).Append(": ").Append(value).Append("\r\n");
        }
        head.Append("Transfer-Encoding: chunked\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
        for (int at = 0; at < body.Length; at += 16384)
        {
            int size = Math.Min(16384, body.Length - at);
            await stream.WriteAsync(Encoding.ASCII.GetBytes(size.ToString("x", CultureInfo.InvariantCulture) + "\r\n"));
            await stream.WriteAsync(body.AsMemory(at, size));
            await stream.WriteAsync("\r\n"u8.ToArray());
        }
        await stream.WriteAsync("0\r\n\r\n"u8.ToArray());
        await stream.FlushAsync();
    }

    /// <summary>A request or reply: its first line, headers in order and whole body.</summary>
    public sealed record Message(string StartLine, List<(string Name, string Value)> Headers, byte[] Body)
    {
        public string? Header(string name) => Headers.FirstOrDefault(h => h.Name.Equals(name, StringComparison.OrdinalIgnoreCase)).Value;
    }

    /// <summary>Reads HTTP/1.1 messages off a stream: heads byte by byte, bodies by length, by chunks or to the end.</summary>
    private sealed class HeadReader(Stream stream)
    {
        private const int MaxHead = 32 * 1024;

        private readonly byte[] _one = new byte[1];

        public async Task<Message?> ReadRequestAsync(CancellationToken cancel)
        {
            (string Start, List<(string, string)> Headers)? head = await ReadHeadAsync(cancel);
            if (head is null)
            {
                return null;
            }
            var message = new Message(head.Value.Start, head.Value.Headers, []);
            long length = long.TryParse(message.Header("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : 0;
            return message with { Body = await ReadExactlyAsync(length, cancel) };
        }

        public async Task<Message?> ReadReplyAsync(CancellationToken cancel)
        {
            (string Start, List<(string, string)> Headers)? head = await ReadHeadAsync(cancel);
            if (head is null)
            {
                return null;
            }
            var message = new Message(head.Value.Start, head.Value.Headers, []);
            if (message.Header("Transfer-Encoding") is string coding && coding.Contains("chunked", StringComparison.OrdinalIgnoreCase))
            {
                return message with { Body = await ReadChunksAsync(cancel) };
            }
            if (long.TryParse(message.Header("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out long length))
            {
                return message with { Body = await ReadExactlyAsync(length, cancel) };
            }
            var rest = new MemoryStream();
            await stream.CopyToAsync(rest, cancel);
            return message with { Body = rest.ToArray() };
        }

        private async Task<byte[]> ReadChunksAsync(CancellationToken cancel)
        {
            var body = new MemoryStream();
            while (true)
            {
                string line = await ReadLineAsync(cancel) ?? throw new InvalidDataException("The chunked body ended early.");
                int size = int.Parse(line.Split(';')[0].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                if (size == 0)
                {
                    while (!string.IsNullOrEmpty(await ReadLineAsync(cancel)))
                    {
                    }
                    return body.ToArray();
                }
                body.Write(await ReadExactlyAsync(size, cancel));
                await ReadLineAsync(cancel);
            }
        }

        private async Task<byte[]> ReadExactlyAsync(long length, CancellationToken cancel)
        {
            byte[] bytes = new byte[length];
            await stream.ReadExactlyAsync(bytes, cancel);
            return bytes;
        }

        private async Task<(string, List<(string, string)>)?> ReadHeadAsync(CancellationToken cancel)
        {
            string? start = await ReadLineAsync(cancel);
            if (string.IsNullOrEmpty(start))
            {
                return null;
            }
            var headers = new List<(string, string)>();
            while (await ReadLineAsync(cancel) is { Length: > 0 } line)
            {
                int colon = line.IndexOf(':');
                if (colon > 0)
                {
                    headers.Add((line[..colon].Trim(), line[(colon + 1)..].Trim()));
                }
            }
            return (start, headers);
        }

        private async Task<string?> ReadLineAsync(CancellationToken cancel)
        {
            var line = new List<byte>();
            while (line.Count < MaxHead)
            {
                if (await stream.ReadAsync(_one, cancel) == 0)
                {
                    return line.Count == 0 ? null : throw new InvalidDataException("The connection ended inside a line.");
                }
                if (_one[0] == '\n')
                {
                    return Encoding.ASCII.GetString([.. line]).TrimEnd('\r');
                }
                line.Add(_one[0]);
            }
            throw new InvalidDataException("A line of the head is too long.");
        }
    }
}
