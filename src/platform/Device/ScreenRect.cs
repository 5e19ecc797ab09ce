namespace Ovrane.Platform.Device;

/// <summary>A rectangle in screen pixels, origin at the top-left corner of the window.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public bool Contains(float x, float y) => x >= X && x < Right && y >= Y && y < Bottom;
}
