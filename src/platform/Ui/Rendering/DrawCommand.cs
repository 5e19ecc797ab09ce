namespace Ovrane.Platform.Ui.Rendering;

/// <summary>
/// A run of triangles of a draw list that share one texture and one material, drawn by a canvas
/// of <paramref name="PixelsPerUnit"/> screen pixels per canvas unit (shaders with widths in
/// canvas units need it).
/// </summary>
public readonly record struct DrawCommand(Texture2D Texture, Material Material, int IndexStart, int IndexCount, float PixelsPerUnit = 1f);
