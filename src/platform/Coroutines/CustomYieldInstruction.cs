using System.Collections;

namespace Ovrane.Platform.Coroutines;

/// <summary>A wait object of one's own: the coroutine waits, frame by frame, while <see cref="KeepWaiting"/> is true.</summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    public abstract bool KeepWaiting { get; }

    public object? Current => null;

    public bool MoveNext() => KeepWaiting;

    public virtual void Reset()
    {
    }
}
