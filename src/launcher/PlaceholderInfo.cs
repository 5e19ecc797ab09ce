using Ovrane.Platform.Logging;
using Ovrane.Platform.Scenes;

namespace Ovrane.Launcher;

/// <summary>Announces the placeholder scene until the launcher's own scenes take its place.</summary>
public sealed class PlaceholderInfo : Component
{
    public string Title = "Ovrane";

    protected override void Start()
    {
        Log.Info($"{Title}: the placeholder scene '{SceneObject.Scene?.Name}' is running ({SceneObject.Root.Children.Count} objects under '{SceneObject.Root.Name}').");
    }
}
