using System.Numerics;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Ui.Elements;
using Ovrane.Platform.Ui.Rendering;

namespace Ovrane.Platform.Ui.Events;

/// <summary>
/// What a pointer event tells its handler. Positions are screen pixels from the lower-left
/// corner, y up. Mouse buttons use negative ids (<see cref="MouseLeft"/> and so on); touches
/// use their finger ids, 0 and up.
/// </summary>
public sealed class PointerEventData
{
    public const int MouseLeft = -1;
    public const int MouseRight = -2;
    public const int MouseMiddle = -3;

    internal PointerEventData(int pointerId)
    {
        PointerId = pointerId;
    }

    public int PointerId { get; }

    public bool IsTouch => PointerId >= 0;

    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where the current (or last) press happened.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Wheel movement of a scroll event, in notches.</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>The camera of the canvas that took the press; null for an overlay canvas.</summary>
    public Camera? PressEventCamera { get; internal set; }

    /// <summary>The camera of the canvas under the pointer; null for an overlay canvas.</summary>
    public Camera? EnterEventCamera { get; internal set; }

    /// <summary>The object whose handler took the press, if any.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The topmost raycast target under the pointer at the press.</summary>
    public SceneObject? RawPointerPress { get; internal set; }

    /// <summary>The object the pointer is over, whose enter handler ran last.</summary>
    public SceneObject? PointerEnter { get; internal set; }

    /// <summary>The topmost graphic under the pointer now.</summary>
    public Graphic? CurrentHit { get; internal set; }

    public bool IsPressed { get; internal set; }

    /// <summary>Game time of the last click, and how many clicks came in a row.</summary>
    public float ClickTime { get; internal set; }

    public int ClickCount { get; internal set; }

    internal SceneObject? ClickTarget { get; set; }

    internal SceneObject? DragTarget { get; set; }

    /// <summary>Converts <see cref="Position"/> into the rectangle's own space with the press's camera.</summary>
    public bool ScreenToLocal(RectTransform rect, out Vector2 local)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return rect.ScreenToLocal(Position, PressEventCamera, out local);
    }
}
