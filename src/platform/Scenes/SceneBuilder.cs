/*
 * Builds object trees from parsed scene data in two passes and reports bad data as a
 * SceneFormatException that says where it was found. Create walks the data depth first, making
 * objects and components, collecting ids and queueing each component's data. Build then works
 * through that queue, and Convert turns each JSON value into the member's type: $ref goes to
 * Reference, $asset to the engine, plain values to the JSON serializer. Instantiator uses Build
 * for templates, and ElementType and MakeCollection to copy collections.
 */
using System.Collections;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ovrane.Platform.Scenes;

/// <summary>
/// Turns scene data into detached objects: every object and component is made first, then
/// fields are set, so references may point forwards. Nothing runs until the caller attaches
/// the roots to a scene.
/// </summary>
internal static class SceneBuilder
{
    /// <summary>
    /// IncludeFields matters for structs made of public fields, which the serializer would
    /// otherwise leave at their defaults.
    /// </summary>
    internal static readonly JsonSerializerOptions ValueOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        Converters = { new JsonStringEnumConverter() },
    };

    public static List<SceneObject> Build(Engine engine, IReadOnlyList<ObjectData> objects)
    {
        var ids = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var pending = new List<(Component Component, ComponentData Data, string Where)>();
        var roots = new List<SceneObject>();
        foreach (ObjectData data in objects)
        {
            roots.Add(Create(engine, data, null, ids, pending, data.Name));
        }
        // By now ids covers all the roots, so a field on the first root can refer to an object
        // under the last. An exception here leaves nothing in a scene, since the roots are still
        // detached.
        foreach ((Component component, ComponentData data, string where) in pending)
        {
            IReadOnlyDictionary<string, SceneMember> members = SceneMember.For(component.GetType());
            foreach ((string field, JsonElement value) in data.Fields)
            {
                if (!members.TryGetValue(field, out SceneMember? member))
                {
                    throw new SceneFormatException($"{where}: {data.Type} has no field '{field}'.");
                }
                object? converted = Convert(engine, value, member.Type, ids, $"{where}: {data.Type}.{field}");
                try
                {
                    member.Set(component, converted);
                }
                catch (Exception e) when (e is ArgumentException or System.Reflection.TargetInvocationException)
                {
                    // Reflection wraps an exception thrown by a setter in
                    // TargetInvocationException, so the inner message, when there is one, names
                    // the real cause.
                    throw new SceneFormatException($"{where}: {data.Type}.{field} refused its value: {(e.InnerException ?? e).Message}", e);
                }
            }
        }
        return roots;
    }

    private static SceneObject Create(
        Engine engine,
        ObjectData data,
        SceneObject? parent,
        Dictionary<string, SceneObject> ids,
        List<(Component, ComponentData, string)> pending,
        string where)
    {
        var obj = new SceneObject(engine, data.Name);
        obj.SetActiveSelfWhileDetached(data.Active);
        parent?.InsertChild(obj, parent.Children.Count);
        // One id table serves the whole build, so the same id under two different roots also
        // fails; an object without an id cannot be referred to.
        if (data.Id is not null && !ids.TryAdd(data.Id, obj))
        {
            throw new SceneFormatException($"{where}: the id '{data.Id}' is used twice.");
        }
        foreach (ComponentData c in data.Components)
        {
            Type type = ComponentTypes.Resolve(c.Type);
            Component component = (Component)Activator.CreateInstance(type)!;
            component.SetEnabledWhileDetached(c.Enabled);
            obj.AttachComponent(component);
            pending.Add((component, c, where));
        }
        foreach (ObjectData child in data.Children)
        {
            // The path grows with depth, so an error on a nested object starts like Car/Wheel:
            // Spinner.speed.
            Create(engine, child, obj, ids, pending, $"{where}/{child.Name}");
        }
        return obj;
    }

    private static object? Convert(Engine engine, JsonElement value, Type type, Dictionary<string, SceneObject> ids, string where)
    {
        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("$ref", out JsonElement idElement))
        {
            return Reference(value, idElement, type, ids, where);
        }
        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("$asset", out JsonElement assetElement))
        {
            string name = assetElement.GetString() ?? throw new SceneFormatException($"{where}: \"$asset\" must be a name.");
            return engine.ResolveAsset(name, type) ?? throw new SceneFormatException($"{where}: no built-in resource '{name}' of type {type.Name}.");
        }
        // Items that refer to objects or components need the id table, so they are converted one
        // by one; a List<int> or string[] goes to the serializer whole.
        if (value.ValueKind == JsonValueKind.Array && ElementType(type) is Type element && IsReferenceType(element))
        {
            var items = new List<object?>();
            foreach (JsonElement item in value.EnumerateArray())
            {
                items.Add(Convert(engine, item, element, ids, where));
            }
            return MakeCollection(type, element, items);
        }
        try
        {
            return value.Deserialize(type, ValueOptions);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            throw new SceneFormatException($"{where}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Finds the object for an id, then picks what the field's type asks for: the object itself for
    /// a SceneObject field, otherwise the first of its components that fits. A null id gives null,
    /// while an unknown one throws.
    /// </summary>
    private static object? Reference(JsonElement value, JsonElement idElement, Type type, Dictionary<string, SceneObject> ids, string where)
    {
        if (idElement.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        string id = idElement.ValueKind == JsonValueKind.String ? idElement.GetString()! : throw new SceneFormatException($"{where}: \"$ref\" must be an id.");
        if (!ids.TryGetValue(id, out SceneObject? target))
        {
            throw new SceneFormatException($"{where}: no object has the id '{id}'.");
        }
        if (type == typeof(SceneObject))
        {
            return target;
        }
        Type wanted = type;
        if (value.TryGetProperty("component", out JsonElement componentName) && componentName.GetString() is string named)
        {
            wanted = ComponentTypes.Resolve(named);
        }
        foreach (Component c in target.Components)
        {
            // Both tests are needed: a field of type Component with "component" set to Light must
            // skip other components, and a named type that the field cannot hold must not be
            // returned.
            if (wanted.IsInstanceOfType(c) && type.IsInstanceOfType(c))
            {
                return c;
            }
        }
        throw new SceneFormatException($"{where}: the object '{id}' has no {wanted.Name}.");
    }

    internal static bool IsReferenceType(Type type) => type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type);

    /// <summary>
    /// Gives the item type for an array or exactly List&lt;T&gt;, and null for the rest, including
    /// classes derived from List&lt;T&gt;; callers then treat the value as a single one.
    /// </summary>
    internal static Type? ElementType(Type type)
    {
        if (type.IsArray)
        {
            return type.GetElementType();
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return type.GetGenericArguments()[0];
        }
        return null;
    }

    /// <summary>
    /// Expects a type for which ElementType gave the element. An array cannot grow, so it gets its
    /// final length up front; zero items give an empty collection, not null.
    /// </summary>
    internal static object MakeCollection(Type type, Type element, List<object?> items)
    {
        if (type.IsArray)
        {
            var array = Array.CreateInstance(element, items.Count);
            for (int i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }
            return array;
        }
        var list = (IList)Activator.CreateInstance(type)!;
        foreach (object? item in items)
        {
            list.Add(item);
        }
        return list;
    }
}
