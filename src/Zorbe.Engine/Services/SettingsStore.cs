using System.Globalization;
using System.Text.Json;

namespace Zorbe.Engine;

/// <summary>
/// The persistent key-value store: ints, floats, strings and bools in one JSON object in "settings.json".
/// <see cref="Save"/> writes a temporary file and renames it over the old one, so a crash leaves either file whole;
/// it is cheap enough (a fraction of a millisecond) to call on every change.
/// A damaged file is logged once and replaced by an empty store. Safe to use from any thread.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    private static readonly object SaveGate = new();
    private readonly object _gate = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    /// <summary>Opens (or starts) the store in the given file; missing folders are created on save.</summary>
    public SettingsStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    /// <summary>The store in the app's config folder.</summary>
    public SettingsStore(AppPaths paths) : this(Path.Combine(paths.ConfigPath, FileName))
    {
    }

    public string FilePath { get; }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate) _values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (_gate) _values.Clear();
    }

    /// <summary>The int under the key; the fallback when the key is missing or holds another type.</summary>
    public int GetInt(string key, int fallback = 0)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v is int i ? i : fallback;
    }

    /// <summary>The float under the key (an int counts too); the fallback otherwise.</summary>
    public float GetFloat(string key, float fallback = 0f)
    {
        lock (_gate)
        {
            return _values.TryGetValue(key, out var v) ? v switch
            {
                float f => f,
                int i => i,
                _ => fallback,
            } : fallback;
        }
    }

    public string GetString(string key, string fallback = "")
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v is string s ? s : fallback;
    }

    public bool GetBool(string key, bool fallback = false)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v is bool b ? b : fallback;
    }

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value ?? "");

    public void SetBool(string key, bool value) => Set(key, value);

    /// <summary>Writes the store to its file now. False (and one log line) when the file cannot be written.</summary>
    public bool Save()
    {
        byte[] json;
        lock (_gate) json = Serialize();
        // One writer at a time, so two saves cannot interleave their renames.
        lock (SaveGate)
        {
            var temp = FilePath + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                // No flush to disk: the rename alone keeps the file whole when the process dies (the usual failure),
                // and forcing the disk cost milliseconds on every page turn. After a power cut the journal's
                // replace-by-rename handling normally keeps the old or the new file; a file left empty or damaged is
                // reported and replaced on the next start like any other.
                using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
                {
                    stream.Write(json);
                }
                File.Move(temp, FilePath, overwrite: true);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                PlatformLog.Error($"Unable to save the settings to {FilePath}: {e.Message}");
                TryDelete(temp);
                return false;
            }
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) _values[key] = value;
    }

    private void Load()
    {
        byte[] data;
        try
        {
            if (!File.Exists(FilePath)) return;
            data = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Error($"Unable to read the settings from {FilePath}: {e.Message}; starting with empty settings.");
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(data);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("The settings are not a JSON object.");
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                var value = ReadValue(property.Value);
                if (value is not null) _values[property.Name] = value;
            }
        }
        catch (JsonException e)
        {
            _values.Clear();
            PlatformLog.Error($"The settings file {FilePath} is damaged ({e.Message}); it is replaced by empty settings.");
            Save();
        }
    }

    // Numbers written with a fraction or exponent are floats, the rest ints; other kinds are skipped.
    private static object? ReadValue(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                return element.GetString();
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            case JsonValueKind.Number:
                var raw = element.GetRawText();
                if (raw.IndexOfAny(['.', 'e', 'E']) < 0 && element.TryGetInt32(out var i)) return i;
                return element.TryGetSingle(out var f) && float.IsFinite(f) ? f : null;
            default:
                return null;
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WritePropertyName(key);
                switch (value)
                {
                    case int i:
                        writer.WriteNumberValue(i);
                        break;
                    case float f:
                        writer.WriteRawValue(FloatText(f));
                        break;
                    case bool b:
                        writer.WriteBooleanValue(b);
                        break;
                    default:
                        writer.WriteStringValue((string)value);
                        break;
                }
            }
            writer.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.ToArray();
    }

    // Always with a fraction or exponent, so the value reads back as a float. JSON has no NaN or infinity.
    private static string FloatText(float f)
    {
        if (!float.IsFinite(f)) f = 0f;
        var s = f.ToString("R", CultureInfo.InvariantCulture);
        return s.IndexOfAny(['.', 'E', 'e']) < 0 ? s + ".0" : s;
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
