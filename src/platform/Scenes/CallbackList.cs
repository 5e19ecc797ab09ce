namespace Ovrane.Platform.Scenes;

/// <summary>
/// The components that take one kind of per-step callback, in registration order. Entries are
/// added and removed only at the loop's flush point, so a pass can walk the array without copying.
/// </summary>
internal sealed class CallbackList
{
    private Component[] _items = new Component[64];

    public int Count { get; private set; }

    public Component[] Items => _items;

    public void Add(Component component)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }
        _items[Count++] = component;
    }

    /// <summary>Drops destroyed components, keeping the order of the rest.</summary>
    public void RemoveDestroyed()
    {
        int kept = 0;
        for (int i = 0; i < Count; i++)
        {
            Component c = _items[i];
            if (!c.IsDestroyed)
            {
                _items[kept++] = c;
            }
        }
        Array.Clear(_items, kept, Count - kept);
        Count = kept;
    }
}
