namespace Ovrane.Platform.Ui.Rendering;

/// <summary>
/// A named drawing program that materials refer to. The backends draw every shader with the
/// textured, vertex-coloured pipeline; the name and the material's properties are what a
/// dedicated program would read.
/// </summary>
public sealed class Shader
{
    internal Shader(string name)
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>The shader registered under <paramref name="name"/> in the current engine, or null.</summary>
    public static Shader? Find(string name) => Engine.Current.Ui.Shaders.Find(name);

    public override string ToString() => Name;
}
