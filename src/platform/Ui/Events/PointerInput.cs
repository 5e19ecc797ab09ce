using System.Numerics;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Ui.Elements;
using Ovrane.Platform.Ui.Rendering;

namespace Ovrane.Platform.Ui.Events;

/// <summary>
/// Turns raw pointer input into UI events. The backends (and tests) report presses, moves,
/// releases and wheel turns; each goes to the topmost raycast target under the pointer and
/// bubbles up to the first object with a handler for it. A click needs the press and the
/// release to reach the same click handler. Mouse and touch share the rules; a touch leaves
/// its object (exit) when it is lifted.
/// </summary>
public sealed class PointerInput
{
    private readonly UiSystem _ui;
    private readonly Dictionary<int, PointerEventData> _pointers = [];

    internal PointerInput(UiSystem ui)
    {
        _ui = ui;
    }

    /// <summary>The event data of a pointer that has been seen, else null.</summary>
    public PointerEventData? Get(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    /// <summary>The pointer moved to <paramref name="screen"/> (pixels, y up), pressed or not.</summary>
    public void Move(int pointerId, Vector2 screen)
    {
        PointerEventData data = Data(pointerId);
        data.Delta = screen - data.Position;
        data.Position = screen;
        UpdateHit(data);
        if (!data.IsTouch || data.IsPressed)
        {
            UpdateHover(data, data.CurrentHit?.SceneObject);
        }
        if (data.IsPressed && data.DragTarget is not null && data.Delta != Vector2.Zero)
        {
            Send<IDragHandler>(data.DragTarget, data, static (h, e) => h.OnDrag(e));
        }
    }

    public void Press(int pointerId, Vector2 screen)
    {
        PointerEventData data = Data(pointerId);
        if (data.IsPressed)
        {
            Release(pointerId, screen);
        }
        data.Delta = screen - data.Position;
        data.Position = screen;
        data.PressPosition = screen;
        UpdateHit(data);
        SceneObject? hit = data.CurrentHit?.SceneObject;
        UpdateHover(data, hit);
        data.IsPressed = true;
        data.RawPointerPress = hit;
        data.PressEventCamera = data.EnterEventCamera;
        data.ClickTarget = FindHandler<IPointerClickHandler>(hit);
        data.DragTarget = FindHandler<IDragHandler>(hit);
        SceneObject? downTarget = FindHandler<IPointerDownHandler>(hit);
        // Without a press handler the click handler counts as pressed, so the release goes there.
        data.PointerPress = downTarget ?? data.ClickTarget;
        if (downTarget is not null)
        {
            Send<IPointerDownHandler>(downTarget, data, static (h, e) => h.OnPointerDown(e));
        }
    }

    public void Release(int pointerId, Vector2 screen)
    {
        PointerEventData data = Data(pointerId);
        if (!data.IsPressed)
        {
            return;
        }
        data.Delta = screen - data.Position;
        data.Position = screen;
        UpdateHit(data);
        data.IsPressed = false;
        SceneObject? pressed = data.PointerPress;
        if (pressed is not null)
        {
            Send<IPointerUpHandler>(pressed, data, static (h, e) => h.OnPointerUp(e));
        }
        SceneObject? clickTarget = data.ClickTarget;
        if (clickTarget is not null && !clickTarget.IsDestroyed && FindHandler<IPointerClickHandler>(data.CurrentHit?.SceneObject) == clickTarget)
        {
            float now = _ui.Engine.Time.UnscaledTime;
            data.ClickCount = now - data.ClickTime < 0.3f ? data.ClickCount + 1 : 1;
            data.ClickTime = now;
            Send<IPointerClickHandler>(clickTarget, data, static (h, e) => h.OnPointerClick(e));
        }
        data.PointerPress = null;
        data.ClickTarget = null;
        data.DragTarget = null;
        if (data.IsTouch)
        {
            UpdateHover(data, null);
        }
        else
        {
            UpdateHover(data, data.CurrentHit?.SceneObject);
        }
    }

    /// <summary>The wheel turned by <paramref name="delta"/> notches with the pointer at <paramref name="screen"/>.</summary>
    public void Scroll(int pointerId, Vector2 screen, float delta)
    {
        PointerEventData data = Data(pointerId);
        data.Position = screen;
        data.ScrollDelta = delta;
        UpdateHit(data);
        SceneObject? target = FindHandler<IScrollHandler>(data.CurrentHit?.SceneObject);
        if (target is not null)
        {
            Send<IScrollHandler>(target, data, static (h, e) => h.OnScroll(e));
        }
        data.ScrollDelta = 0;
    }

    /// <summary>Forgets every pointer; used when a scene goes away under them.</summary>
    public void Reset() => _pointers.Clear();

    private PointerEventData Data(int pointerId)
    {
        if (!_pointers.TryGetValue(pointerId, out PointerEventData? data))
        {
            data = new PointerEventData(pointerId);
            _pointers.Add(pointerId, data);
        }
        return data;
    }

    private void UpdateHit(PointerEventData data)
    {
        Graphic? hit = _ui.RaycastTopmost(data.Position, out Camera? camera);
        data.CurrentHit = hit;
        data.EnterEventCamera = camera;
    }

    private void UpdateHover(PointerEventData data, SceneObject? now)
    {
        SceneObject? before = data.PointerEnter is { IsDestroyed: false } b ? b : null;
        if (before == now)
        {
            return;
        }
        // Exit the old chain up to the first object both chains share, then enter the new one.
        SceneObject? common = CommonAncestor(before, now);
        for (SceneObject? node = before; node is not null && node != common; node = node.Parent)
        {
            Send<IPointerExitHandler>(node, data, static (h, e) => h.OnPointerExit(e));
        }
        data.PointerEnter = now;
        for (SceneObject? node = now; node is not null && node != common; node = node.Parent)
        {
            Send<IPointerEnterHandler>(node, data, static (h, e) => h.OnPointerEnter(e));
        }
    }

    private static SceneObject? CommonAncestor(SceneObject? a, SceneObject? b)
    {
        for (SceneObject? x = a; x is not null; x = x.Parent)
        {
            for (SceneObject? y = b; y is not null; y = y.Parent)
            {
                if (x == y)
                {
                    return x;
                }
            }
        }
        return null;
    }

    /// <summary>The object at or above <paramref name="start"/> with an active handler of type T.</summary>
    internal static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (SceneObject? node = start; node is not null; node = node.Parent)
        {
            foreach (Component c in node.Components)
            {
                if (c is T && c.IsActiveAndEnabled)
                {
                    return node;
                }
            }
        }
        return null;
    }

    private void Send<T>(SceneObject target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (target.IsDestroyed)
        {
            return;
        }
        // Copy first: a handler may add or remove components.
        Component[] components = [.. target.Components];
        foreach (Component c in components)
        {
            if (c is T handler && c.IsActiveAndEnabled)
            {
                try
                {
                    call(handler, data);
                }
                catch (Exception e)
                {
                    _ui.Engine.Logger.Exception(e, $"A pointer handler of '{target.Name}' failed.");
                }
            }
        }
    }
}
