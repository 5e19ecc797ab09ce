using Ovrane.Platform.Async;
using Ovrane.Platform.Coroutines;
using Ovrane.Platform.Logging;
using Ovrane.Platform.Loop;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Tweens;

namespace Ovrane.Platform;

/// <summary>
/// Holds every piece of platform state: time, the loop, scenes, the log, async and coroutines,
/// tweens and the platform services. Tests create a fresh engine each; code without an engine at
/// hand reaches the current one through <see cref="Current"/>.
/// </summary>
public sealed partial class Engine : IDisposable
{
    private static readonly AsyncLocal<Engine?> _flowCurrent = new();
    private static Engine? _globalCurrent;

    private readonly SynchronizationContext? _previousContext;
    private bool _disposed;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Paths = options.Paths ?? AppPaths.Default();
        Logger = new Logger();
        if (options.LogToConsole)
        {
            Logger.AddSink(new ConsoleLogSink());
        }
        if (options.LogToFile)
        {
            Logger.AddSink(new RollingFileLogSink(Paths.LogFolder));
        }
        Time = new EngineTime(options.Clock ?? new SystemClock());
        Lifecycle = new Lifecycle(Logger);
        Scenes = new SceneManager(this);
        Coroutines = new CoroutineRunner(this);
        Tweens = new TweenRunner(this);
        FrameWaits = new FrameWaits();
        Loop = new PlayerLoop(this);
        ReportErrorAction = ReportError;
        MainThread = new MainThreadContext(Environment.CurrentManagedThreadId, ReportErrorAction);

        AssetResolver = (name, type) => Resources.ResolveForScene(name, type);

        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        _flowCurrent.Value = this;
        if (options.MakeGlobal)
        {
            _globalCurrent = this;
        }
    }

    /// <summary>The engine of the running flow, else the process's engine; fails when there is none.</summary>
    public static Engine Current => CurrentOrNull ?? throw new InvalidOperationException("No engine is running.");

    public static Engine? CurrentOrNull
    {
        get
        {
            Engine? flow = _flowCurrent.Value;
            return flow is { _disposed: false } ? flow : _globalCurrent is { _disposed: false } global ? global : null;
        }
    }

    public AppPaths Paths { get; }

    public Logger Logger { get; }

    public EngineTime Time { get; }

    public SceneManager Scenes { get; }

    public CoroutineRunner Coroutines { get; }

    public TweenRunner Tweens { get; }

    public PlayerLoop Loop { get; }

    /// <summary>The main thread's synchronization context; post to it to run on the main thread.</summary>
    public MainThreadContext MainThread { get; }

    /// <summary>Set when something asked the app to quit; the host ends its loop after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Finds a built-in resource for a scene field that names one; set by the resources service.</summary>
    public Func<string, Type, object?>? AssetResolver { get; set; }

    internal Lifecycle Lifecycle { get; }

    internal FrameWaits FrameWaits { get; }

    // Made once so the loop hands it on each frame without allocating a delegate.
    internal Action<Exception> ReportErrorAction { get; }

    /// <summary>Runs one frame.</summary>
    public void Tick() => Loop.Tick();

    /// <summary>Instantiates a template under <paramref name="parent"/>, or as a root of the active scene.</summary>
    public SceneObject Instantiate(Template template, SceneObject? parent = null) => Instantiator.FromTemplate(this, template, parent);

    /// <summary>Deep-copies a live object tree under <paramref name="parent"/>, or as a root of the active scene.</summary>
    public SceneObject Instantiate(SceneObject original, SceneObject? parent = null) => Instantiator.Copy(this, original, parent);

    public event Action? Quitting;

    /// <summary>Asks the host to end the app after the current frame.</summary>
    public void RequestQuit()
    {
        if (QuitRequested)
        {
            return;
        }
        QuitRequested = true;
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception e)
        {
            ReportError(e);
        }
        Logger.Flush();
    }

    /// <summary>Makes this engine the current one for the calling flow (and its awaits).</summary>
    public void MakeCurrent() => _flowCurrent.Value = this;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        foreach (Scene scene in Scenes.LoadedScenes.ToArray())
        {
            Scenes.Unload(scene);
        }
        foreach (SceneObject root in Scenes.Survivors.RootObjects.ToArray())
        {
            Lifecycle.DestroyNow(root);
        }
        FrameWaits.CancelAll();
        _packages?.Dispose();
        _http?.Dispose();
        _audio?.Dispose();
        _disposed = true;
        if (SynchronizationContext.Current == MainThread)
        {
            SynchronizationContext.SetSynchronizationContext(_previousContext);
        }
        if (_globalCurrent == this)
        {
            _globalCurrent = null;
        }
        Logger.Dispose();
    }

    internal object? ResolveAsset(string name, Type type) => AssetResolver?.Invoke(name, type);

    internal void ReportError(Exception e) => Logger.Exception(e);

    internal void EnsureMainThreadContext()
    {
        if (SynchronizationContext.Current != MainThread && MainThread.IsMainThread)
        {
            SynchronizationContext.SetSynchronizationContext(MainThread);
        }
    }
}
