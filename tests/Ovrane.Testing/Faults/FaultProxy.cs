using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Ovrane.Testing.Http;
using Ovrane.Testing.Net;

namespace Ovrane.Testing.Faults;

/// <summary>
/// An HTTP/1.1 proxy on 127.0.0.1, on a port the system gave it, in front of one upstream server.
/// It keeps client connections alive, forwards each request on a fresh upstream connection,
/// collects the whole reply and answers it with the fault the picker chooses, over an optional
/// <see cref="SlowLink"/>. Every decision is drawn from sources seeded by the seed, the tag, the
/// path and the attempt (see <see cref="ProxyRequest"/>), so one seed injects the same faults into
/// the same requests whatever the threads do, and a client that asks once more in one tag (one
/// run of a suite) changes nothing for the others. It counts what it injected, keeps a journal of its decisions
/// and records every reply as a <see cref="Transfer"/>.
/// </summary>
public sealed partial class FaultProxy : IDisposable
{
    private const int JunkMin = 64 * 1024;
    private const int JunkMax = 256 * 1024;
    private const int Slice = 16 * 1024;

    private readonly LoopbackListener _listener;
    private readonly Func<ProxyRequest, FaultKind> _pick;
    private readonly int _seed;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly ConcurrentDictionary<string, int> _attempts = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<int, long> _bytesByTag = new();
    private readonly ConcurrentDictionary<int, int> _bodiesByTag = new();
    private readonly object _gate = new();
    private readonly List<Transfer> _transfers = [];
    private IPEndPoint? _upstream;
    private int _requests;
    private int _tag;
    private long _bodyBytes;

    /// <summary>A proxy whose upstream is given later, through <see cref="Upstream"/>, once the server behind it knows its port.</summary>
    public FaultProxy(Func<ProxyRequest, FaultKind> pick, int seed)
    {
        _pick = pick;
        _seed = seed;
        _listener = new LoopbackListener(Accept);
    }

    public FaultProxy(IPEndPoint upstream, Func<ProxyRequest, FaultKind> pick, int seed)
        : this(pick, seed)
    {
        _upstream = upstream;
    }

    /// <summary>A proxy that passes everything through unchanged.</summary>
    public static FaultProxy PassThrough(IPEndPoint? upstream = null) => upstream is null ? new FaultProxy(_ => FaultKind.None, 0) : new FaultProxy(upstream, _ => FaultKind.None, 0);

    public int Port => _listener.Port;

    /// <summary>"http://127.0.0.1:PORT".</summary>
    public string BaseUrl => _listener.BaseUrl;

    public int Seed => _seed;

    /// <summary>The server requests are forwarded to; until it is set, requests get a 502.</summary>
    public IPEndPoint? Upstream
    {
        get => Volatile.Read(ref _upstream);
        set => Volatile.Write(ref _upstream, value);
    }

    /// <summary>How long <see cref="FaultKind.Delay"/> holds a reply back, at most.</summary>
    public TimeSpan MaxDelay { get; set; } = TimeSpan.FromMilliseconds(400);

    /// <summary>The link to the client, or null for full speed.</summary>
    public SlowLink? Link { get; set; }

    /// <summary>A number that new connections and requests are marked with, such as which client run they belong to.</summary>
    public int Tag
    {
        get => Volatile.Read(ref _tag);
        set => Volatile.Write(ref _tag, value);
    }

    /// <summary>Faults injected so far, by kind.</summary>
    public ConcurrentDictionary<FaultKind, int> Injected { get; } = new();

    /// <summary>Every decision, in the order taken: the tag, the request and the fault.</summary>
    public ConcurrentQueue<(int Tag, ProxyRequest Request, FaultKind Fault)> Journal { get; } = new();

    /// <summary>Raised when a <see cref="FaultKind.Stall"/> has sent its part and begins to hold: the path and the body bytes sent.</summary>
    public event Action<string, long>? Stalled;

    /// <summary>Raised when a reply has ended, however it ended, with its record.</summary>
    public event Action<Transfer>? TransferEnded;

    /// <summary>Requests seen, faulted or not.</summary>
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>Body bytes written to clients so far.</summary>
    public long BodyBytes => Interlocked.Read(ref _bodyBytes);

    /// <summary>Body bytes written for the requests of one tag.</summary>
    public long BodyBytesOf(int tag) => _bytesByTag.GetValueOrDefault(tag);

    /// <summary>Replies to requests of one tag whose body has begun and not ended yet.</summary>
    public int BodiesInFlightOf(int tag) => _bodiesByTag.GetValueOrDefault(tag);

    /// <summary>Every reply so far, in the order they ended.</summary>
    public IReadOnlyList<Transfer> Transfers()
    {
        lock (_gate)
        {
            return [.. _transfers];
        }
    }

