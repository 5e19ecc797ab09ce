using System.Numerics;
using Ovrane.Platform.Basics;

namespace Ovrane.Platform.Ui.Rendering;

/// <summary>
/// One vertex of a graphic's mesh: position in the graphic's own space (canvas units, y up,
/// the pivot at the origin), normal, tangent, 8-bit colour and four 4-component texture
/// coordinate channels. Channel 0 holds the texture coordinates the backends sample; channels
/// 1 to 3 carry extra data for shaders.
/// </summary>
public struct UiVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector4 Tangent;
    public Color32 Color;
    public Vector4 Uv0;
    public Vector4 Uv1;
    public Vector4 Uv2;
    public Vector4 Uv3;

    /// <summary>A white vertex at the origin facing the viewer.</summary>
    public static UiVertex Default => new()
    {
        Normal = new Vector3(0, 0, -1),
        Tangent = new Vector4(1, 0, 0, -1),
        Color = Color32.White,
    };

    public static UiVertex At(Vector2 position, Color32 color, Vector2 uv)
    {
        UiVertex v = Default;
        v.Position = new Vector3(position, 0);
        v.Color = color;
        v.Uv0 = new Vector4(uv, 0, 0);
        return v;
    }
}
