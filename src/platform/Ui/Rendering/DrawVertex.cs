namespace Ovrane.Platform.Ui.Rendering;

/// <summary>A vertex ready for a backend: screen pixels from the top-left corner, y down; texture coordinates; final colour.</summary>
public struct DrawVertex
{
    public float X;
    public float Y;
    public float U;
    public float V;
    public Color32 Color;
}
