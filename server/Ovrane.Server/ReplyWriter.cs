/*
 * Builds each reply in memory as one compact UTF-8 JSON object and returns its bytes; the two
 * methods share only the read-only writer options, so calls may overlap.
 */
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Ovrane.Server;

/// <summary>Writes the app-info reply record: <c>errcode</c>, <c>errmsg</c> and, on success, <c>body</c>.</summary>
public static class ReplyWriter
{
    private static readonly JsonWriterOptions _options = new()
    {
        // Chinese texts stay readable; only what JSON requires is escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    public static byte[] Success(int updateType, string url, string desc = "", int flag = 0)
    {
        using var buffer = new MemoryStream();
        // This block must end before the buffer is read: the writer holds text back until disposal
        // flushes it, so an earlier copy would be incomplete.
        using (var writer = new Utf8JsonWriter(buffer, _options))
        {
            writer.WriteStartObject();
            writer.WriteNumber("errcode", ErrorCodes.Ok);
            writer.WriteString("errmsg", string.Empty);
            // Nested object, closed by the first of the two end calls below.
            writer.WriteStartObject("body");
            writer.WriteNumber("updateType", updateType);
            writer.WriteString("url", url);
            writer.WriteString("desc", desc);
            writer.WriteNumber("nFlag", flag);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Leaves body out altogether: errcode 10 with "not JSON" gives {"errcode":10,"errmsg":"not
    /// JSON"}.
    /// </summary>
    public static byte[] Failure(int errcode, string errmsg)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, _options))
        {
            writer.WriteStartObject();
            writer.WriteNumber("errcode", errcode);
            writer.WriteString("errmsg", errmsg);
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
