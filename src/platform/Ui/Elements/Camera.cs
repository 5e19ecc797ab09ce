using Ovrane.Platform.Basics;
using Ovrane.Platform.Scenes;

namespace Ovrane.Platform.Ui.Elements;

/// <summary>
/// A view onto a part of the screen. A canvas in <see cref="CanvasRenderMode.ScreenSpaceCamera"/>
/// mode covers its camera's pixel rectangle instead of the whole screen; pointer events that
/// reach such a canvas carry the camera.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The camera's area as fractions of the screen (x, y from the lower-left corner, width, height).</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);

    /// <summary>The camera's area in screen pixels.</summary>
    public Rect ScreenPixelRect
    {
        get
        {
            System.Numerics.Vector2 screen = Engine.Ui.ScreenSize;
            return new Rect(Viewport.X * screen.X, Viewport.Y * screen.Y, Viewport.Width * screen.X, Viewport.Height * screen.Y);
        }
    }
}
