using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ovrane.Testing.Http;

/// <summary>What the server does wrong for one request.</summary>
public enum Fault
{
    None,
    Status500,

    /// <summary>Announces the whole file, sends half, then resets the connection.</summary>
    DropMidFile,

    /// <summary>Announces and sends only half the file, as a complete reply.</summary>
    Truncated,

    /// <summary>The right length with one byte changed.</summary>
    WrongBytes,

    /// <summary>Sends half the file and then nothing more.</summary>
    Stall,

    /// <summary>Sends the file and more, with no length announced.</summary>
    Longer,

    /// <summary>Answers every request with a redirect to itself.</summary>
    RedirectLoop,
}

/// <summary>
/// A static HTTP/1.1 file server on 127.0.0.1 over a folder, with range requests, a log of the
/// requests it got, faults chosen per request and a hook that can hold a reply back, for the
/// package manager's tests.
/// </summary>
public sealed class StaticFileServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, int> _counts = new();
    private int _inFlight;
    private int _maxInFlight;

    public StaticFileServer(string root)
    {
        Root = Path.GetFullPath(root);
        _listener.Start(512);
        _ = AcceptAsync();
    }

    public string Root { get; }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>Picks the fault for a request: the file path (no query) and how many requests that path had before.</summary>
    public Func<string, int, Fault>? Faults { get; set; }

    /// <summary>How long each answer waits before it starts.</summary>
    public TimeSpan Delay { get; set; }

    /// <summary>Awaited before a file is answered, with its path; lets a test hold some files back.</summary>
    public Func<string, Task>? BeforeAnswer { get; set; }

    /// <summary>The most requests that were being answered at one time.</summary>
    public int MaxInFlight => Volatile.Read(ref _maxInFlight);

    /// <summary>Every request as "PATH" or "PATH bytes=N-", in arrival order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public int RequestsFor(string fileName) => Requests.Count(r => r.Split(' ')[0].EndsWith("/" + fileName, StringComparison.Ordinal));

    /// <summary>The names of the bundles asked for, in arrival order, a resumed one as often as it was asked for.</summary>
    public List<string> BundleRequests() =>
        [.. Requests.Select(r => r.Split(' ')[0]).Select(p => p[(p.LastIndexOf('/') + 1)..]).Where(n => n.EndsWith(".raw", StringComparison.Ordinal) || n.EndsWith(".bundle", StringComparison.Ordinal))];

    /// <summary>An address on which nothing listens.</summary>
    public static string DownUrl()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}";
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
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
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                string? head = await ReadHeadAsync(stream);
                if (head is null)
                {
                    return;
                }
                string[] lines = head.Split("\r\n");
                string target = lines[0].Split(' ')[1];
                string path = Uri.UnescapeDataString(target.Split('?')[0]);
                long rangeFrom = -1;
                foreach (string line in lines.Skip(1))
                {
                    if (line.StartsWith("Range:", StringComparison.OrdinalIgnoreCase))
                    {
                        string spec = line[6..].Trim();
                        rangeFrom = long.Parse(spec["bytes=".Length..spec.IndexOf('-')]);
                    }
                }
                Requests.Enqueue(rangeFrom >= 0 ? $"{path} bytes={rangeFrom}-" : path);
                int before = _counts.AddOrUpdate(path, 0, (_, n) => n + 1);
                Fault fault = Faults?.Invoke(path, before) ?? Fault.None;
                int now = Interlocked.Increment(ref _inFlight);
                int seen;
                while (now > (seen = Volatile.Read(ref _maxInFlight)) && Interlocked.CompareExchange(ref _maxInFlight, now, seen) != seen)
                {
                }
                try
                {
                    if (BeforeAnswer is { } hold)
                    {
                        await hold(path);
                    }
                    if (Delay > TimeSpan.Zero)
                    {
                        await Task.Delay(Delay, _stop.Token);
                    }
                    await AnswerAsync(client, stream, target, path, rangeFrom, fault);
                }
                finally
                {
                    Interlocked.Decrement(ref _inFlight);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }
    }

    private async Task AnswerAsync(TcpClient client, NetworkStream stream, string target, string path, long rangeFrom, Fault fault)
    {
        if (fault == Fault.Status500)
        {
            await WriteAsync(stream, 500, "Internal Server Error", "Content-Length: 4\r\n", "boom"u8.ToArray());
            return;
        }
        if (fault == Fault.RedirectLoop)
        {
            await WriteAsync(stream, 302, "Found", $"Location: {target}\r\nContent-Length: 0\r\n", []);
            return;
        }
        string file = Path.GetFullPath(Path.Combine(Root, path.TrimStart('/')));
        if (!file.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
        {
            await WriteAsync(stream, 404, "Not Found", "Content-Length: 0\r\n", []);
            return;
        }
        byte[] bytes = await File.ReadAllBytesAsync(file);
        int status = 200;
        string extra = string.Empty;
        if (rangeFrom >= 0 && rangeFrom < bytes.Length)
        {
            extra = $"Content-Range: bytes {rangeFrom}-{bytes.Length - 1}/{bytes.Length}\r\n";
            bytes = bytes[(int)rangeFrom..];
            status = 206;
        }
        string reason = status == 206 ? "Partial Content" : "OK";
        int half = bytes.Length / 2;
        switch (fault)
        {
            case Fault.DropMidFile:
                await WriteHeadAsync(stream, status, reason, extra + $"Content-Length: {bytes.Length}\r\n");
                await stream.WriteAsync(bytes.AsMemory(0, half));
                await stream.FlushAsync();
                await Task.Delay(50);
                client.Client.LingerState = new LingerOption(true, 0);
                client.Client.Close();
                return;
            case Fault.Truncated:
                await WriteAsync(stream, status, reason, extra + $"Content-Length: {half}\r\n", bytes[..half]);
                return;
            case Fault.WrongBytes:
                bytes = (byte[])bytes.Clone();
                bytes[^1] ^= 0xFF;
                break;
            case Fault.Stall:
                await WriteHeadAsync(stream, status, reason, extra + $"Content-Length: {bytes.Length}\r\n");
                await stream.WriteAsync(bytes.AsMemory(0, half));
                await stream.FlushAsync();
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            case Fault.Longer:
                await WriteHeadAsync(stream, status, reason, extra);
                await stream.WriteAsync(bytes);
                await stream.WriteAsync(new byte[4096]);
                await stream.FlushAsync();
                client.Client.Shutdown(SocketShutdown.Send);
                return;
        }
        await WriteAsync(stream, status, reason, extra + $"Content-Length: {bytes.Length}\r\n", bytes);
    }

    private static async Task WriteAsync(NetworkStream stream, int status, string reason, string headers, byte[] body)
    {
        await WriteHeadAsync(stream, status, reason, headers);
        await stream.WriteAsync(body);
        await stream.FlushAsync();
    }

    private static Task WriteHeadAsync(NetworkStream stream, int status, string reason, string headers) =>
        stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {reason}\r\nAccept-Ranges: bytes\r\nConnection: close\r\n{headers}\r\n")).AsTask();

    private static async Task<string?> ReadHeadAsync(NetworkStream stream)
    {
        var buffer = new List<byte>();
        byte[] one = new byte[1];
        while (buffer.Count < 16384)
        {
            int read = await stream.ReadAsync(one);
            if (read == 0)
            {
                return null;
            }
            buffer.Add(one[0]);
            int n = buffer.Count;
            if (n >= 4 && buffer[n - 4] == '\r' && buffer[n - 3] == '\n' && buffer[n - 2] == '\r' && buffer[n - 1] == '\n')
            {
                return Encoding.ASCII.GetString(buffer.ToArray(), 0, n - 4);
            }
        }
        return null;
    }
}
