using System.Text.Json;

namespace Ovrane.Server;

/// <summary>
/// The launcher's app-info request: <c>szMachineCode</c>, <c>nAppID</c>, <c>nChannel</c>,
/// <c>szVersion</c> (unused, may be empty or absent) and <c>szEngineVersion</c>. Names are matched
/// exactly; members not listed are skipped.
/// </summary>
public readonly record struct AppInfoRequest(string MachineCode, int AppId, int Channel, string EngineVersion)
{
    /// <summary>Reads the request; false with the reason when a member is missing or of the wrong kind.</summary>
    /// <exception cref="JsonException">The body is not one JSON object in UTF-8.</exception>
    public static bool TryRead(ReadOnlySpan<byte> utf8Json, out AppInfoRequest request, out string? problem)
    {
        request = default;
        problem = null;
        string? machineCode = null;
        string? engineVersion = null;
        int? appId = null;
        int? channel = null;
        var reader = new Utf8JsonReader(utf8Json, new JsonReaderOptions { MaxDepth = 16 });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException("The body is not a JSON object.");
        }
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("szMachineCode"u8))
            {
                reader.Read();
                machineCode = ReadString(ref reader, "szMachineCode", ref problem);
            }
            else if (reader.ValueTextEquals("nAppID"u8))
            {
                reader.Read();
                appId = ReadInt(ref reader, "nAppID", ref problem);
            }
            else if (reader.ValueTextEquals("nChannel"u8))
            {
                reader.Read();
                channel = ReadInt(ref reader, "nChannel", ref problem);
            }
            else if (reader.ValueTextEquals("szEngineVersion"u8))
            {
                reader.Read();
                engineVersion = ReadString(ref reader, "szEngineVersion", ref problem);
            }
            else
            {
                reader.Read();
                // Skip walks to the end of a nested value; the whole body is in the span, so it cannot run short.
                reader.Skip();
            }
        }
        if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
        {
            // Read() past the end object finds more than whitespace.
            throw new JsonException("The body holds more than one JSON object.");
        }
        if (problem is not null)
        {
            return false;
        }
        problem = string.IsNullOrEmpty(machineCode) ? "szMachineCode is missing or empty."
            : appId is null ? "nAppID is missing."
            : channel is null ? "nChannel is missing."
            : string.IsNullOrEmpty(engineVersion) ? "szEngineVersion is missing or empty."
            : null;
        if (problem is not null)
        {
            return false;
        }
        request = new AppInfoRequest(machineCode!, appId!.Value, channel!.Value, engineVersion!);
        return true;
    }

    private static string? ReadString(ref Utf8JsonReader reader, string name, ref string? problem)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            return reader.GetString();
        }
        problem ??= $"{name} must be a string.";
        reader.Skip();
        return null;
    }

    private static int? ReadInt(ref Utf8JsonReader reader, string name, ref string? problem)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int value))
        {
            return value;
        }
        problem ??= $"{name} must be a 32-bit whole number.";
        reader.Skip();
        return null;
    }
}
