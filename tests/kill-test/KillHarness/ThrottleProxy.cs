using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ovrane.KillTest;

/// <summary>One response that passed through the proxy.</summary>
internal sealed record Transfer(
    int Run,
    string Method,
    string Path,
    long? RangeFrom,
    int Status,
    long? ContentLength,
    long BodyBytes,
    bool BodyComplete,
    TimeSpan Started,
    TimeSpan Ended);

/// <summary>
/// A slow link between the launcher and the resource server: an HTTP/1.1 pass-through that
/// carries one request per connection (it asks both sides to close after the reply), sends every
/// response body through one shared bandwidth limit, and records each reply: the path, the range
/// asked for, the status and how many body bytes were written to the client before it finished
/// or the client went away.
/// </summary>
internal sealed class ThrottleProxy : IDisposable
{
    private const int HeadLimit = 64 * 1024;
    private const int Slice = 16 * 1024;
    private const int MaxRuns = 1024;

    private readonly TcpListener _listener;
    private readonly IPEndPoint _upstream;
    private readonly Bandwidth _bandwidth;
    private readonly Stopwatch _clock;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private readonly List<Transfer> _transfers = [];
    private readonly Task _accepting;
    private readonly long[] _runBytes = new long[MaxRuns];
    private readonly int[] _runBodies = new int[MaxRuns];
    private long _bodyBytes;
    private int _run;

    public ThrottleProxy(IPEndPoint upstream, double bytesPerSecond, Stopwatch clock)
    {
        _upstream = upstream;
        _bandwidth = new Bandwidth(bytesPerSecond);
        _clock = clock;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start(512);
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = AcceptAsync();
    }

    public int Port { get; }

    /// <summary>The launcher run that new connections are counted for.</summary>
    public int Run
    {
        get => Volatile.Read(ref _run);
        set => Volatile.Write(ref _run, Math.Clamp(value, 0, MaxRuns - 1));
    }

    /// <summary>Body bytes of every reply so far, written to the client.</summary>
    public long BodyBytes => Interlocked.Read(ref _bodyBytes);

    /// <summary>Body bytes written to the connections of one run.</summary>
    public long BodyBytesOf(int run) => Interlocked.Read(ref _runBytes[run]);

    /// <summary>Replies of one run whose body has begun and has not ended yet.</summary>
    public int BodiesInFlightOf(int run) => Volatile.Read(ref _runBodies[run]);

