namespace Ovrane.Platform.Packages.Download;

/// <summary>
/// The floor on one body's transfer rate. At the end of every window the bytes that arrived in it
/// are held against the floor times the window (or what was still missing, when less); a window
/// that falls short cancels the transfer. The check runs on a timer, so a body that trickles a
/// byte now and then is caught on time, not at its next byte.
/// </summary>
internal sealed class TransferFloor : IDisposable
{
    private readonly object _gate = new();
    private readonly long _bytesPerSecond;
    private readonly TimeSpan _window;
    private readonly CancellationTokenSource _cancel;
    private readonly Timer? _timer;
    private long _missing;
    private long _inWindow;
    private bool _ended;

    public TransferFloor(long bytesPerSecond, TimeSpan window, long missing, CancellationTokenSource cancel)
    {
        _bytesPerSecond = bytesPerSecond;
        _window = window;
        _missing = missing;
        _cancel = cancel;
        if (bytesPerSecond > 0 && window > TimeSpan.Zero)
        {
            _timer = new Timer(_ => Check(), null, window, window);
        }
    }

    /// <summary>Why the transfer was cancelled, or null while it has kept above the floor.</summary>
    public string? Verdict { get; private set; }

    public void Add(int bytes)
    {
        lock (_gate)
        {
            _inWindow += bytes;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _ended = true;
        }
        _timer?.Dispose();
    }

    private void Check()
    {
        lock (_gate)
        {
            // A check already under way when the transfer ended must not touch what it has left.
            if (_ended || Verdict is not null)
            {
                return;
            }
            long needed = Math.Min((long)(_bytesPerSecond * _window.TotalSeconds), _missing);
            long arrived = _inWindow;
            _missing -= arrived;
            _inWindow = 0;
            if (arrived >= needed)
            {
                return;
            }
            Verdict = $"the transfer fell below {_bytesPerSecond} bytes/s: {arrived} bytes arrived in {PackageHttp.Seconds(_window)}.";
        }
        _timer?.Dispose();
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
