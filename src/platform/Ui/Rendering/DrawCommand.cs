namespace Ovrane.Platform.Ui.Rendering;

/// <summary>A run of triangles of a draw list that share one texture and one material.</summary>
public readonly record struct DrawCommand(Texture2D Texture, Material Material, int IndexStart, int IndexCount);
