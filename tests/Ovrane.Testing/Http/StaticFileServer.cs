using System.Collections.Concurrent;

namespace Ovrane.Testing.Http;

/// <summary>
/// Static files of a folder, served by a <see cref="TestHttpServer"/>, with range requests, a log
/// of the requests, faults chosen per request and a hook that can hold a reply back, for the
/// package manager's tests.
/// </summary>
public sealed class StaticFileServer : IDisposable
{
    private readonly TestHttpServer _http;
    private readonly ConcurrentDictionary<string, int> _counts = new();
    private int _inFlight;
    private int _maxInFlight;

    public StaticFileServer(string root)
    {
        Root = Path.GetFullPath(root);
        _http = new TestHttpServer(AnswerAsync);
    }

    public string Root { get; }

    public string BaseUrl => _http.BaseUrl;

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

    public void Dispose() => _http.Dispose();

    private async Task AnswerAsync(HttpExchange exchange)
    {
        string path = Uri.UnescapeDataString(exchange.Request.Path);
        long rangeFrom = exchange.Request.RangeFrom ?? -1;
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
                await Task.Delay(Delay, exchange.Stopping);
            }
            await AnswerFileAsync(exchange, path, rangeFrom, fault);
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }
    }

    private async Task AnswerFileAsync(HttpExchange exchange, string path, long rangeFrom, Fault fault)
    {
        const string Ranges = "Accept-Ranges: bytes\r\n";
        if (fault == Fault.Status500)
        {
            await exchange.ReplyAsync(500, "Internal Server Error", Ranges, "boom"u8.ToArray());
            return;
        }
        if (fault == Fault.RedirectLoop)
        {
            await exchange.ReplyAsync(302, "Found", Ranges + $"Location: {exchange.Request.Target}\r\n", []);
            return;
        }
        string file = Path.GetFullPath(Path.Combine(Root, path.TrimStart('/')));
        if (!file.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
        {
            await exchange.ReplyAsync(404, "Not Found", Ranges, []);
            return;
        }
        byte[] bytes = await File.ReadAllBytesAsync(file);
        int status = 200;
        string extra = Ranges;
        if (rangeFrom >= 0 && rangeFrom < bytes.Length)
        {
            extra += $"Content-Range: bytes {rangeFrom}-{bytes.Length - 1}/{bytes.Length}\r\n";
            bytes = bytes[(int)rangeFrom..];
            status = 206;
        }
        string reason = status == 206 ? "Partial Content" : "OK";
        int half = bytes.Length / 2;
        switch (fault)
        {
            case Fault.DropMidFile:
                await exchange.WriteHeadAsync(status, reason, extra + $"Content-Length: {bytes.Length}\r\n");
                await exchange.WriteAsync(bytes.AsMemory(0, half));
                // A reset throws away what the kernel has not sent yet; give the half its way out first.
                await Task.Delay(50, exchange.Stopping);
                exchange.Reset();
                return;
            case Fault.Truncated:
                await exchange.ReplyAsync(status, reason, extra, bytes[..half]);
                return;
            case Fault.WrongBytes:
                bytes = (byte[])bytes.Clone();
                bytes[^1] ^= 0xFF;
                break;
            case Fault.Stall:
                await exchange.WriteHeadAsync(status, reason, extra + $"Content-Length: {bytes.Length}\r\n");
                await exchange.WriteAsync(bytes.AsMemory(0, half));
                await exchange.HoldAsync();
                return;
            case Fault.Longer:
                await exchange.WriteHeadAsync(status, reason, extra);
                await exchange.WriteAsync(bytes);
                await exchange.WriteAsync(new byte[4096]);
                return;
        }
        await exchange.ReplyAsync(status, reason, extra, bytes);
    }
}
