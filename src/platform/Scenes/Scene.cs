namespace Ovrane.Platform.Scenes;

/// <summary>A loaded scene: a name, the file it came from, and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];

    internal Scene(string name, string? path, bool isSurvivors = false)
    {
        Name = name;
        Path = path;
        IsSurvivors = isSurvivors;
    }

    public string Name { get; }

    /// <summary>The scene file this scene was loaded from, if any.</summary>
    public string? Path { get; }

    public bool IsLoaded { get; internal set; } = true;

    /// <summary>True for the scene that holds the objects kept across scene changes.</summary>
    public bool IsSurvivors { get; }

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    public override string ToString() => Name;

    internal void AddRoot(SceneObject root, int index = -1)
    {
        root.OwnerScene = this;
        _roots.Insert(index < 0 || index > _roots.Count ? _roots.Count : index, root);
    }

    internal void RemoveRoot(SceneObject root)
    {
        _roots.Remove(root);
        root.OwnerScene = null;
    }

    internal int RootIndexOf(SceneObject root) => _roots.IndexOf(root);
}
