using System.Numerics;
using Ovrane.Platform.Basics;

namespace Ovrane.Platform.Ui.Rendering;

/// <summary>
/// A shader with values for its named properties: colours, floats and 4-vectors. Each material
/// has an identity of its own, so code can tell whether a graphic still uses the material it
/// made for it.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";

    private static int _nextId;

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private Shader _shader;
    private Texture2D? _mainTexture;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shader = shader;
        Name = shader.Name;
        InstanceId = Interlocked.Increment(ref _nextId);
    }

    /// <summary>A copy of <paramref name="source"/> with an identity of its own.</summary>
    public Material(Material source)
        : this(source.Shader)
    {
        Name = source.Name;
        MainTexture = source.MainTexture;
        foreach ((string key, Color value) in source._colors)
        {
            _colors[key] = value;
        }
        foreach ((string key, float value) in source._floats)
        {
            _floats[key] = value;
        }
        foreach ((string key, Vector4 value) in source._vectors)
        {
            _vectors[key] = value;
        }
    }

    public int InstanceId { get; }

    public string Name { get; set; }

    public Shader Shader
    {
        get => _shader;
        set
        {
            _shader = value;
            Version++;
        }
    }

    public Texture2D? MainTexture
    {
        get => _mainTexture;
        set
        {
            _mainTexture = value;
            Version++;
        }
    }

    /// <summary>Grows with every change of the shader, the main texture or a property, so a backend can tell that a frame drawn with the material looks the same.</summary>
    public int Version { get; private set; }

    /// <summary>The "_Color" property; white when unset.</summary>
    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public void SetColor(string name, Color value)
    {
        _colors[Checked(name)] = value;
        Version++;
    }

    /// <summary>The colour property, or white when it was never set.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(Checked(name), out Color value) ? value : Color.White;

    public void SetFloat(string name, float value)
    {
        _floats[Checked(name)] = value;
        Version++;
    }

    public float GetFloat(string name) => _floats.TryGetValue(Checked(name), out float value) ? value : 0f;

    public void SetVector(string name, Vector4 value)
    {
        _vectors[Checked(name)] = value;
        Version++;
    }

    public Vector4 GetVector(string name) => _vectors.TryGetValue(Checked(name), out Vector4 value) ? value : Vector4.Zero;

    /// <summary>True when a colour, float or vector property of that name has been set.</summary>
    public bool HasProperty(string name) => _colors.ContainsKey(name) || _floats.ContainsKey(name) || _vectors.ContainsKey(name);

    public override string ToString() => $"{Name} #{InstanceId}";

    private static string Checked(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return name;
    }
}
