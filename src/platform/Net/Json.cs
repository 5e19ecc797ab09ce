using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Ovrane.Platform.Net;

/// <summary>
/// JSON for wire records and data files. Writing is compact, with public fields and properties in
/// the order the type declares them (base type first) under their exact names, as UTF-8 without a
/// byte-order mark. Reading matches names exactly (case-sensitive); members missing from the text
/// keep their initial values and members the type does not have are ignored.
/// </summary>
public static class Json
{
    /// <summary>The options behind every call; pass them to System.Text.Json to read or write the same way.</summary>
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    public static byte[] SerializeToUtf8Bytes<T>(T value) => JsonSerializer.SerializeToUtf8Bytes(value, Options);

    /// <summary>Reads <paramref name="json"/> as a <typeparamref name="T"/>; the JSON literal null gives null.</summary>
    /// <exception cref="JsonException">The text is not JSON, or does not fit the type.</exception>
    public static T? Deserialize<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (JsonException e)
        {
            throw Explain<T>(e);
        }
    }

    /// <inheritdoc cref="Deserialize{T}(string)"/>
    public static T? Deserialize<T>(ReadOnlySpan<byte> utf8Json)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(utf8Json, Options);
        }
        catch (JsonException e)
        {
            throw Explain<T>(e);
        }
    }

    private static JsonException Explain<T>(JsonException e)
    {
        string where = e.LineNumber is long line ? $" (line {line + 1}, byte {e.BytePositionInLine + 1})" : string.Empty;
        return new JsonException($"Could not read {typeof(T).Name} from JSON{where}: {e.Message}", e.Path, e.LineNumber, e.BytePositionInLine, e);
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNamingPolicy = null,
            PropertyNameCaseInsensitive = false,
            WriteIndented = false,
            // Escape only what JSON itself requires; the texts are Chinese and must stay readable in logs.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { OrderByDeclaration } },
        };
        options.MakeReadOnly();
        return options;
    }

    // System.Text.Json lists a type's properties before its fields and a derived type's members
    // before its base's. The wire records mix both and the server reads them in order, so sort by
    // where the compiler put each member: fields, including the backing fields of auto-properties,
    // are emitted in declaration order.
    private static void OrderByDeclaration(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || info.Properties.Count < 2)
        {
            return;
        }
        JsonPropertyInfo[] ordered = info.Properties
            .OrderBy(p => p.AttributeProvider is MemberInfo member ? HierarchyDepth(member.DeclaringType) : int.MaxValue)
            .ThenBy(p => p.AttributeProvider is MemberInfo member ? DeclarationPosition(member) : int.MaxValue)
            .ToArray();
        info.Properties.Clear();
        foreach (JsonPropertyInfo property in ordered)
        {
            info.Properties.Add(property);
        }
    }

    private static int HierarchyDepth(Type? type)
    {
        int depth = 0;
        for (Type? t = type?.BaseType; t is not null; t = t.BaseType)
        {
            depth++;
        }
        return depth;
    }

    private static int DeclarationPosition(MemberInfo member)
    {
        if (member is PropertyInfo property && member.DeclaringType is Type declaring)
        {
            FieldInfo? backing = declaring.GetField($"<{property.Name}>k__BackingField", BindingFlags.Instance | BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (backing is not null)
            {
                return backing.MetadataToken;
            }
        }
        // Field tokens sort before method tokens, so computed properties follow the stored members.
        return member is PropertyInfo { GetMethod: MethodInfo getter } ? getter.MetadataToken : member.MetadataToken;
    }
}
