using System.Text.Json;

namespace Ovrane.Platform.Scenes;

/// <summary>A scene or template as read from its file, before any object exists.</summary>
public sealed record SceneData(string Name, IReadOnlyList<ObjectData> Objects);

/// <summary>One object of a scene file with its components and children.</summary>
public sealed record ObjectData(
    string Name,
    string? Id,
    bool Active,
    IReadOnlyList<ComponentData> Components,
    IReadOnlyList<ObjectData> Children);

/// <summary>One component of a scene file: its type name, its switch and its field values as JSON.</summary>
public sealed record ComponentData(string Type, bool Enabled, IReadOnlyDictionary<string, JsonElement> Fields);
