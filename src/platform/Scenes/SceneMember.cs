/*
 * Lets scene data and copying reach a component's fields and properties by name, without knowing
 * its class. For gives the members of a type from a shared cache, and on a miss Collect gathers
 * them by reflection. The resulting SceneMember wraps a field or a property, so callers use Get
 * and Set the same way for both.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Ovrane.Platform.Scenes;

/// <summary>
/// A field or property of a component that scene data sets and copies carry: public fields and
/// public read-write properties of the component's own classes, and members marked
/// <see cref="SceneFieldAttribute"/>; never members marked <see cref="SceneIgnoreAttribute"/>.
/// </summary>
internal sealed class SceneMember
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, SceneMember>> _byType = new();

    /// <summary>
    /// Exactly one of these two is set, by the constructor chosen; Get and Set test the field and
    /// otherwise rely on the property.
    /// </summary>
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private SceneMember(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
    }

    private SceneMember(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    public string Name { get; }

    public Type Type { get; }

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (_field is not null)
        {
            _field.SetValue(target, value);
        }
        else
        {
            _property!.SetValue(target, value);
        }
    }

    /// <summary>
    /// Threads that miss together may both run Collect, but only one result is stored and returned.
    /// </summary>
    public static IReadOnlyDictionary<string, SceneMember> For(Type type) => _byType.GetOrAdd(type, Collect);

    private static IReadOnlyDictionary<string, SceneMember> Collect(Type type)
    {
        var members = new Dictionary<string, SceneMember>(StringComparer.Ordinal);
        // DeclaredOnly reads one class at a time, because reflection on a derived type does not
        // return the private members of its bases.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var chain = new List<Type>();
        for (Type? t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            chain.Add(t);
        }
        // Base classes go first, so a derived member that qualifies replaces a base member of the
        // same name.
        chain.Reverse();
        foreach (Type t in chain)
        {
            foreach (FieldInfo f in t.GetFields(flags))
            {
                // Read-only fields and constants cannot be set, and a '<' in the name marks an
                // auto-property's backing field, whose property is judged below.
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(SceneIgnoreAttribute)) || f.Name.Contains('<'))
                {
                    continue;
                }
                if (f.IsPublic || f.IsDefined(typeof(SceneFieldAttribute)))
                {
                    members[f.Name] = new SceneMember(f);
                }
            }
            foreach (PropertyInfo p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(SceneIgnoreAttribute)) || p.GetMethod is null || p.SetMethod is null)
                {
                    continue;
                }
                // A public getter with a private setter does not count as public, so such a
                // property needs SceneFieldAttribute.
                bool isPublic = p.GetMethod.IsPublic && p.SetMethod.IsPublic;
                if (isPublic || p.IsDefined(typeof(SceneFieldAttribute)))
                {
                    members[p.Name] = new SceneMember(p);
                }
            }
        }
        return members;
    }
}
