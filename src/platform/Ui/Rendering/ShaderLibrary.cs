namespace Ovrane.Platform.Ui.Rendering;

/// <summary>The shaders an engine knows, by name.</summary>
public sealed class ShaderLibrary
{
    /// <summary>The shader of graphics that have no material of their own.</summary>
    public const string DefaultName = "UI/Default";

    private readonly Dictionary<string, Shader> _byName = new(StringComparer.Ordinal);

    internal ShaderLibrary()
    {
        Default = Register(DefaultName);
    }

    public Shader Default { get; }

    /// <summary>Registers a shader name, or returns the shader already registered under it.</summary>
    public Shader Register(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (!_byName.TryGetValue(name, out Shader? shader))
        {
            shader = new Shader(name);
            _byName.Add(name, shader);
        }
        return shader;
    }

    public Shader? Find(string name) => name is not null && _byName.TryGetValue(name, out Shader? shader) ? shader : null;
}
