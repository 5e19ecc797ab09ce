using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ovrane.Platform.Resources;

/// <summary>
/// A data asset: a class of plain fields and properties read from a <c>.asset.json</c> file.
/// Members the file leaves out keep the values the class gives them; members the file has but the
/// class lacks are ignored. Derive from it and give the class a parameterless constructor.
/// </summary>
public abstract class DataAsset
{
    /// <summary>How a data asset file is read, whether it ships inside the app or comes in a package: fields included, comments and trailing commas allowed, enums by name.</summary>
    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>The asset's name: the last segment of the resource name it was loaded from.</summary>
    [JsonIgnore]
    public string Name { get; set; } = string.Empty;

    /// <summary>True once <see cref="Destroy"/> was called; the resources then read the file again on the next load.</summary>
    [JsonIgnore]
    public bool IsDestroyed { get; private set; }

    public void Destroy() => IsDestroyed = true;
}
