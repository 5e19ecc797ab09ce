namespace Ovrane.Platform.Ui.Elements;

public enum CanvasRenderMode
{
    /// <summary>The canvas covers the whole screen and is drawn over everything, without a camera.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>The canvas covers its camera's pixel rectangle.</summary>
    ScreenSpaceCamera = 1,
}
