using System.Numerics;
using Ovrane.Platform.Basics;

namespace Ovrane.Platform.Ui.Rendering;

/// <summary>A vertex ready for a backend: screen pixels from the top-left corner, y down; texture coordinates; final colour.</summary>
public struct DrawVertex
{
    public float X;
    public float Y;
    public float U;
    public float V;
    public Color32 Color;

    /// <summary>Texture coordinate channels 1 to 3 as the mesh has them, when the graphic's canvas passes them; zero otherwise.</summary>
    public Vector4 Uv1;
    public Vector4 Uv2;
    public Vector4 Uv3;
}
