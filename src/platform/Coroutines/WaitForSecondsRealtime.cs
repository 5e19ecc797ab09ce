namespace Ovrane.Platform.Coroutines;

/// <summary>Yielded from a coroutine: resume once this much real time has passed, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}
