/*
 * Counts from its own construction with Stopwatch, so wall-clock changes don't affect it.
 */
using System.Diagnostics;

namespace Ovrane.Platform.Loop;

public sealed class SystemClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double NowSeconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
