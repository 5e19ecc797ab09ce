using System.Buffers.Text;
using System.Net;
using System.Text.Unicode;

namespace Ovrane.Server;

/// <summary>
/// The request log: one line per request, formatted straight into UTF-8 on the request's own
/// thread and copied into a bounded buffer, from which one background thread writes batches to
/// the output. A request never waits for the disk, only for the copy. A line that finds the
/// buffer full is dropped and counted, and the count is written into the log where the lines
/// went missing: "request log: 12 lines dropped, the buffer was full".
/// </summary>
internal sealed class RequestLog : IDisposable
{
    // The longest line: three client texts of at most 200 characters, each written as at most
    // six bytes when escaped, with their notes of what was cut, plus the fixed parts.
    private const int MaxLineBytes = 4096;

    // The line being put together, one buffer per thread: the request path allocates nothing.
    [ThreadStatic]
    private static byte[]? _lineBuffer;

    // The last remote address written on this thread and its text; behind a load balancer it is nearly always the same.
    [ThreadStatic]
    private static IPAddress? _lastAddress;

    [ThreadStatic]
    private static byte[]? _lastAddressText;

    // After the first line of a batch the writer waits this long, so that one write carries many lines.
    private static readonly TimeSpan _gather = TimeSpan.FromMilliseconds(5);

    private readonly IRequestLogOutput _output;
    private readonly Lock _lock = new();
    private readonly ManualResetEventSlim _wake = new(false);
    private readonly Thread _writer;
    private byte[] _front;
    private byte[] _back;
    private int _frontLength;
    private long _droppedUnreported;
    private long _written;
    private long _dropped;
    private bool _closing;
    private bool _closed;
    private bool _failing;

