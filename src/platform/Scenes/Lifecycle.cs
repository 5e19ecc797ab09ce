using Ovrane.Platform.Logging;

namespace Ovrane.Platform.Scenes;

/// <summary>
/// Runs component callbacks and keeps the per-step callback lists. Components that become
/// enabled, and objects and components destroyed mid-frame, go to pending lists that are
/// flushed at one place, the top of the next tick, so a pass never sees its list change under it.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Logger _log;
    private readonly CallbackList _fixedUpdate = new();
    private readonly CallbackList _update = new();
    private readonly CallbackList _lateUpdate = new();
    private readonly List<Component> _pendingStart = [];
    private readonly List<Component> _starting = [];
    private readonly List<object> _pendingDestroy = [];
    private bool _listsHoldDestroyed;

    public Lifecycle(Logger log)
    {
        _log = log;
    }

    /// <summary>Fired for each component as it is destroyed, after its callbacks.</summary>
    public event Action<Component>? ComponentDestroyed;

    public int UpdateCount => _update.Count;

    // ---- State changes ----

    /// <summary>Brings one component's callbacks in line with its object's state.</summary>
    public void Refresh(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        SceneObject obj = c.SceneObject;
        if (!c.IsAwake && obj.ActiveInHierarchy)
        {
            c.IsAwake = true;
            if ((c.Callbacks & Callbacks.Awake) != 0)
            {
                Invoke(c, Callbacks.Awake);
            }
        }
        bool shouldBeLive = !c.IsDestroyed && c.IsAwake && c.Enabled && obj.ActiveInHierarchy && !obj.IsDestroyed;
        if (shouldBeLive && !c.IsLive)
        {
            c.IsLive = true;
            if (!c.IsStarted && !c.IsPendingStart)
            {
                c.IsPendingStart = true;
                _pendingStart.Add(c);
            }
            if ((c.Callbacks & Callbacks.OnEnable) != 0)
            {
                Invoke(c, Callbacks.OnEnable);
            }
        }
        else if (!shouldBeLive && c.IsLive)
        {
            c.IsLive = false;
            c.Engine.Coroutines.StopAll(c);
            if ((c.Callbacks & Callbacks.OnDisable) != 0)
            {
                Invoke(c, Callbacks.OnDisable);
            }
        }
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="obj"/>, parents before children.</summary>
    public void RefreshHierarchy(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        bool active = obj.ActiveSelf && obj.IsAttached && (obj.Parent?.ActiveInHierarchy ?? true);
        obj.ActiveInHierarchy = active;
        foreach (Component c in obj.Components.ToArray())
        {
            Refresh(c);
        }
        foreach (SceneObject child in obj.Children.ToArray())
        {
            RefreshHierarchy(child);
        }
    }

    public void DestroyLater(object target)
    {
        switch (target)
        {
            case SceneObject o when !o.IsDestroyed && !o.MarkedForDestroy:
                o.MarkedForDestroy = true;
                _pendingDestroy.Add(o);
                break;
            case Component c when !c.IsDestroyed:
                if (!_pendingDestroy.Contains(c))
                {
                    _pendingDestroy.Add(c);
                }
                break;
        }
    }

    public void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        obj.MarkedForDestroy = true;
        DisableTree(obj);
        DestroyTree(obj);
        obj.Detach();
    }

    public void DestroyNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        if (c.IsLive)
        {
            c.IsLive = false;
            c.Engine.Coroutines.StopAll(c);
            if ((c.Callbacks & Callbacks.OnDisable) != 0)
            {
                Invoke(c, Callbacks.OnDisable);
            }
        }
        Finish(c);
        c.SceneObject.RemoveComponent(c);
    }

    // ---- The loop's entry points ----

    /// <summary>Removals, then additions, then the first-frame callbacks of the components added.</summary>
    public void FlushPending()
    {
        if (_listsHoldDestroyed)
        {
            _fixedUpdate.RemoveDestroyed();
            _update.RemoveDestroyed();
            _lateUpdate.RemoveDestroyed();
            _listsHoldDestroyed = false;
        }
        if (_pendingStart.Count == 0)
        {
            return;
        }
        _starting.Clear();
        int kept = 0;
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            Component c = _pendingStart[i];
            if (c.IsDestroyed)
            {
                c.IsPendingStart = false;
            }
            else if (!c.IsLive)
            {
                // Disabled again before its first frame: it starts when next enabled.
                _pendingStart[kept++] = c;
            }
            else
            {
                c.IsPendingStart = false;
                c.IsStarted = true;
                Register(c);
                _starting.Add(c);
            }
        }
        _pendingStart.RemoveRange(kept, _pendingStart.Count - kept);
        foreach (Component c in _starting)
        {
            if (c.IsLive && (c.Callbacks & Callbacks.Start) != 0)
            {
                Invoke(c, Callbacks.Start);
            }
        }
        _starting.Clear();
    }

    public void RunFixedUpdate() => RunPass<FixedUpdatePass>(_fixedUpdate);

    public void RunUpdate() => RunPass<UpdatePass>(_update);

    public void RunLateUpdate() => RunPass<LateUpdatePass>(_lateUpdate);

    /// <summary>Carries out the destructions asked for during the frame, including those that they ask for in turn.</summary>
    public void DestroyPending()
    {
        for (int i = 0; i < _pendingDestroy.Count; i++)
        {
            switch (_pendingDestroy[i])
            {
                case SceneObject o:
                    DestroyNow(o);
                    break;
                case Component c:
                    DestroyNow(c);
                    break;
            }
        }
        _pendingDestroy.Clear();
    }

    // ---- Internals ----

    private void RunPass<TPass>(CallbackList list) where TPass : struct, IPass
    {
        Component[] items = list.Items;
        int count = list.Count;
        int i = 0;
        while (i < count)
        {
            // The handler sits outside the inner loop so the common pass carries no per-item
            // exception frame; after a failure the pass resumes with the next component.
            try
            {
                for (; i < count; i++)
                {
                    Component c = items[i];
                    if (c.IsLive)
                    {
                        TPass.Run(c);
                    }
                }
            }
            catch (Exception e)
            {
                Report(items[i], TPass.Name, e);
                i++;
            }
        }
    }

    private void Register(Component c)
    {
        if ((c.Callbacks & Callbacks.FixedUpdate) != 0)
        {
            _fixedUpdate.Add(c);
        }
        if ((c.Callbacks & Callbacks.Update) != 0)
        {
            _update.Add(c);
        }
        if ((c.Callbacks & Callbacks.LateUpdate) != 0)
        {
            _lateUpdate.Add(c);
        }
    }

    private void DisableTree(SceneObject obj)
    {
        obj.ActiveInHierarchy = false;
        foreach (Component c in obj.Components.ToArray())
        {
            Refresh(c);
        }
        foreach (SceneObject child in obj.Children.ToArray())
        {
            DisableTree(child);
        }
    }

    private void DestroyTree(SceneObject obj)
    {
        obj.IsDestroyed = true;
        foreach (Component c in obj.Components.ToArray())
        {
            Finish(c);
        }
        foreach (SceneObject child in obj.Children.ToArray())
        {
            DestroyTree(child);
        }
    }

    private void Finish(Component c)
    {
        c.IsDestroyed = true;
        _listsHoldDestroyed = true;
        if (c.IsAwake && (c.Callbacks & Callbacks.OnDestroy) != 0)
        {
            Invoke(c, Callbacks.OnDestroy);
        }
        ComponentDestroyed?.Invoke(c);
    }

    private void Invoke(Component c, Callbacks which)
    {
        // Callbacks may run outside a frame (a scene loaded by hand); an await in them must still resume on the main thread.
        c.Engine.EnsureMainThreadContext();
        try
        {
            switch (which)
            {
                case Callbacks.Awake:
                    c.RunAwake();
                    break;
                case Callbacks.OnEnable:
                    c.RunOnEnable();
                    break;
                case Callbacks.Start:
                    c.RunStart();
                    break;
                case Callbacks.OnDisable:
                    c.RunOnDisable();
                    break;
                case Callbacks.OnDestroy:
                    c.RunOnDestroy();
                    break;
            }
        }
        catch (Exception e)
        {
            Report(c, which.ToString(), e);
        }
    }

    private void Report(Component c, string callback, Exception e) => _log.Exception(e, $"{c}: {callback} failed");

    // One struct per pass, so each pass compiles to its own loop with the call inlined.
    private interface IPass
    {
        public static abstract string Name { get; }

        public static abstract void Run(Component c);
    }

    private struct FixedUpdatePass : IPass
    {
        public static string Name => "FixedUpdate";

        public static void Run(Component c) => c.RunFixedUpdate();
    }

    private struct UpdatePass : IPass
    {
        public static string Name => "Update";

        public static void Run(Component c) => c.RunUpdate();
    }

    private struct LateUpdatePass : IPass
    {
        public static string Name => "LateUpdate";

        public static void Run(Component c) => c.RunLateUpdate();
    }
}
