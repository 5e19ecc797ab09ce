using System.Text.Json;

namespace Ovrane.Platform.Text;

/// <summary>
/// A font description "NAME.font.json": the face files of a chain, in the order glyphs are looked
/// up, <c>{ "Faces": ["OpenSans-Regular.ttf", "DroidSansFallbackFull.ttf"] }</c>. The built-in
/// fonts and package loads read it alike; each finds the faces in its own place.
/// </summary>
internal sealed class FontDescription
{
    private static readonly JsonSerializerOptions _options = new() { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public string[]? Faces { get; set; }

    /// <summary>The face file names of a description; empty when it names none.</summary>
    /// <exception cref="JsonException">The bytes are not a font description.</exception>
    public static string[] ReadFaces(ReadOnlySpan<byte> bytes) => JsonSerializer.Deserialize<FontDescription>(bytes, _options)?.Faces ?? [];
}
