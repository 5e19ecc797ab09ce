namespace Ovrane.Platform.Text;

/// <summary>Where the text block sits in its rectangle: upper, middle or lower, and left, center or right.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
