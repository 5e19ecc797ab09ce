using System.Text;
using System.Text.Json;

namespace Ovrane.Platform.Scenes;

/// <summary>
/// Reads the JSON scene format, shared by scenes and templates:
/// <code>
/// {
///   "name": "Launcher",
///   "objects": [
///     { "name": "Canvas", "id": "canvas", "active": true,
///       "components": [ { "type": "Ovrane.Platform.Ui.CanvasScaler", "enabled": true,
///                         "fields": { "Width": 1920, "Target": { "$ref": "mask" } } } ],
///       "children": [ ... ] }
///   ]
/// }
/// </code>
/// "id", "active" (default true), "components", "children", "enabled" (default true) and
/// "fields" may be left out. A field value is plain JSON for the field's type, or
/// <c>{ "$ref": "id" }</c> for an object of the same file (for a component-typed field, the
/// object's component of that type; add <c>"component": "TypeName"</c> to choose another), or
/// <c>{ "$asset": "name" }</c> for a built-in resource.
/// </summary>
public static class SceneFile
{
    /// <summary>The scene files' extension, the dot included.</summary>
    public const string Extension = ".scene.json";

    private static readonly UTF8Encoding _strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static readonly JsonDocumentOptions _options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 128 };

    public static SceneData Read(string path)
    {
        string text;
        try
        {
            // Read as File.ReadAllText would (UTF-8, or what a byte-order mark names), but bytes
            // that are not text are refused instead of turning into replacement characters.
            using var reader = new StreamReader(path, _strictUtf8, detectEncodingFromByteOrderMarks: true);
            text = reader.ReadToEnd();
        }
        catch (DecoderFallbackException e)
        {
            throw new SceneFormatException($"The scene file '{path}' is not UTF-8 text: {e.Message}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFormatException($"The scene file '{path}' cannot be read: {e.Message}", e);
        }
        return Parse(text, Path.GetFileNameWithoutExtension(path));
    }

    public static SceneData Parse(string json, string fallbackName = "Scene")
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, _options);
        }
        catch (JsonException e)
        {
            throw new SceneFormatException($"The scene '{fallbackName}' is not valid JSON: {e.Message}", e);
        }
        using (doc)
        {
            JsonElement root = doc.RootElement;
            Expect(root, JsonValueKind.Object, "the file");
            string name = OptionalString(root, "name", "the file") ?? fallbackName;
            var objects = new List<ObjectData>();
            if (root.TryGetProperty("objects", out JsonElement list))
            {
                Expect(list, JsonValueKind.Array, "\"objects\"");
                foreach (JsonElement item in list.EnumerateArray())
                {
                    objects.Add(ReadObject(item, "objects"));
                }
            }
            return new SceneData(name, objects);
        }
    }

    private static ObjectData ReadObject(JsonElement e, string where)
    {
        Expect(e, JsonValueKind.Object, where);
        string name = OptionalString(e, "name", where) ?? "Object";
        string here = $"{where}/{name}";
        string? id = OptionalString(e, "id", here);
        bool active = !e.TryGetProperty("active", out JsonElement a) || ReadBool(a, here + " \"active\"");
        var components = new List<ComponentData>();
        if (e.TryGetProperty("components", out JsonElement comps))
        {
            Expect(comps, JsonValueKind.Array, here + " \"components\"");
            foreach (JsonElement c in comps.EnumerateArray())
            {
                components.Add(ReadComponent(c, here));
            }
        }
        var children = new List<ObjectData>();
        if (e.TryGetProperty("children", out JsonElement kids))
        {
            Expect(kids, JsonValueKind.Array, here + " \"children\"");
            foreach (JsonElement k in kids.EnumerateArray())
            {
                children.Add(ReadObject(k, here));
            }
        }
        return new ObjectData(name, id, active, components, children);
    }

    private static ComponentData ReadComponent(JsonElement e, string where)
    {
        Expect(e, JsonValueKind.Object, where + " component");
        string type = OptionalString(e, "type", where) ?? throw new SceneFormatException($"A component of {where} has no \"type\".");
        bool enabled = !e.TryGetProperty("enabled", out JsonElement en) || ReadBool(en, $"{where} {type} \"enabled\"");
        var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (e.TryGetProperty("fields", out JsonElement f))
        {
            Expect(f, JsonValueKind.Object, $"{where} {type} \"fields\"");
            foreach (JsonProperty p in f.EnumerateObject())
            {
                fields[p.Name] = p.Value.Clone();
            }
        }
        return new ComponentData(type, enabled, fields);
    }

    private static string? OptionalString(JsonElement e, string member, string where)
    {
        if (!e.TryGetProperty(member, out JsonElement v) || v.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        Expect(v, JsonValueKind.String, $"{where} \"{member}\"");
        return v.GetString();
    }

    private static bool ReadBool(JsonElement e, string where) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new SceneFormatException($"{where} must be true or false, not {e.ValueKind}."),
    };

    private static void Expect(JsonElement e, JsonValueKind kind, string where)
    {
        if (e.ValueKind != kind)
        {
            throw new SceneFormatException($"{where} must be a JSON {kind.ToString().ToLowerInvariant()}, not {e.ValueKind.ToString().ToLowerInvariant()}.");
        }
    }
}
