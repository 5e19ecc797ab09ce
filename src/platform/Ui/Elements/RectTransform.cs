using System.Numerics;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Scenes;

namespace Ovrane.Platform.Ui.Elements;

/// <summary>
/// The rectangle of a UI object inside its parent's rectangle. The anchors are fractions of the
/// parent's rectangle; when both anchors of an axis are equal the rectangle has a fixed size on
/// that axis (<see cref="SizeDelta"/>), when they differ it stretches with the parent and
/// <see cref="SizeDelta"/> is added to the span between the anchors. The pivot is the point of
/// the rectangle, as a fraction of its size, that <see cref="AnchoredPosition"/> places relative
/// to the anchors. Units are canvas units with y pointing up; a root canvas drives the
/// rectangle of its own object to cover its screen area.
/// </summary>
public sealed class RectTransform : Component
{
    private static readonly Vector2 _half = new(0.5f, 0.5f);

    public Vector2 AnchorMin { get; set; } = _half;

    public Vector2 AnchorMax { get; set; } = _half;

    public Vector2 Pivot { get; set; } = _half;

    /// <summary>The pivot's offset from the anchors' reference point (the anchors lerped by the pivot).</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>The size offset against the anchors: the size itself when the anchors coincide.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The rectangle in its own space, where the pivot is the origin.</summary>
    public Rect Rect
    {
        get
        {
            Rect canvasRect = CanvasRect;
            return new Rect(-Pivot.X * canvasRect.Width, -Pivot.Y * canvasRect.Height, canvasRect.Width, canvasRect.Height);
        }
    }

    /// <summary>The rectangle in the canvas's units, from the canvas's lower-left corner.</summary>
    public Rect CanvasRect => ComputeCanvasRect();

    /// <summary>The rectangle in screen pixels, from the screen's lower-left corner.</summary>
    public Rect ScreenRect
    {
        get
        {
            Canvas? canvas = Canvas;
            Rect r = CanvasRect;
            if (canvas is null)
            {
                return r;
            }
            float s = canvas.ScaleFactor;
            Rect area = canvas.ScreenArea;
            return new Rect(area.X + r.X * s, area.Y + r.Y * s, r.Width * s, r.Height * s);
        }
    }

    /// <summary>The canvas this rectangle is drawn by: the outermost canvas above it, or its own.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;

    public RectTransform? Parent => SceneObject.Parent?.GetComponentInParent<RectTransform>();

    /// <summary>Stretches the rectangle over its parent's: anchors at the corners, no size offset, no offset.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Converts a screen point (pixels, y up from the lower-left corner) into this rectangle's own
    /// space. The camera is the one the event came through; null for an overlay canvas. False when
    /// the rectangle is on no canvas.
    /// </summary>
    public bool ScreenToLocal(Vector2 screenPoint, Camera? camera, out Vector2 local)
    {
        Canvas? canvas = Canvas;
        if (canvas is null)
        {
            local = default;
            return false;
        }
        Vector2 origin = camera is not null ? camera.ScreenPixelRect.Min : canvas.ScreenArea.Min;
        Vector2 canvasPoint = (screenPoint - origin) / canvas.ScaleFactor;
        local = canvasPoint - PivotInCanvas();
        return true;
    }

    /// <summary>Converts a point of this rectangle's own space into screen pixels.</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        Canvas? canvas = Canvas;
        if (canvas is null)
        {
            return local + PivotInCanvas();
        }
        return canvas.ScreenArea.Min + (local + PivotInCanvas()) * canvas.ScaleFactor;
    }

    /// <summary>True when the screen point falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint, Camera? camera) =>
        ScreenToLocal(screenPoint, camera, out Vector2 local) && Rect.Contains(local);

    /// <summary>The pivot's position in canvas units.</summary>
    public Vector2 PivotInCanvas()
    {
        Rect r = CanvasRect;
        return new Vector2(r.X + Pivot.X * r.Width, r.Y + Pivot.Y * r.Height);
    }

    /// <summary>Places this rectangle inside a parent rectangle given in canvas units.</summary>
    internal Rect ComputeIn(Rect parent)
    {
        float minX = parent.X + AnchorMin.X * parent.Width;
        float minY = parent.Y + AnchorMin.Y * parent.Height;
        float maxX = parent.X + AnchorMax.X * parent.Width;
        float maxY = parent.Y + AnchorMax.Y * parent.Height;
        float width = maxX - minX + SizeDelta.X;
        float height = maxY - minY + SizeDelta.Y;
        float pivotX = minX + (maxX - minX) * Pivot.X + AnchoredPosition.X;
        float pivotY = minY + (maxY - minY) * Pivot.Y + AnchoredPosition.Y;
        return new Rect(pivotX - Pivot.X * width, pivotY - Pivot.Y * height, width, height);
    }

    internal Rect ComputeCanvasRect()
    {
        Canvas? own = SceneObject.GetComponent<Canvas>();
        if (own is not null && own.IsRootCanvas)
        {
            Vector2 size = own.Size;
            return new Rect(0, 0, size.X, size.Y);
        }
        RectTransform? parent = Parent;
        return ComputeIn(parent is null ? default : parent.ComputeCanvasRect());
    }

    /// <summary>The rectangle of an object: its own, or a new one when it has none yet.</summary>
    public static RectTransform Of(SceneObject obj) => obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();
}
