namespace Ovrane.Platform.Packages.Download;

/// <summary>
/// Watches one try at a bundle with a single timer, and cancels its token when the try goes
/// wrong: when nothing has arrived for the stall time-out (from the start, and then from the
/// last piece), or, once the body runs, when a window of the transfer floor ends with fewer
/// bytes than the floor times the window (or what was still missing, when less). Pieces only
/// add to counters; the timer is moved only when it fires, so a fast body costs no timer work.
/// </summary>
internal sealed class TransferWatch : IDisposable
{
    private readonly object _gate = new();
    private readonly TimeSpan _stallTimeout;
    private readonly long _stallMilliseconds;
    private readonly TransferRate _floor;
    private readonly long _windowMilliseconds;
    private readonly CancellationTokenSource _cancel;
    private readonly Timer _timer;
    private long _lastArrival;
    private long _inWindow;
    private long _missing;
    private long _windowEnd = long.MaxValue;
    private bool _ended;

    public TransferWatch(TimeSpan stallTimeout, TransferRate floor, CancellationToken outer)
    {
        _stallTimeout = stallTimeout;
        _stallMilliseconds = Math.Max(1, (long)stallTimeout.TotalMilliseconds);
        _floor = floor;
        _windowMilliseconds = floor.BytesPerSecond > 0 && floor.Window > TimeSpan.Zero ? Math.Max(1, (long)floor.Window.TotalMilliseconds) : 0;
        _cancel = CancellationTokenSource.CreateLinkedTokenSource(outer);
        _lastArrival = Environment.TickCount64;
        _timer = new Timer(static state => ((TransferWatch)state!).Check(), this, Timeout.Infinite, Timeout.Infinite);
        _timer.Change(_stallMilliseconds, Timeout.Infinite);
    }

    /// <summary>Cancelled when the try has stalled or fallen below the floor, or when the outer token is.</summary>
    public CancellationToken Token => _cancel.Token;

    /// <summary>Why the try was cancelled, or null while it has kept going.</summary>
    public string? Verdict { get; private set; }

    /// <summary>The floor starts with the body: from now on each window must bring its share of the <paramref name="missing"/> bytes.</summary>
    public void StartBody(long missing)
    {
        if (_windowMilliseconds == 0)
        {
            return;
        }
        lock (_gate)
        {
            _missing = missing;
            _windowEnd = Environment.TickCount64 + _windowMilliseconds;
        }
        if (_windowMilliseconds < _stallMilliseconds)
        {
            _timer.Change(_windowMilliseconds, Timeout.Infinite);
        }
    }

    /// <summary>A piece of the body arrived.</summary>
    public void Arrived(int bytes)
    {
        Volatile.Write(ref _lastArrival, Environment.TickCount64);
        if (_windowMilliseconds != 0)
        {
            Interlocked.Add(ref _inWindow, bytes);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _ended = true;
        }
        _timer.Dispose();
        _cancel.Dispose();
    }

    private void Check()
    {
        lock (_gate)
        {
            // A check already under way when the try ended must not touch what it has left.
            if (_ended || Verdict is not null)
            {
                return;
            }
            long now = Environment.TickCount64;
            if (now >= _windowEnd)
            {
                long needed = Math.Min((long)(_floor.BytesPerSecond * _floor.Window.TotalSeconds), _missing);
                long arrived = Interlocked.Exchange(ref _inWindow, 0);
                _missing -= arrived;
                if (arrived < needed)
                {
                    Verdict = $"the transfer fell below {_floor.BytesPerSecond} bytes/s: {arrived} bytes arrived in {PackageHttp.Seconds(_floor.Window)}.";
                }
                _windowEnd += _windowMilliseconds;
            }
            long stallAt = Volatile.Read(ref _lastArrival) + _stallMilliseconds;
            if (Verdict is null && now >= stallAt)
            {
                Verdict = $"the download stalled: nothing arrived for {PackageHttp.Seconds(_stallTimeout)}.";
            }
            if (Verdict is null)
            {
                _timer.Change(Math.Max(1, Math.Min(stallAt, _windowEnd) - now), Timeout.Infinite);
                return;
            }
        }
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
