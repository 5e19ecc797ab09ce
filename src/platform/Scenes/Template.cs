namespace Ovrane.Platform.Scenes;

/// <summary>A template: the data of one object tree, instantiated into scenes as fresh copies.</summary>
public sealed class Template
{
    public Template(SceneData data)
    {
        if (data.Objects.Count != 1)
        {
            throw new SceneFormatException($"The template '{data.Name}' must hold exactly one root object, not {data.Objects.Count}.");
        }
        Data = data;
    }

    public string Name => Data.Name;

    public SceneData Data { get; }

    public static Template Parse(string json, string name = "Template") => new(SceneFile.Parse(json, name));
}
