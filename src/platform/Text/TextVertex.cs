using System.Numerics;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Ui;

namespace Ovrane.Platform.Text;

/// <summary>
/// One corner of a glyph quad: position in the generator's pixel space (y up, the rectangle's
/// pivot at the origin), colour, and texture coordinates into the font's atlas (u to the right,
/// v downwards from the atlas's top row).
/// </summary>
public struct TextVertex
{
    public Vector2 Position;
    public Color32 Color;
    public Vector2 Uv;

    public TextVertex(Vector2 position, Color32 color, Vector2 uv)
    {
        Position = position;
        Color = color;
        Uv = uv;
    }

    public override readonly string ToString() => $"({Position.X}, {Position.Y}) uv ({Uv.X}, {Uv.Y}) {Color}";
}
