namespace Ovrane.Platform.Ui.Elements;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ConstantScale"/> screen pixels.</summary>
    ConstantPixelSize = 0,

    /// <summary>The canvas scales so that its reference resolution fits the screen, matching width, height or a blend.</summary>
    ScaleWithScreenSize = 1,
}
