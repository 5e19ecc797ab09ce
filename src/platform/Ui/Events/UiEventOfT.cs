/*
 * Listeners run synchronously in the order they were added, and one that throws is logged so the
 * rest still get the value.
 */
namespace Ovrane.Platform.Ui.Events;

/// <summary>A list of listeners that take one value, such as a slider's new value.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>
    /// Removes only the first equal entry, so a listener added twice still runs once.
    /// </summary>
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        // Loops over a copy because a listener may add or remove listeners, which would otherwise
        // break the enumeration.
        foreach (Action<T> listener in _listeners.ToArray())
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                Logging.Log.Exception(e, "A UI event listener failed.");
            }
        }
    }
}
