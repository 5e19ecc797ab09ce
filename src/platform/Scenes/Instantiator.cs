/*
 * Builds a new object tree, from template data through SceneBuilder or by copying a live tree, and
 * puts it in the active scene or under a parent. A copy takes two passes: CopyTree makes the
 * objects and components and records which copy belongs to which original, then Copy carries the
 * member values across through Map. Place comes last on both paths, because attaching the tree is
 * what lets Awake and OnEnable run, and they must find their fields already filled.
 */
using System.Collections;

namespace Ovrane.Platform.Scenes;

/// <summary>Makes copies of templates and of live object trees.</summary>
internal static class Instantiator
{
    public static SceneObject FromTemplate(Engine engine, Template template, SceneObject? parent)
    {
        // Just the first object is placed and returned, so the template needs at least one; an
        // empty list fails at the index.
        SceneObject root = SceneBuilder.Build(engine, template.Data.Objects)[0];
        Place(engine, root, parent);
        return root;
    }

    /// <summary>
    /// Deep-copies a tree. References to objects and components inside the tree point at their
    /// copies; references outside it, and assets, are shared with the original.
    /// </summary>
    public static SceneObject Copy(Engine engine, SceneObject original, SceneObject? parent)
    {
        if (original.IsDestroyed)
        {
            throw new InvalidOperationException($"The object '{original.Name}' has been destroyed and cannot be copied.");
        }
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        SceneObject root = CopyTree(engine, original, null, map, pairs);
        // Values wait until the whole tree exists, since a member on the root may refer to a
        // grandchild.
        foreach ((Component from, Component to) in pairs)
        {
            foreach (SceneMember member in SceneMember.For(from.GetType()).Values)
            {
                member.Set(to, Map(member.Get(from), map));
            }
        }
        Place(engine, root, parent);
        return root;
    }

    private static SceneObject CopyTree(Engine engine, SceneObject from, SceneObject? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(engine, from.Name);
        copy.SetActiveSelfWhileDetached(from.ActiveSelf);
        parent?.InsertChild(copy, parent.Children.Count);
        map[from] = copy;
        foreach (Component c in from.Components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            cc.SetEnabledWhileDetached(c.Enabled);
            copy.AttachComponent(cc);
            map[c] = cc;
            pairs.Add((c, cc));
        }
        foreach (SceneObject child in from.Children)
        {
            if (!child.IsDestroyed)
            {
                CopyTree(engine, child, copy, map, pairs);
            }
        }
        return copy;
    }

    /// <summary>
    /// Swaps a reference for its copy when the map has one and otherwise keeps it. If a list holds
    /// child B and an outside object C, the new list holds B's copy and C itself. Arrays and
    /// List&lt;T&gt; are rebuilt item by item, nested ones too; other values pass through as they
    /// are.
    /// </summary>
    private static object? Map(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Component:
                return map.TryGetValue(value, out object? mapped) ? mapped : value;
            case string:
                return value;
        }
        if (value is IList list && SceneBuilder.ElementType(value.GetType()) is Type element)
        {
            // A copy owns its collections, so changing one copy's list never changes another's.
            var items = new List<object?>(list.Count);
            foreach (object? item in list)
            {
                items.Add(Map(item, map));
            }
            return SceneBuilder.MakeCollection(value.GetType(), element, items);
        }
        return value;
    }

    private static void Place(Engine engine, SceneObject root, SceneObject? parent)
    {
        if (parent is null)
        {
            engine.Scenes.ActiveScene.AddRoot(root);
        }
        else
        {
            parent.InsertChild(root, parent.Children.Count);
        }
        // Must follow the insertion, since an object counts as active only when attached.
        engine.Lifecycle.RefreshHierarchy(root);
    }
}
