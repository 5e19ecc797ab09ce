namespace Ovrane.Platform.Ui.Events;

/// <summary>
/// A list of listeners a widget calls, such as a button's click. A listener that throws is
/// logged and does not stop the others.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (Action listener in _listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Logging.Log.Exception(e, "A UI event listener failed.");
            }
        }
    }
}
