using System.Collections.Concurrent;
using System.Reflection;

namespace Ovrane.Platform.Scenes;

/// <summary>
/// Finds component types by the names that scene files use: the full name, or the plain name
/// when only one loaded component type carries it. Code modules loaded at run time are seen too.
/// </summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> s_registered = new(StringComparer.Ordinal);

    /// <summary>Registers a type under its full name and its plain name, ahead of any search.</summary>
    public static void Register(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type))
        {
            throw new ArgumentException($"'{type.FullName}' is not a component type.", nameof(type));
        }
        s_registered[type.FullName ?? type.Name] = type;
        s_registered[type.Name] = type;
    }

    public static Type Resolve(string name)
    {
        if (s_registered.TryGetValue(name, out Type? known))
        {
            return known;
        }
        var matches = new List<Type>();
        foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
            {
                continue;
            }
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