    public IReadOnlyList<Transfer> Transfers()
    {
        lock (_gate)
        {
            return [.. _transfers];
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try
        {
            _accepting.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            int run = Run;
            _ = Task.Run(() => ServeAsync(client, run));
        }
    }

    private async Task ServeAsync(TcpClient client, int run)
    {
        using (client)
        using (var upstream = new TcpClient())
        {
            client.NoDelay = true;
            NetworkStream down = client.GetStream();
            byte[]? head = await ReadHeadAsync(down).ConfigureAwait(false);
            if (head is null)
            {
                return;
            }
            var request = HttpHead.Parse(head);
            TimeSpan started = _clock.Elapsed;
            int status = 0;
            long? length = null;
            long sent = 0;
            bool complete = false;
            bool counting = false;
            try
            {
                await upstream.ConnectAsync(_upstream, _stop.Token).ConfigureAwait(false);
                upstream.NoDelay = true;
                NetworkStream up = upstream.GetStream();
                await up.WriteAsync(request.WithConnectionClose(), _stop.Token).ConfigureAwait(false);
                if (request.ContentLength is long requestBody && requestBody > 0)
                {
                    await CopyExactlyAsync(down, up, requestBody).ConfigureAwait(false);
                }
                byte[]? replyHead = await ReadHeadAsync(up).ConfigureAwait(false);
                if (replyHead is null)
                {
                    return;
                }
                var reply = HttpHead.Parse(replyHead);
                status = reply.Status;
                length = reply.ContentLength;
                await down.WriteAsync(reply.WithConnectionClose(), _stop.Token).ConfigureAwait(false);
                bool bodiless = request.Method == "HEAD" || status is 204 or 304 || (status >= 100 && status < 200);
                if (bodiless)
                {
                    complete = true;
                    return;
                }
                Interlocked.Increment(ref _runBodies[run]);
                counting = true;
                byte[] buffer = new byte[Slice];
                while (length is null || sent < length)
                {
                    int want = length is long total ? (int)Math.Min(Slice, total - sent) : Slice;
                    int read = await up.ReadAsync(buffer.AsMemory(0, want), _stop.Token).ConfigureAwait(false);
                    if (read == 0)
                    {
                        break;
                    }
                    await _bandwidth.TakeAsync(read, _stop.Token).ConfigureAwait(false);
                    await down.WriteAsync(buffer.AsMemory(0, read), _stop.Token).ConfigureAwait(false);
                    sent += read;
                    Interlocked.Add(ref _bodyBytes, read);
                    Interlocked.Add(ref _runBytes[run], read);
                }
                complete = length is null || sent == length;
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client was killed or the harness stops: the reply ends where it was.
            }
            finally
            {
                if (counting)
                {
                    Interlocked.Decrement(ref _runBodies[run]);
                }
                if (status != 0)
                {
                    lock (_gate)
                    {
                        _transfers.Add(new Transfer(run, request.Method, request.Path, request.RangeFrom, status, length, sent, complete, started, _clock.Elapsed));
                    }
                }
            }
        }
    }

    private static async Task CopyExactlyAsync(Stream from, Stream to, long count)
    {
        byte[] buffer = new byte[Slice];
        while (count > 0)
        {
            int read = await from.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, count))).ConfigureAwait(false);
            if (read == 0)
            {
                throw new IOException("the request body ended early.");
            }
            await to.WriteAsync(buffer.AsMemory(0, read)).ConfigureAwait(false);
            count -= read;
        }
    }

    // Reads up to and including the blank line that ends a head. Byte by byte is fine here: heads
    // are small, and nothing after the head may be consumed (the body goes its own way).
    private static async Task<byte[]?> ReadHeadAsync(Stream stream)
    {
        var head = new MemoryStream();
        byte[] one = new byte[1];
        int matched = 0;
        try
        {
            while (head.Length < HeadLimit)
            {
                if (await stream.ReadAsync(one).ConfigureAwait(false) == 0)
                {
                    return null;
                }
                head.WriteByte(one[0]);
                matched = one[0] == (matched % 2 == 0 ? '\r' : '\n') ? matched + 1 : (one[0] == '\r' ? 1 : 0);
                if (matched == 4)
                {
                    return head.ToArray();
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
        }
        return null;
    }

    /// <summary>A request or status line with its header lines.</summary>
    private sealed class HttpHead
    {
        private readonly string _firstLine;
        private readonly List<(string Name, string Value)> _headers;

        private HttpHead(string firstLine, List<(string Name, string Value)> headers)
        {
            _firstLine = firstLine;
            _headers = headers;
        }

        public string Method => _firstLine.Split(' ')[0];

        /// <summary>The request target without its query (the version file is asked with a cache-busting one).</summary>
        public string Path
        {
            get
            {
                string target = _firstLine.Split(' ') is { Length: > 1 } parts ? parts[1] : string.Empty;
                int query = target.IndexOf('?', StringComparison.Ordinal);
                return query < 0 ? target : target[..query];
            }
        }

        public int Status => _firstLine.Split(' ') is { Length: > 1 } parts && int.TryParse(parts[1], CultureInfo.InvariantCulture, out int code) ? code : 0;

        public long? ContentLength => Header("Content-Length") is string value && long.TryParse(value, CultureInfo.InvariantCulture, out long length) ? length : null;

        /// <summary>The first byte of a "bytes=N-" range, or null without one.</summary>
        public long? RangeFrom
        {
            get
            {
                string? range = Header("Range");
                if (range is null || !range.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
                {
                    return null;
                }
                string first = range[6..].Split('-')[0].Trim();
                return long.TryParse(first, CultureInfo.InvariantCulture, out long from) ? from : null;
            }
        }

        public static HttpHead Parse(byte[] head)
        {
            string[] lines = Encoding.Latin1.GetString(head).Split("\r\n");
            var headers = new List<(string, string)>();
            foreach (string line in lines.Skip(1))
            {
                int colon = line.IndexOf(':', StringComparison.Ordinal);
                if (colon > 0)
                {
                    headers.Add((line[..colon].Trim(), line[(colon + 1)..].Trim()));
                }
            }
            return new HttpHead(lines[0], headers);
        }

        /// <summary>The same head, asking that the connection close after this exchange.</summary>
        public byte[] WithConnectionClose()
        {
            var text = new StringBuilder(_firstLine).Append("\r\n");
            foreach ((string name, string value) in _headers)
            {
                if (!name.Equals("Connection", StringComparison.OrdinalIgnoreCase) && !name.Equals("Keep-Alive", StringComparison.OrdinalIgnoreCase))
                {
                    text.Append(name).Append(": ").Append(value).Append("\r\n");
                }
            }
            text.Append("Connection: close\r\n\r\n");
            return Encoding.Latin1.GetBytes(text.ToString());
        }

        private string? Header(string name) =>
            _headers.FirstOrDefault(h => h.Name.Equals(name, StringComparison.OrdinalIgnoreCase)).Value;
    }

    /// <summary>One limit shared by every connection: each slice waits for its turn on the link.</summary>
    private sealed class Bandwidth(double bytesPerSecond)
    {
        private readonly object _gate = new();
        private long _free = Stopwatch.GetTimestamp();

        public async ValueTask TakeAsync(int bytes, CancellationToken cancel)
        {
            long now = Stopwatch.GetTimestamp();
            long at;
            lock (_gate)
            {
                // An idle link saves up no burst.
                at = Math.Max(now, _free);
                _free = at + (long)(bytes * Stopwatch.Frequency / bytesPerSecond);
            }
            TimeSpan wait = Stopwatch.GetElapsedTime(now, at);
            if (wait > TimeSpan.Zero)
            {
                await Task.Delay(wait, cancel).ConfigureAwait(false);
            }
        }
    }
}
