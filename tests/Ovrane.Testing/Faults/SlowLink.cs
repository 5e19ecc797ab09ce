using System.Diagnostics;

namespace Ovrane.Testing.Faults;

/// <summary>
/// How slow the proxy's link to the client is: one bandwidth shared by every connection, and
/// optionally a hold that lets big bodies out at full speed up to a point and then only trickle,
/// so a download sits part-way for as long as someone needs to look at it.
/// </summary>
public sealed class SlowLink
{
    private readonly Lazy<Pacer> _shared;

    public SlowLink()
    {
        _shared = new Lazy<Pacer>(() => new Pacer(BytesPerSecond));
    }

    /// <summary>Bytes per second for all bodies together; 0 for no limit.</summary>
    public double BytesPerSecond { get; init; }

    /// <summary>Bodies of at least this many bytes are held; 0 for none.</summary>
    public long HoldFrom { get; init; }

    /// <summary>The part of a held body sent before it trickles.</summary>
    public double HoldAt { get; init; } = 0.45;

    /// <summary>Bytes per second of a held body after its hold point.</summary>
    public double TrickleBytesPerSecond { get; init; } = 2048;

    /// <summary>Waits until <paramref name="bytes"/> more may go on the shared link.</summary>
    internal ValueTask TakeAsync(int bytes, CancellationToken cancel) => BytesPerSecond > 0 ? _shared.Value.TakeAsync(bytes, cancel) : ValueTask.CompletedTask;

    /// <summary>Lets bytes out at a rate: each slice waits for its turn.</summary>
    internal sealed class Pacer(double bytesPerSecond)
    {
        private readonly object _gate = new();
        private long _free = Stopwatch.GetTimestamp();

        public ValueTask TakeAsync(int bytes, CancellationToken cancel)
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
            return wait > TimeSpan.Zero ? new ValueTask(Task.Delay(wait, cancel)) : ValueTask.CompletedTask;
        }
    }
}
