namespace Ovrane.Platform.Scenes;

/// <summary>
/// The loaded scenes of one engine. There is always an active scene (new objects go there) and a
/// scene of survivors that single-mode loads leave alone.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly List<Scene> _scenes = [];

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        Survivors = new Scene("KeptAcrossScenes", null, isSurvivors: true);
        ActiveScene = CreateScene("Empty");
    }

    /// <summary>Fired after a scene has been loaded and its objects have had their creation callbacks.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects kept across scene changes; it is never unloaded.</summary>
    public Scene Survivors { get; }

    /// <summary>The loaded scenes in load order, without the survivors' scene.</summary>
    public IReadOnlyList<Scene> LoadedScenes => _scenes;

    public Scene CreateScene(string name)
    {
        var scene = new Scene(name, null);
        _scenes.Add(scene);
        return scene;
    }

    public void SetActiveScene(Scene scene)
    {
        if (!_scenes.Contains(scene))
        {
            throw new InvalidOperationException($"The scene '{scene.Name}' is not loaded.");
        }
        ActiveScene = scene;
    }

    /// <summary>Loads a scene file; see <see cref="Load(SceneData, LoadSceneMode, string?)"/>.</summary>
    public Scene LoadFile(string path, LoadSceneMode mode = LoadSceneMode.Single)
    {
        SceneData data = SceneFile.Read(path);
        return Load(data, mode, path);
    }

    /// <summary>
    /// Builds a scene from its data. In single mode every loaded scene is destroyed first (the
    /// survivors stay) and the new scene becomes the active one.
    /// </summary>
    public Scene Load(SceneData data, LoadSceneMode mode = LoadSceneMode.Single, string? path = null)
    {
        // Build first so a scene that fails to build leaves the loaded scenes untouched.
        List<SceneObject> roots = SceneBuilder.Build(_engine, data.Objects);
        if (mode == LoadSceneMode.Single)
        {
            foreach (Scene old in _scenes.ToArray())
            {
                UnloadCore(old);
            }
        }
        var scene = new Scene(data.Name, path);
        _scenes.Add(scene);
        if (mode == LoadSceneMode.Single || ActiveScene is null || !ActiveScene.IsLoaded)
        {
            ActiveScene = scene;
        }
        foreach (SceneObject root in roots)
        {
            scene.AddRoot(root);
        }
        foreach (SceneObject root in roots)
        {
            _engine.Lifecycle.RefreshHierarchy(root);
        }
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    /// <summary>Destroys a scene's objects now and removes it from the loaded scenes.</summary>
    public void Unload(Scene scene)
    {
        if (UnloadCore(scene) && ActiveScene == scene)
        {
            ActiveScene = _scenes.Count > 0 ? _scenes[^1] : CreateScene("Empty");
        }
    }

    private bool UnloadCore(Scene scene)
    {
        if (scene.IsSurvivors || !_scenes.Remove(scene))
        {
            return false;
        }
        foreach (SceneObject root in scene.RootObjects.ToArray())
        {
            _engine.Lifecycle.DestroyNow(root);
        }
        scene.IsLoaded = false;
        SceneUnloaded?.Invoke(scene);
        return true;
    }

    /// <summary>
    /// Finds an active object: by name anywhere in the loaded scenes, or, when the text holds a
    /// slash, by a path from a root ("Canvas/Buttons/Ok").
    /// </summary>
    public SceneObject? FindObject(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            string trimmed = nameOrPath.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            string rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (SceneObject root in AllRoots())
            {
                if (root.Name == rootName && root.ActiveInHierarchy)
                {
                    SceneObject? found = slash < 0 ? root : root.Find(trimmed[(slash + 1)..]);
                    if (found is not null && found.ActiveInHierarchy)
                    {
                        return found;
                    }
                }
            }
            return null;
        }
        foreach (SceneObject root in AllRoots())
        {
            SceneObject? found = FindByName(root, nameOrPath);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The first enabled component of type T on an active object, in scene and hierarchy order.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (SceneObject root in AllRoots())
        {
            T? found = FindFirstIn<T>(root);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every root of the loaded scenes, survivors last.</summary>
    public IEnumerable<SceneObject> AllRoots()
    {
        foreach (Scene scene in _scenes)
        {
            foreach (SceneObject root in scene.RootObjects)
            {
                yield return root;
            }
        }
        foreach (SceneObject root in Survivors.RootObjects)
        {
            yield return root;
        }
    }

    internal void MoveToSurvivors(SceneObject root)
    {
        if (root.OwnerScene == Survivors)
        {
            return;
        }
        root.OwnerScene?.RemoveRoot(root);
        Survivors.AddRoot(root);
        _engine.Lifecycle.RefreshHierarchy(root);
    }

    private static SceneObject? FindByName(SceneObject node, string name)
    {
        if (!node.ActiveInHierarchy)
        {
            return null;
        }
        if (node.Name == name)
        {
            return node;
        }
        foreach (SceneObject child in node.Children)
        {
            SceneObject? found = FindByName(child, name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static T? FindFirstIn<T>(SceneObject node) where T : class
    {
        if (!node.ActiveInHierarchy)
        {
            return null;
        }
        foreach (Component c in node.Components)
        {
            if (c is T match && c.IsActiveAndEnabled)
            {
                return match;
            }
        }
        foreach (SceneObject child in node.Children)
        {
            T? found = FindFirstIn<T>(child);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }
}
