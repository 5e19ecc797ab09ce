namespace Ovrane.Platform.Ui.Elements;

/// <summary>Vertex channels that a canvas passes to shaders beyond position, colour and the first texture coordinates.</summary>
[Flags]
public enum ShaderChannels
{
    None = 0,
    TexCoord1 = 1,
    TexCoord2 = 2,
    TexCoord3 = 4,
    Normal = 8,
    Tangent = 16,
}
