using System.Collections;

namespace Ovrane.Platform.Coroutines;

/// <summary>
/// A running coroutine: a stack of step-wise objects. Yielding <c>null</c> waits a frame; a
/// <see cref="WaitForSeconds"/> or <see cref="WaitForSecondsRealtime"/> waits that long; another
/// <see cref="IEnumerator"/> (a custom wait object, a nested routine) is stepped once per frame
/// until it answers false; a <see cref="Coroutine"/> is waited for until it ends.
/// </summary>
public sealed class Coroutine
{
    private readonly Stack<IEnumerator> _stack = new();
    private double _gameResumeAt = double.NegativeInfinity;
    private double _realResumeAt = double.NegativeInfinity;
    private Coroutine? _waitingFor;

    internal Coroutine(IEnumerator routine, object? owner)
    {
        _stack.Push(routine);
        Owner = owner;
    }

    /// <summary>The component whose life bounds this coroutine, if any.</summary>
    public object? Owner { get; }

    public bool IsRunning { get; private set; } = true;

    public void Stop() => IsRunning = false;

    /// <summary>
    /// Advances as far as the current frame allows. Returns false when the coroutine has ended.
    /// A step that throws ends the coroutine; the error goes to <paramref name="onError"/>.
    /// </summary>
    internal bool Step(double gameSeconds, double realSeconds, Action<Exception> onError)
    {
        if (!IsRunning)
        {
            return false;
        }
        if (gameSeconds < _gameResumeAt || realSeconds < _realResumeAt || _waitingFor is { IsRunning: true })
        {
            return true;
        }
        _gameResumeAt = double.NegativeInfinity;
        _realResumeAt = double.NegativeInfinity;
        _waitingFor = null;
        try
        {
            while (IsRunning && _stack.Count > 0)
            {
                IEnumerator top = _stack.Peek();
                if (!top.MoveNext())
                {
                    _stack.Pop();
                    continue;
                }
                switch (top.Current)
                {
                    case null:
                        return true;
                    case WaitForSeconds w:
                        _gameResumeAt = gameSeconds + w.Seconds;
                        return true;
                    case WaitForSecondsRealtime w:
                        _realResumeAt = realSeconds + w.Seconds;
                        return true;
                    case Coroutine other:
                        _waitingFor = other;
                        return true;
                    case IEnumerator nested:
                        // Stepped at once: a nested routine runs up to its own first yield in this frame.
                        _stack.Push(nested);
                        continue;
                    default:
                        return true;
                }
            }
        }
        catch (Exception e)
        {
            onError(e);
        }
        IsRunning = false;
        return false;
    }
}
