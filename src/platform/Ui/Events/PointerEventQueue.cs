using System.Numerics;

namespace Ovrane.Platform.Ui.Events;

/// <summary>
/// Pointer events in the order the window system delivered them, kept until the next frame
/// replays them into <see cref="PointerInput"/>. A press and its release inside one frame stay two
/// events, so the click is not lost; every event keeps its own position, so a press at one place
/// followed by a move to another presses where it happened. Moves in a row of the same pointer
/// are kept as the last one: only where the pointer got to matters between presses.
/// </summary>
public sealed class PointerEventQueue
{
    private readonly List<Entry> _entries = [];

    /// <summary>Events waiting for <see cref="Replay"/>.</summary>
    public int Count => _entries.Count;

    /// <summary>The pointer moved to <paramref name="screen"/> (pixels, y up).</summary>
    public void Move(int pointerId, Vector2 screen)
    {
        if (_entries.Count > 0 && _entries[^1] is { Kind: Kind.Move } last && last.PointerId == pointerId)
        {
            _entries[^1] = last with { Position = screen };
            return;
        }
        _entries.Add(new Entry(Kind.Move, pointerId, screen));
    }

    public void Press(int pointerId, Vector2 screen) => _entries.Add(new Entry(Kind.Press, pointerId, screen));

    public void Release(int pointerId, Vector2 screen) => _entries.Add(new Entry(Kind.Release, pointerId, screen));

    /// <summary>Hands every waiting event to <paramref name="pointer"/> in order and empties the queue.</summary>
    public void Replay(PointerInput pointer)
    {
        ArgumentNullException.ThrowIfNull(pointer);
        // Copied first: a click handler that pumps the window's events would add to the list.
        Entry[] entries = [.. _entries];
        _entries.Clear();
        foreach (Entry e in entries)
        {
            switch (e.Kind)
            {
                case Kind.Move:
                    pointer.Move(e.PointerId, e.Position);
                    break;
                case Kind.Press:
                    pointer.Press(e.PointerId, e.Position);
                    break;
                case Kind.Release:
                    pointer.Release(e.PointerId, e.Position);
                    break;
            }
        }
    }

    /// <summary>Drops the waiting events.</summary>
    public void Clear() => _entries.Clear();

    private enum Kind
    {
        Move,
        Press,
        Release,
    }

    private readonly record struct Entry(Kind Kind, int PointerId, Vector2 Position);
}
