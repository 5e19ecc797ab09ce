/*
 * Keeps the object tree of a scene and the components on it, and offers searches through both. A
 * child is tied to its parent by Parent and the parent's child list, which InsertChild and Detach
 * change together, while a root is tied to its scene by OwnerScene. Changes to the tree or to the
 * active flag are made first and then handed to the engine's Lifecycle to refresh. Building code
 * can instead use the internal members that skip the refresh, and must see to it afterwards.
 */
namespace Ovrane.Platform.Scenes;

/// <summary>
/// A named node of a scene: it has a parent (or is a root of its scene), children in order,
/// components, and an active flag of its own. It is active in the hierarchy when it and every
/// ancestor are active.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    /// <summary>Creates an object in the engine's active scene, or under <paramref name="parent"/>.</summary>
    public SceneObject(string name = "Object", SceneObject? parent = null)
        : this(parent?.Engine ?? Engine.Current, name)
    {
        if (parent is null)
        {
            Engine.Scenes.ActiveScene.AddRoot(this);
        }
        else
        {
            parent.InsertChild(this, parent._children.Count);
        }
        // Set directly rather than through a refresh, since a new object has no components or
        // children to update. Under an inactive parent it starts inactive although its own flag is
        // true.
        ActiveInHierarchy = _activeSelf && (parent?.ActiveInHierarchy ?? true);
    }

    /// <summary>Creates a detached object that takes no callbacks until it is attached.</summary>
    internal SceneObject(Engine engine, string name)
    {
        // Parent and OwnerScene stay null, so IsAttached is false, and ActiveInHierarchy stays
        // false until something sets it.
        Engine = engine;
        Name = name;
    }

    public Engine Engine { get; }

    public string Name { get; set; }

    public SceneObject? Parent { get; private set; }

    /// <summary>The scene this object belongs to; null while detached or after destruction.</summary>
    public Scene? Scene => Root.OwnerScene;

    /// <summary>
    /// Climbs the Parent links, so a root or a detached object returns itself. Scene and IsAttached
    /// go through here, which is why descendants need no scene reference of their own.
    /// </summary>
    public SceneObject Root
    {
        get
        {
            SceneObject node = this;
            while (node.Parent is not null)
            {
                node = node.Parent;
            }
            return node;
        }
    }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// A stored result, not worked out on reading: it must be refreshed whenever this object's
    /// flag, an ancestor's flag or the parent changes, because the searches below rely on it.
    /// </summary>
    public bool ActiveInHierarchy { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>
    /// The position among the parent's children, or among the scene's roots for a root; -1 for a
    /// detached object.
    /// </summary>
    public int SiblingIndex => Parent is not null ? Parent._children.IndexOf(this) : OwnerScene?.RootIndexOf(this) ?? -1;

    /// <summary>
    /// Read through Root by Scene and IsAttached, so moving a root to another scene takes its whole
    /// subtree along.
    /// </summary>
    internal Scene? OwnerScene { get; set; }

    internal bool IsAttached => Root.OwnerScene is not null;

    internal bool MarkedForDestroy { get; set; }

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }
        _activeSelf = active;
        Engine.Lifecycle.RefreshHierarchy(this);
    }

    /// <summary>Moves this object under <paramref name="parent"/>, or to the roots of its scene when null.</summary>
    public void SetParent(SceneObject? parent, int index = -1)
    {
        ThrowIfDestroyed();
        // Without an index, the same parent means nothing to do. With an index of 0 or more the
        // call goes on, which is how SetSiblingIndex reorders.
        if (parent == Parent && index < 0)
        {
            return;
        }
        // Walks up from the new parent; meeting this object, or starting at it, would close a loop
        // in which Root never ends. The checks come before Detach, so a refused move leaves the
        // tree unchanged.
        for (SceneObject? p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
            }
        }
        if (parent is not null && parent.Engine != Engine)
        {
            throw new InvalidOperationException("Objects of different engines cannot be joined.");
        }
        // Must be read before Detach: a child cut from its parent becomes its own root and can no
        // longer reach the scene through its old one.
        Scene? scene = Scene;
        Detach();
        if (parent is null)
        {
            (scene ?? Engine.Scenes.ActiveScene).AddRoot(this, index);
        }
        else
        {
            // The index counts after the removal above. With children A, B, C, moving A to index 1
            // leaves B, C and then gives B, A, C.
            parent.InsertChild(this, index < 0 ? parent._children.Count : index);
        }
        Engine.Lifecycle.RefreshHierarchy(this);
    }

    /// <summary>
    /// Negative values become 0, because SetParent would take them as "no index given" and leave
    /// the object where it is.
    /// </summary>
    public void SetSiblingIndex(int index) => SetParent(Parent, Math.Max(0, index));

    public SceneObject GetChild(int index) => _children[index];

    /// <summary>Finds a descendant by a slash-separated path of names, such as "Buttons/Ok/Text".</summary>
    public SceneObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        SceneObject? node = this;
        // Empty parts are dropped, so "/Ok//Text" means "Ok/Text", and a path without names
        // returns this object. Each step takes the first child of that name and does not go back
        // to try a later one with the same name.
        foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node.FindChild(part);
            if (node is null)
            {
                return null;
            }
        }
        return node;
    }

    /// <summary>
    /// Looks at direct children only, in order, with an exact case-sensitive match; inactive
    /// children are found too.
    /// </summary>
    public SceneObject? FindChild(string name)
    {
        foreach (SceneObject child in _children)
        {
            if (child.Name == name)
            {
                return child;
            }
        }
        return null;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        }
        // Needs a public parameterless constructor; Activator throws when the type has none.
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component component)
    {
        ThrowIfDestroyed();
        // Attached before the refresh, so that Lifecycle gets a component that already knows its
        // object and its callbacks.
        AttachComponent(component);
        Engine.Lifecycle.Refresh(component);
        return component;
    }

    /// <summary>Adds a component without running any callback; used while building objects.</summary>
    internal void AttachComponent(Component component)
    {
        component.SceneObject = this;
        // Looked up by the runtime type, so a component passed in as a plain Component still gets
        // the callbacks of its own class.
        component.Callbacks = ComponentCallbacks.For(component.GetType());
        _components.Add(component);
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>
    /// T may be an interface or a base class; the first match in the order of adding wins, and
    /// destroyed components still in the list are passed over.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                return match;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (Component c in _components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                found.Add(match);
            }
        }
        return found;
    }

    /// <summary>The first component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole subtree, since nothing below it can be
        // active in the hierarchy.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (SceneObject child in _children)
        {
            T? found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return found;
    }

    /// <summary>
    /// Starts with this object itself and climbs to the root, whether or not the objects on the way
    /// are active.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (SceneObject? node = this; node is not null; node = node.Parent)
        {
            T? found = node.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Keeps this object's whole tree alive across single-mode scene loads.</summary>
    public void KeepAcrossScenes()
    {
        ThrowIfDestroyed();
        Engine.Scenes.MoveToSurvivors(Root);
    }

    /// <summary>Destroys this object and its subtree at the end of the frame.</summary>
    public void Destroy() => Engine.Lifecycle.DestroyLater(this);

    /// <summary>Destroys this object and its subtree now, running the callbacks before returning.</summary>
    public void DestroyImmediate() => Engine.Lifecycle.DestroyNow(this);

    public override string ToString() => Name;

    /// <summary>
    /// Only stores the flag; whoever attaches the object must refresh the hierarchy for it to take
    /// effect.
    /// </summary>
    internal void SetActiveSelfWhileDetached(bool active) => _activeSelf = active;

    /// <summary>
    /// The child must have left its former parent or scene already, as nothing is removed here. The
    /// index is clamped: 9 in a list of three appends at 3.
    /// </summary>
    internal void InsertChild(SceneObject child, int index)
    {
        child.Parent = this;
        _children.Insert(Math.Clamp(index, 0, _children.Count), child);
    }

    /// <summary>
    /// Cuts only the link upwards, so the subtree stays whole. It does nothing for an object that
    /// is already detached, and leaves the refresh to the caller.
    /// </summary>
    internal void Detach()
    {
        if (Parent is not null)
        {
            Parent._children.Remove(this);
            Parent = null;
        }
        else
        {
            OwnerScene?.RemoveRoot(this);
        }
    }

    /// <summary>
    /// Fills the caller's one list through the whole recursion, an object's own components before
    /// those of its children, so the result follows hierarchy order.
    /// </summary>
    internal void CollectInChildren<T>(List<T> found, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        foreach (Component c in _components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                found.Add(match);
            }
        }
        foreach (SceneObject child in _children)
        {
            child.CollectInChildren(found, includeInactive);
        }
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"The object '{Name}' has been destroyed.");
        }
    }
}
