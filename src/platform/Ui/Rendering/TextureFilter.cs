namespace Ovrane.Platform.Ui.Rendering;

public enum TextureFilter
{
    /// <summary>Blends the four nearest texels; for pictures drawn at any scale.</summary>
    Bilinear = 0,

    /// <summary>Takes the nearest texel; for pixel art and for glyphs drawn at their own size.</summary>
    Point = 1,
}
