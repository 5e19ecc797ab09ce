using System.Diagnostics;

namespace Ovrane.Server.Benchmarks;

/// <summary>Keeps the latest request latencies, in stopwatch ticks, in a fixed ring; safe from many threads.</summary>
public sealed class LatencyRecorder
{
    private const int Capacity = 1 << 18;

    private readonly long[] _ticks = new long[Capacity];
    private long _count;

    public void Add(long ticks)
    {
        long n = Interlocked.Increment(ref _count) - 1;
        _ticks[n & (Capacity - 1)] = ticks;
    }

    /// <summary>The latency below which <paramref name="fraction"/> of the kept requests finished, in milliseconds.</summary>
    public double PercentileMilliseconds(double fraction)
    {
        int kept = (int)Math.Min(Interlocked.Read(ref _count), Capacity);
        if (kept == 0)
        {
            return double.NaN;
        }
        long[] sorted = _ticks[..kept];
        Array.Sort(sorted);
        int index = Math.Clamp((int)Math.Ceiling(fraction * kept) - 1, 0, kept - 1);
        return sorted[index] * 1000.0 / Stopwatch.Frequency;
    }
}
