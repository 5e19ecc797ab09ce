using System.Collections;
using Ovrane.Platform.Coroutines;

namespace Ovrane.Platform.Scenes;

/// <summary>
/// Behaviour attached to a <see cref="Scenes.SceneObject"/>. The engine calls only the callbacks
/// that a subclass overrides, in this order through the component's life:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the component first sits on an object that is active in the hierarchy;</item>
/// <item><see cref="OnEnable"/> each time it becomes enabled on an active object (right after <see cref="Awake"/> the first time);</item>
/// <item><see cref="Start"/> once, at the start of the first frame in which it is enabled;</item>
/// <item>each frame: <see cref="FixedUpdate"/> for every physics step, then <see cref="Update"/>, then <see cref="LateUpdate"/> after all per-frame work;</item>
/// <item><see cref="OnDisable"/> each time it stops being enabled, and before destruction;</item>
/// <item><see cref="OnDestroy"/> once, when it or its object is destroyed (at the end of the frame, or at once for an immediate destruction), if it was ever awake.</item>
/// </list>
/// An exception thrown by a callback is logged with its stack and does not stop the pass.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    public string Name => SceneObject.Name;

    public Engine Engine => SceneObject.Engine;

    /// <summary>The component's own switch; a disabled component gets no per-step callbacks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            if (!IsDestroyed && SceneObject is not null)
            {
                Engine.Lifecycle.Refresh(this);
            }
        }
    }

    /// <summary>True while enabled on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsLive;

    public bool IsDestroyed { get; internal set; }

    internal bool IsAwake { get; set; }

    internal bool IsStarted { get; set; }

    internal bool IsLive { get; set; }

    internal bool IsPendingStart { get; set; }

    internal Callbacks Callbacks { get; set; }

    internal void SetEnabledWhileDetached(bool enabled) => _enabled = enabled;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Starts a coroutine owned by this component: it stops when the component is destroyed or stops being enabled.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Engine.Coroutines.Start(routine, this);

    public void StopCoroutine(Coroutine coroutine) => coroutine.Stop();

    public void StopAllCoroutines() => Engine.Coroutines.StopAll(this);

    /// <summary>Destroys this component at the end of the frame.</summary>
    public void Destroy() => Engine.Lifecycle.DestroyLater(this);

    public void DestroyImmediate() => Engine.Lifecycle.DestroyNow(this);

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    // The loop calls these; subclasses override the protected callbacks above.
    internal void RunAwake() => Awake();

    internal void RunOnEnable() => OnEnable();

    internal void RunStart() => Start();

    internal void RunUpdate() => Update();

    internal void RunFixedUpdate() => FixedUpdate();

    internal void RunLateUpdate() => LateUpdate();

    internal void RunOnDisable() => OnDisable();

    internal void RunOnDestroy() => OnDestroy();

    public override string ToString() => SceneObject is null ? GetType().Name : $"{SceneObject.Name} ({GetType().Name})";
}
