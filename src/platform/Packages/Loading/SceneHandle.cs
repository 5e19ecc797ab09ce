using Ovrane.Platform.Scenes;

namespace Ovrane.Platform.Packages.Loading;

/// <summary>
/// The handle of a scene load. With activation on load the scene is built into the engine when
/// its file has been read; otherwise it waits, read and checked, for <see cref="ActivateScene"/>.
/// </summary>
public sealed class SceneHandle : HandleBase
{
    private readonly Engine _engine;
    private SceneData? _pending;
    private Action<SceneHandle>? _completed;

    internal SceneHandle(Engine engine, string location, LoadSceneMode mode, bool activateOnLoad)
        : base(location)
    {
        _engine = engine;
        Mode = mode;
        ActivateOnLoad = activateOnLoad;
    }

    public LoadSceneMode Mode { get; }

    public bool ActivateOnLoad { get; }

    /// <summary>The loaded scene once it is built; null before, after a failure and while it waits for activation.</summary>
    public Scene? SceneObject { get; private set; }

    /// <summary>True when the scene's file has been read and the scene waits for <see cref="ActivateScene"/>.</summary>
    public bool IsWaitingForActivation => _pending is not null;

    public event Action<SceneHandle>? Completed
    {
        add
        {
            if (IsDone)
            {
                value?.Invoke(this);
                return;
            }
            _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Builds a scene that was loaded without activation; false when there is none waiting. Main thread only.</summary>
    public bool ActivateScene()
    {
        if (_pending is not SceneData data)
        {
            return false;
        }
        _pending = null;
        try
        {
            SceneObject = _engine.Scenes.Load(data, Mode, Location);
            Complete(null);
        }
        catch (SceneFormatException e)
        {
            Complete($"The scene \"{Location}\" cannot be built: {e.Message}");
        }
        return true;
    }

    internal void Loaded(SceneData data)
    {
        _pending = data;
        if (ActivateOnLoad)
        {
            ActivateScene();
        }
    }

    private protected override void OnReleased() => _pending = null;

    private protected override void OnCompleted()
    {
        Action<SceneHandle>? completed = _completed;
        _completed = null;
        completed?.Invoke(this);
    }
}
