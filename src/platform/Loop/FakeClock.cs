namespace Ovrane.Platform.Loop;

/// <summary>A clock that moves only when told to, so tests step frames by hand.</summary>
public sealed class FakeClock : IClock
{
    private double _now;

    public double NowSeconds => Volatile.Read(ref _now);

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Volatile.Write(ref _now, _now + seconds);
    }
}
