/*
 * Works out by reflection which callbacks a component type overrides and caches the answer as bit
 * flags, which Lifecycle tests before it invokes a callback or puts a component on a per-step
 * list.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Ovrane.Platform.Scenes;

[Flags]
internal enum Callbacks
{
    None = 0,
    Awake = 1 << 0,
    OnEnable = 1 << 1,
    Start = 1 << 2,
    Update = 1 << 3,
    FixedUpdate = 1 << 4,
    LateUpdate = 1 << 5,
    OnDisable = 1 << 6,
    OnDestroy = 1 << 7,
}

/// <summary>Which callbacks a component type overrides, found once per type.</summary>
internal static class ComponentCallbacks
{
    private static readonly ConcurrentDictionary<Type, Callbacks> _byType = new();

    /// <summary>
    /// Names are matched as strings, so renaming a callback on Component without changing this
    /// table leaves it undetected.
    /// </summary>
    private static readonly (Callbacks Flag, string Method)[] _methods =
    [
        (Callbacks.Awake, "Awake"),
        (Callbacks.OnEnable, "OnEnable"),
        (Callbacks.Start, "Start"),
        (Callbacks.Update, "Update"),
        (Callbacks.FixedUpdate, "FixedUpdate"),
        (Callbacks.LateUpdate, "LateUpdate"),
        (Callbacks.OnDisable, "OnDisable"),
        (Callbacks.OnDestroy, "OnDestroy"),
    ];

    public static Callbacks For(Type type) => _byType.GetOrAdd(type, Inspect);

    private static Callbacks Inspect(Type type)
    {
        Callbacks found = Callbacks.None;
        foreach ((Callbacks flag, string name) in _methods)
        {
            MethodInfo? method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            // The base definition must be Component's own, so a method that merely hides the
            // callback with new does not count, while an override in an intermediate base class
            // does. Overriding Update and OnDestroy gives 8 | 128 = 136.
            if (method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component))
            {
                found |= flag;
            }
        }
        return found;
    }
}
