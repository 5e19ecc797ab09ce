/*
 * Turns a JSON string, array or object into a Color and writes a Color back as a string. Read
 * picks the form from the token the reader stands on, and each successful branch leaves the reader
 * on the last token of the value, as the serializer requires. Write knows one form, #RRGGBBAA, so
 * a colour read from an array or object is saved as text, rounded to 8 bits per channel.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ovrane.Platform.Basics;

/// <summary>Reads and writes <see cref="Color"/> in scene files.</summary>
public sealed class ColorJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                string text = reader.GetString()!;
                return Color.TryParseHtml(text, out Color parsed)
                    ? parsed
                    : throw new JsonException($"'{text}' is not a colour; write #RRGGBB or #RRGGBBAA.");
            case JsonTokenType.StartArray:
                // Alpha starts at 1, so [1, 0, 0] gives opaque red; a fourth number replaces it.
                Span<float> channels = [0, 0, 0, 1];
                int count = 0;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    // The count is checked before the store, so a fifth element throws a
                    // JsonException instead of indexing past the span.
                    if (count >= 4 || reader.TokenType != JsonTokenType.Number)
                    {
                        throw new JsonException("A colour array holds three or four numbers.");
                    }
                    channels[count++] = reader.GetSingle();
                }
                return count >= 3 ? new Color(channels[0], channels[1], channels[2], channels[3]) : throw new JsonException("A colour array holds three or four numbers.");
            case JsonTokenType.StartObject:
                // Channels left out keep these values: {} gives opaque black. A repeated name
                // takes its last value.
                float r = 0, g = 0, b = 0, a = 1;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    string name = reader.GetString()!;
                    // Steps from the property name to its value; the loop's own Read then reaches
                    // the next name or the closing brace.
                    reader.Read();
                    float value = reader.GetSingle();
                    switch (name)
                    {
                        case "R" or "r":
                            r = value;
                            break;
                        case "G" or "g":
                            g = value;
                            break;
                        case "B" or "b":
                            b = value;
                            break;
                        case "A" or "a":
                            a = value;
                            break;
                        default:
                            throw new JsonException($"A colour has no channel '{name}'.");
                    }
                }
                return new Color(r, g, b, a);
            default:
                throw new JsonException($"A colour cannot be read from {reader.TokenType}.");
        }
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
    {
        Color32 c = value.ToColor32();
        writer.WriteStringValue($"#{c.R:X2}{c.G:X2}{c.B:X2}{c.A:X2}");
    }
}
