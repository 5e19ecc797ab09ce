namespace Ovrane.Platform.Ui.Widgets;

public enum ImageType
{
    /// <summary>The whole texture stretched over the rectangle.</summary>
    Simple = 0,

    /// <summary>Nine slices: corners keep their size, edges stretch along one axis, the centre along both.</summary>
    Sliced = 1,

    /// <summary>The texture cut at <see cref="Image.FillAmount"/> from the left.</summary>
    Filled = 2,
}
