using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Ovrane.Platform.Scenes;

/// <summary>
/// Finds component types by the names that scene files use: the full name, or the plain name
/// when only one loaded component type carries it. Code modules loaded at run time are seen too.
/// </summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> _registered = new(StringComparer.Ordinal);
    private static readonly Assembly _platform = typeof(Component).Assembly;
    private static readonly AssemblyName _platformName = _platform.GetName();
    private static readonly ConditionalWeakTable<Assembly, StrongBox<bool>> _mayHoldComponents = new();

    /// <summary>Registers a type under its full name and its plain name, ahead of any search.</summary>
    public static void Register(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type))
        {
            throw new ArgumentException($"'{type.FullName}' is not a component type.", nameof(type));
        }
        _registered[type.FullName ?? type.Name] = type;
        _registered[type.Name] = type;
    }

    /// <summary>Forgets every registration; names are then found by search alone.</summary>
    internal static void ForgetRegistered() => _registered.Clear();

    public static Type Resolve(string name)
    {
        if (_registered.TryGetValue(name, out Type? known))
        {
            return known;
        }
        Assembly[] candidates = Array.FindAll(AppDomain.CurrentDomain.GetAssemblies(), MayHoldComponents);
        // A full name is a direct look-up in each module's metadata; listing every type of every
        // module is what a plain name needs, and it is by far the slower of the two.
        foreach (Assembly assembly in candidates)
        {
            if (FindByFullName(assembly, name) is { IsAbstract: false } type && typeof(Component).IsAssignableFrom(type))
            {
                return type;
            }
        }
        var matches = new List<Type>();
        foreach (Assembly assembly in candidates)
        {
            foreach (Type type in LoadableTypes(assembly))
            {
                if (type.IsAbstract || !typeof(Component).IsAssignableFrom(type))
                {
                    continue;
                }
                if (type.FullName == name)
                {
                    return type;
                }
                if (type.Name == name)
                {
                    matches.Add(type);
                }
            }
        }
        return matches.Count switch
        {
            1 => matches[0],
            0 => throw new SceneFormatException($"No component type is named '{name}'."),
            _ => throw new SceneFormatException($"The component name '{name}' is ambiguous: {string.Join(", ", matches.Select(m => m.FullName))}; use the full name."),
        };
    }

    // A component derives from Component, so its module is this one or one that references it;
    // the framework's modules, thousands of types each, never need a look.
    private static bool MayHoldComponents(Assembly assembly)
    {
        if (assembly.IsDynamic)
        {
            return false;
        }
        return _mayHoldComponents.GetValue(assembly, static a =>
        {
            if (a == _platform)
            {
                return new StrongBox<bool>(true);
            }
            AssemblyName[] references;
            try
            {
                references = a.GetReferencedAssemblies();
            }
            catch (Exception e) when (e is NotSupportedException or BadImageFormatException or FileNotFoundException)
            {
                // Nothing to tell from: look through it as before.
                return new StrongBox<bool>(true);
            }
            return new StrongBox<bool>(Array.Exists(references, r => AssemblyName.ReferenceMatchesDefinition(r, _platformName)));
        }).Value;
    }

    private static Type? FindByFullName(Assembly assembly, string name)
    {
        try
        {
            return assembly.GetType(name, throwOnError: false);
        }
        catch (Exception e) when (e is ArgumentException or FileLoadException or BadImageFormatException or TypeLoadException)
        {
            // Not a type name at all (a scene file may hold anything); the listing below decides.
            return null;
        }
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null)!;
        }
    }
}
