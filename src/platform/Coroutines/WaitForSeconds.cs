namespace Ovrane.Platform.Coroutines;

/// <summary>Yielded from a coroutine: resume once this much scaled game time has passed.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}
