using System.Globalization;
using System.Text;
using System.Text.Json;
using Ovrane.Platform.Logging;

namespace Ovrane.Platform.Storage;

/// <summary>
/// Persistent key-value settings kept in one JSON file: a flat object whose values are strings,
/// whole numbers or fractional numbers, each read back as the kind it was written.
/// </summary>
/// <remarks>
/// Every change is written at once to a temporary file beside the real one, flushed to disk and
/// then renamed over it, so a crash at any moment leaves either the old file or the new one. A file
/// that cannot be read as settings is moved aside, never overwritten, and the store starts empty.
/// Safe to use from any thread.
/// </remarks>
public sealed class SettingsStore
{
    private const string TempSuffix = ".tmp";
    private const string DamagedSuffix = ".damaged";

    private readonly object _gate = new();
    private readonly Logger _logger;
    private readonly SortedDictionary<string, object> _values = new(StringComparer.Ordinal);
    private bool _unsaved;

    public SettingsStore(string filePath, Logger logger)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(logger);
        FilePath = Path.GetFullPath(filePath);
        _logger = logger;
        Load();
    }

    public string FilePath { get; }

    /// <summary>Runs between writing the temporary file and renaming it; tests throw here to act out a crash.</summary>
    internal Action<string>? BeforeCommit { get; set; }

    public string GetString(string key, string defaultValue = "") => Get(key) as string ?? defaultValue;

    public int GetInt(string key, int defaultValue = 0) => Get(key) is int value ? value : defaultValue;

    /// <summary>Reads a fractional number; a whole number stored under the key reads as well.</summary>
    public float GetFloat(string key, float defaultValue = 0)
    {
        return Get(key) switch
        {
            float f => f,
            int i => i,
            _ => defaultValue,
        };
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, $"The setting \"{key}\" must be a finite number.");
        }
        Set(key, value);
    }

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return _values.ContainsKey(CheckKey(key));
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (_values.Remove(CheckKey(key)))
            {
                WriteLocked();
            }
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
            WriteLocked();
        }
    }

    /// <summary>Writes every setting to disk now.</summary>
    /// <returns>Whether the file was written; a failure is logged and the changes stay held for the next write.</returns>
    public bool Save()
    {
        lock (_gate)
        {
            return WriteLocked();
        }
    }

    /// <summary>Writes the settings if a change has not reached the disk yet, e.g. after a failed write.</summary>
    public bool Flush()
    {
        lock (_gate)
        {
            return !_unsaved || WriteLocked();
        }
    }

    private object? Get(string key)
    {
        lock (_gate)
        {
            return _values.GetValueOrDefault(CheckKey(key));
        }
    }

    private void Set(string key, object value)
    {
        lock (_gate)
        {
            CheckKey(key);
            if (_values.TryGetValue(key, out object? old) && old.Equals(value) && !_unsaved)
            {
                return;
            }
            _values[key] = value;
            WriteLocked();
        }
    }

    private static string CheckKey(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        return key;
    }

    // ---- Writing ----

    private bool WriteLocked()
    {
        string temp = FilePath + TempSuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            // A temporary file of a fixed name, so that a start after a crash finds and removes it.
            File.WriteAllBytes(temp, Serialize());
            BeforeCommit?.Invoke(temp);
            AtomicFile.Commit(temp, FilePath);
            _unsaved = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _unsaved = true;
            _logger.Error($"Could not save the settings to {FilePath}: {e.Message} The changes are kept and written with the next change.");
            TryDelete(temp);
            return false;
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach ((string key, object value) in _values)
            {
                writer.WritePropertyName(key);
                switch (value)
                {
                    case string s:
                        writer.WriteStringValue(s);
                        break;
                    case int i:
                        writer.WriteNumberValue(i);
                        break;
                    case float f:
                        writer.WriteRawValue(FormatFloat(f));
                        break;
                }
            }
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    // A fraction always keeps its point so that 1.0 reads back as a fraction, not as the whole number 1.
    private static string FormatFloat(float value)
    {
        string text = value.ToString("R", CultureInfo.InvariantCulture);
        return text.AsSpan().IndexOfAny('.', 'E', 'e') >= 0 ? text : text + ".0";
    }

    // ---- Loading ----

    private void Load()
    {
        string temp = FilePath + TempSuffix;
        if (File.Exists(temp))
        {
            // A write that never reached its rename; the real file still holds the last good state.
            _logger.Warning($"Removed an unfinished settings write: {temp}");
            TryDelete(temp);
        }
        if (!File.Exists(FilePath))
        {
            return;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _logger.Error($"Could not read the settings from {FilePath}: {e.Message} Starting with empty settings.");
            return;
        }
        try
        {
            Parse(bytes, _values);
        }
        catch (FormatException e)
        {
            _values.Clear();
            string? aside = MoveAside();
            _logger.Error(aside is null
                ? $"The settings file {FilePath} is damaged ({e.Message}) and could not be moved aside. Starting with empty settings."
                : $"The settings file {FilePath} is damaged ({e.Message}); it was moved to {aside}. Starting with empty settings.");
        }
    }

    private static void Parse(byte[] bytes, SortedDictionary<string, object> values)
    {
        ReadOnlySpan<byte> json = bytes;
        if (json.StartsWith(Encoding.UTF8.Preamble))
        {
            json = json[Encoding.UTF8.Preamble.Length..];
        }
        if (!IsUtf8(json))
        {
            throw new FormatException("it is not UTF-8 text");
        }
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                throw new FormatException("it does not hold a JSON object");
            }
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                string key = reader.GetString()!;
                reader.Read();
                values[key] = reader.TokenType switch
                {
                    JsonTokenType.String => reader.GetString()!,
                    JsonTokenType.Number => ReadNumber(ref reader, key),
                    _ => throw new FormatException($"the setting \"{key}\" is neither text nor a number"),
                };
            }
            if (reader.Read())
            {
                throw new FormatException("there is more after the settings object");
            }
        }
        catch (JsonException e)
        {
            throw new FormatException($"it is not valid JSON: {e.Message}", e);
        }
        catch (InvalidOperationException e)
        {
            // A string the reader cannot turn into text, such as an escaped lone surrogate.
            throw new FormatException($"it holds a text that cannot be read: {e.Message}", e);
        }
        if (values.ContainsKey(string.Empty))
        {
            throw new FormatException("a setting has an empty name");
        }
    }

    private static object ReadNumber(ref Utf8JsonReader reader, string key)
    {
        ReadOnlySpan<byte> raw = reader.ValueSpan;
        if (raw.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0 && reader.TryGetInt32(out int whole))
        {
            return whole;
        }
        float fraction = reader.GetSingle();
        if (!float.IsFinite(fraction))
        {
            throw new FormatException($"the setting \"{key}\" is out of range");
        }
        return fraction;
    }

    private static bool IsUtf8(ReadOnlySpan<byte> bytes) => System.Text.Unicode.Utf8.IsValid(bytes);

    // Keeps the damaged bytes under a free name so nothing is lost and a later write cannot overwrite them.
    private string? MoveAside()
    {
        for (int n = 0; n < 100; n++)
        {
            string target = FilePath + DamagedSuffix + (n == 0 ? string.Empty : "." + n.ToString(CultureInfo.InvariantCulture));
            if (File.Exists(target))
            {
                continue;
            }
            try
            {
                File.Move(FilePath, target);
                return target;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
