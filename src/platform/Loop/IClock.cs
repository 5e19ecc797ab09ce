namespace Ovrane.Platform.Loop;

/// <summary>A monotonic source of real time in seconds. Tests swap in <see cref="FakeClock"/>.</summary>
public interface IClock
{
    public double NowSeconds { get; }
}