    public RequestLog(IRequestLogOutput output, int bufferBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bufferBytes, MaxLineBytes);
        _output = output;
        _front = new byte[bufferBytes];
        _back = new byte[bufferBytes];
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "request log" };
        _writer.Start();
    }

    /// <summary>Raised on the writer's thread each time a batch has gone to the output.</summary>
    public event Action? Written;

    /// <summary>For faults of the output (a full disk); set once the server's logging is up.</summary>
    public ILogger Logger { get; set; } = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

    /// <summary>Lines that reached the output.</summary>
    public long LinesWritten => Interlocked.Read(ref _written);

    /// <summary>Lines dropped because the buffer was full or the output failed.</summary>
    public long LinesDropped => Interlocked.Read(ref _dropped);

    /// <summary>An app-info request that was read: "getAppInfo 127.0.0.1 200 errcode=0 updateType=1 app=1019 channel=200 version=1.2.0 0.041 ms".</summary>
    public void Answered(IPAddress? remote, int status, int errcode, int updateType, int appId, int channel, string version, double elapsedMs)
    {
        var line = new Line(_lineBuffer ??= new byte[MaxLineBytes]);
        line.Append("getAppInfo "u8);
        line.Append(remote);
        line.Append(" "u8);
        line.Append(status);
        line.Append(" errcode="u8);
        line.Append(errcode);
        line.Append(" updateType="u8);
        line.Append(updateType);
        line.Append(" app="u8);
        line.Append(appId);
        line.Append(" channel="u8);
        line.Append(channel);
        line.Append(" version="u8);
        line.Append(version);
        line.Append(" "u8);
        line.AppendMilliseconds(elapsedMs);
        Append(line.End());
    }

    /// <summary>An app-info request refused before it was read: "getAppInfo 127.0.0.1 400 errcode=10 refused: not JSON 0.020 ms".</summary>
    public void Refused(IPAddress? remote, int status, int errcode, string note, double elapsedMs)
    {
        var line = new Line(_lineBuffer ??= new byte[MaxLineBytes]);
        line.Append("getAppInfo "u8);
        line.Append(remote);
        line.Append(" "u8);
        line.Append(status);
        line.Append(" errcode="u8);
        line.Append(errcode);
        line.Append(" refused: "u8);
        line.Append(note);
        line.Append(" "u8);
        line.AppendMilliseconds(elapsedMs);
        Append(line.End());
    }

    /// <summary>A request to the resource host: "res GET /Android/Main/Main.version 200 range=- 9 bytes 0.210 ms".</summary>
    public void Resource(string method, string path, int status, string range, long bytes, double elapsedMs)
    {
        var line = new Line(_lineBuffer ??= new byte[MaxLineBytes]);
        line.Append("res "u8);
        line.Append(method);
        line.Append(" "u8);
        line.Append(path);
        line.Append(" "u8);
        line.Append(status);
        line.Append(" range="u8);
        line.Append(range);
        line.Append(" "u8);
        line.Append(bytes);
        line.Append(" bytes "u8);
        line.AppendMilliseconds(elapsedMs);
        Append(line.End());
    }

    /// <summary>Writes out what is buffered and stops the writer; lines logged after this are dropped and counted.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            if (_closing)
            {
                return;
            }
            _closing = true;
        }
        _wake.Set();
        // A disk that hangs must not hold the server's stop for ever; the writer is a background thread.
        if (_writer.Join(TimeSpan.FromSeconds(10)))
        {
            _output.Dispose();
        }
    }

    private void Append(ReadOnlySpan<byte> line)
    {
        bool first;
        lock (_lock)
        {
            if (_closed)
            {
                // Nothing writes any more: counted in the closing summary only.
                Interlocked.Increment(ref _dropped);
                return;
            }
            if (_frontLength + line.Length > _front.Length)
            {
                _droppedUnreported++;
                return;
            }
            first = _frontLength == 0;
            line.CopyTo(_front.AsSpan(_frontLength));
            _frontLength += line.Length;
        }
        if (first)
        {
            _wake.Set();
        }
    }

    private void WriteLoop()
    {
        while (true)
        {
            _wake.Wait();
            if (!Volatile.Read(ref _closing))
            {
                Thread.Sleep(_gather);
            }
            byte[] batch;
            int length;
            long dropped;
            bool closing;
            lock (_lock)
            {
                _wake.Reset();
                batch = _front;
                length = _frontLength;
                _front = _back;
                _back = batch;
                _frontLength = 0;
                dropped = _droppedUnreported;
                _droppedUnreported = 0;
                closing = _closing;
                _closed = closing;
            }
            WriteOut(batch.AsSpan(0, length), dropped);
            Written?.Invoke();
            if (closing)
            {
                return;
            }
        }
    }

    private void WriteOut(ReadOnlySpan<byte> batch, long dropped)
    {
        if (!batch.IsEmpty)
        {
            Put(batch, batch.Count((byte)'\n'));
        }
        if (dropped > 0)
        {
            // The lines were dropped after those of this batch, which filled the buffer.
            Interlocked.Add(ref _dropped, dropped);
            var note = new Line(stackalloc byte[128]);
            note.Append("request log: "u8);
            note.Append(dropped);
            note.Append(dropped == 1 ? " line dropped, the buffer was full"u8 : " lines dropped, the buffer was full"u8);
            Put(note.End(), 0);
        }
    }

    private void Put(ReadOnlySpan<byte> lines, int requestLines)
    {
        try
        {
            _output.Write(lines);
            Interlocked.Add(ref _written, requestLines);
            if (_failing)
            {
                _failing = false;
                Logger.LogWarning("The request log is written again");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Interlocked.Add(ref _dropped, requestLines);
            if (!_failing)
            {
                // Once per run of failures: a full disk must not flood the other log too.
                _failing = true;
                Logger.LogError(e, "The request log could not be written; its lines are dropped and counted until it can");
            }
        }
    }

    /// <summary>One log line being put together: the time (UTC, to the millisecond), the fields, a line feed. Text that does not fit is cut.</summary>
    private ref struct Line
    {
        private readonly Span<byte> _buffer;
        private int _length;

        public Line(Span<byte> buffer)
        {
            _buffer = buffer;
            DateTime now = DateTime.UtcNow;
            Digits(now.Year, 4);
            Append("-"u8);
            Digits(now.Month, 2);
            Append("-"u8);
            Digits(now.Day, 2);
            Append(" "u8);
            Digits(now.Hour, 2);
            Append(":"u8);
            Digits(now.Minute, 2);
            Append(":"u8);
            Digits(now.Second, 2);
            Append("."u8);
            Digits(now.Millisecond, 3);
            Append(" "u8);
        }

        // What is left, less the room kept back for the line feed.
        private readonly Span<byte> Free => _buffer[_length..^1];

        public void Append(scoped ReadOnlySpan<byte> utf8)
        {
            int take = Math.Min(utf8.Length, Free.Length);
            utf8[..take].CopyTo(Free);
            _length += take;
        }

        public void Append(string? text)
        {
            Utf8.FromUtf16(text, Free, out _, out int written, replaceInvalidSequences: true, isFinalBlock: true);
            _length += written;
        }

        public void Append(long value)
        {
            if (Utf8Formatter.TryFormat(value, Free, out int written))
            {
                _length += written;
            }
        }

        public void Append(IPAddress? address)
        {
            if (address is null)
            {
                Append("-"u8);
                return;
            }
            byte[] text = _lastAddressText ??= new byte[65];
            if (!address.Equals(_lastAddress))
            {
                // The longest address text, IPv6 with a scope, is under 65 characters.
                if (!address.TryFormat(text.AsSpan(1), out int written))
                {
                    return;
                }
                text[0] = (byte)written;
                _lastAddress = address;
            }
            Append(text.AsSpan(1, text[0]));
        }

        /// <summary>Milliseconds with three decimals, "0.041 ms".</summary>
        public void AppendMilliseconds(double milliseconds)
        {
            long micros = (long)Math.Round(Math.Max(milliseconds, 0) * 1000);
            Append(micros / 1000);
            Append("."u8);
            Digits((int)(micros % 1000), 3);
            Append(" ms"u8);
        }

        /// <summary>The finished line, with its line feed.</summary>
        public ReadOnlySpan<byte> End()
        {
            _buffer[_length] = (byte)'\n';
            return _buffer[..(_length + 1)];
        }

        private void Digits(int value, int width)
        {
            Span<byte> free = Free;
            if (free.Length < width)
            {
                return;
            }
            for (int i = width - 1; i >= 0; i--)
            {
                free[i] = (byte)('0' + (value % 10));
                value /= 10;
            }
            _length += width;
        }
    }
}