    /// <summary>The journal of one tag as lines, for a failure message.</summary>
    public IEnumerable<string> JournalOf(int tag) => Journal.Where(j => j.Tag == tag).Select(j => $"{j.Request} -> {j.Fault}");

    public static IPEndPoint EndPointOf(string baseUrl)
    {
        var uri = new Uri(baseUrl);
        return new IPEndPoint(IPAddress.Parse(uri.Host), uri.Port);
    }

    public void Dispose() => _listener.Dispose();

    // Connections are numbered on the accept loop, so that their order decides their dice.
    private Func<Task> Accept(TcpClient client)
    {
        int tag = Tag;
        int connection = _attempts.AddOrUpdate($"{tag} connection", 0, (_, n) => n + 1);
        return () => ServeAsync(client, tag, connection);
    }

    private async Task ServeAsync(TcpClient client, int tag, int connection)
    {
        try
        {
            client.NoDelay = true;
            if (Decide(new ProxyRequest(string.Empty, string.Empty, false, connection, FaultDice.For(_seed, $"connection {tag}", connection)), tag) == FaultKind.Refused)
            {
                Count(FaultKind.Refused);
                Reset(client);
                return;
            }
            NetworkStream stream = client.GetStream();
            var reader = new HttpReader(stream);
            while (!_listener.Stopping.IsCancellationRequested)
            {
                HttpMessage? request = await reader.ReadRequestAsync(_listener.Stopping);
                if (request is null)
                {
                    return;
                }
                Interlocked.Increment(ref _requests);
                // The tag when the request came, not when its connection did: a client may keep a connection for longer than one run.
                tag = Tag;
                string path = request.Path;
                int attempt = _attempts.AddOrUpdate($"{tag} {path}", 0, (_, n) => n + 1);
                var seen = new ProxyRequest(request.Method, path, request.Header("Range") is not null, attempt, FaultDice.For(_seed, $"pick {tag} {path}", attempt));
                FaultKind fault = Decide(seen, tag);
                var exchange = new Exchange(client, stream, request, tag, FaultDice.For(_seed, $"wire {tag} {path}", attempt), _clock.Elapsed);
                if (!await AnswerAsync(exchange, fault))
                {
                    return;
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or InvalidDataException)
        {
        }
    }

    private FaultKind Decide(ProxyRequest request, int tag)
    {
        FaultKind fault = _pick(request);
        Journal.Enqueue((tag, request, fault));
        return fault;
    }

    /// <summary>Sends the request on a new upstream connection and reads the whole reply.</summary>
    private async Task<HttpMessage> ForwardAsync(HttpMessage request)
    {
        IPEndPoint upstream = Upstream ?? throw new InvalidOperationException("No upstream yet.");
        using var connection = new TcpClient();
        await connection.ConnectAsync(upstream, _listener.Stopping);
        connection.NoDelay = true;
        NetworkStream stream = connection.GetStream();
        var head = new StringBuilder(request.StartLine).Append("\r\n");
        foreach ((string name, string value) in request.Headers.Where(h => !h.Name.Equals("Connection", StringComparison.OrdinalIgnoreCase) && !h.Name.Equals("Keep-Alive", StringComparison.OrdinalIgnoreCase)))
        {
            head.Append(name).Append(": ").Append(value).Append("\r\n");
        }
        head.Append("Connection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.Latin1.GetBytes(head.ToString()), _listener.Stopping);
        await stream.WriteAsync(request.Body, _listener.Stopping);
        await stream.FlushAsync(_listener.Stopping);
        HttpMessage? reply = await new HttpReader(stream).ReadReplyAsync(bodiless: request.Method == "HEAD", _listener.Stopping);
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

    private static string Head(string startLine, IEnumerable<(string Name, string Value)> headers, string framing)
    {
        var head = new StringBuilder(startLine).Append("\r\n");
        foreach ((string name, string value) in headers)
        {
            head.Append(name).Append(": ").Append(value).Append("\r\n");
        }
        return head.Append(framing).Append("\r\n").ToString();
    }

    private static string Length(long contentLength) => "Content-Length: " + contentLength.ToString(CultureInfo.InvariantCulture) + "\r\n";

    /// <summary>One request on its way through: the client's connection, the wire's own dice and the record of what went out.</summary>
    private sealed class Exchange(TcpClient client, NetworkStream stream, HttpMessage request, int tag, Random dice, TimeSpan started)
    {
        public TcpClient Client { get; } = client;

        public NetworkStream Stream { get; } = stream;

        public HttpMessage Request { get; } = request;

        public int Tag { get; } = tag;

        public Random Dice { get; } = dice;

        public TimeSpan Started { get; } = started;

        public int Status { get; set; }

        public long? Announced { get; set; }

        public long Sent { get; set; }

        public bool Complete { get; set; }

        public FaultKind Fault { get; set; }

        public int Next(int min, int max) => max <= min ? min : Dice.Next(min, max);
    }
}
