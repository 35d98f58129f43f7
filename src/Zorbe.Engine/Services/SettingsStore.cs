using System.Globalization;
using System.Text.Json;

using Zorbe.Engine.Core;

namespace Zorbe.Engine.Services;

/// <summary>
/// The persistent key-value store: ints, floats, strings and bools in one JSON object in "settings.json".
/// <see cref="Save"/> takes a snapshot and hands it to a background writer, so it costs microseconds and can run on
/// every change; the writer writes a temporary file and renames it over the old one, so a crash leaves either file
/// whole, and when saves come faster than it writes only the newest snapshot is written. <see cref="Flush"/> waits
/// for the writes; <see cref="Dispose"/> and the end of the process flush too. A damaged file is logged once, set
/// aside and replaced by an empty store. Safe to use from any thread.
/// </summary>
public sealed class SettingsStore : IDisposable
{
    public const string FileName = "settings.json";

    /// <summary>Appended to the name of a damaged settings file, which is kept beside the new one.</summary>
    public const string DamagedSuffix = ".damaged";

    // One file write at a time in the process, so two stores on one file cannot interleave their renames.
    private static readonly object SaveGate = new();
    // Stores whose writer is running; the end of the process waits for them.
    private static readonly HashSet<SettingsStore> Writing = [];
    private static int _exitHookInstalled;

    private readonly object _gate = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    // Under _writeGate: the newest snapshot not yet taken by a writer, its number, and the writes under way.
    private readonly object _writeGate = new();
    private (byte[] Json, long Version)? _pending;
    private long _version;
    private int _inFlight;
    private bool _writerRunning;
    private bool _disposed;
    // Under SaveGate: the newest snapshot written (or tried), so an older one never replaces it.
    private long _writtenVersion;
    private volatile bool _lastWriteFailed;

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

    /// <summary>
    /// Saves the current values: queues them for the background writer and returns at once. False when the last
    /// write failed (it was logged), so a caller still learns that saving does not work; <see cref="Flush"/> gives
    /// the outcome of this save itself. After <see cref="Dispose"/> the file is written before returning.
    /// </summary>
    public bool Save()
    {
        bool disposed;
        lock (_writeGate)
        {
            // Snapshot and number under one lock, so a newer snapshot always carries a higher number.
            lock (_gate) _pending = (Serialize(), ++_version);
            disposed = _disposed;
            if (!disposed && !_writerRunning)
            {
                _writerRunning = true;
                lock (Writing) Writing.Add(this);
                InstallExitHook();
                ThreadPool.UnsafeQueueUserWorkItem(static store => store.WriteQueued(), this, preferLocal: false);
            }
        }
        return disposed ? Flush() : !_lastWriteFailed;
    }

    /// <summary>
    /// Writes what is queued on this thread and waits for writes under way, so every save so far is in the file.
    /// False when the last write failed (it was logged).
    /// </summary>
    public bool Flush()
    {
        WritePending();
        lock (_writeGate)
        {
            while (_inFlight > 0) Monitor.Wait(_writeGate);
        }
        return !_lastWriteFailed;
    }

    /// <summary>Flushes; later saves write before they return, so nothing saved after this is lost either.</summary>
    public void Dispose()
    {
        lock (_writeGate) _disposed = true;
        Flush();
    }

    private void WriteQueued()
    {
        while (true)
        {
            if (WritePending()) continue;
            lock (_writeGate)
            {
                if (_pending is not null) continue;
                _writerRunning = false;
                lock (Writing) Writing.Remove(this);
                return;
            }
        }
    }

    // Takes the queued snapshot, if any, and writes it unless a newer one is already in the file.
    private bool WritePending()
    {
        (byte[] Json, long Version) item;
        lock (_writeGate)
        {
            if (_pending is not { } pending) return false;
            item = pending;
            _pending = null;
            _inFlight++;
        }
        try
        {
            lock (SaveGate)
            {
                if (item.Version > _writtenVersion)
                {
                    _writtenVersion = item.Version;
                    _lastWriteFailed = !WriteFile(item.Json);
                }
            }
        }
        finally
        {
            lock (_writeGate)
            {
                _inFlight--;
                Monitor.PulseAll(_writeGate);
            }
        }
        return true;
    }

    // The end of the process waits for the last saves (the desktop loop also disposes the store at exit).
    private static void InstallExitHook()
    {
        if (Interlocked.Exchange(ref _exitHookInstalled, 1) != 0) return;
        AppDomain.CurrentDomain.ProcessExit += static (_, _) =>
        {
            SettingsStore[] stores;
            lock (Writing) stores = [.. Writing];
            foreach (var store in stores) store.Flush();
        };
    }

    // Callers hold SaveGate: one file write at a time in the process.
    private bool WriteFile(byte[] json)
    {
        var temp = FilePath + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            // No flush to disk: the rename alone keeps the file whole when the process dies, and forcing the disk
            // costs milliseconds a write. After a power cut the journal's replace-by-rename handling normally
            // keeps the old or the new file; a file left empty or damaged is reported and replaced on the next
            // start like any other.
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(json);
            }
            File.Move(temp, FilePath, overwrite: true);
            return true;
        }
        // Whatever goes wrong is reported, not thrown: the write usually runs on a pool thread.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            PlatformLog.Error($"Unable to save the settings to {FilePath}: {e.Message}");
            TryDelete(temp);
            return false;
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
        // Text that is not UTF-8 or holds a lone surrogate ("\ud800") gets past the parser and fails on reading.
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            _values.Clear();
            var setAside = FilePath + DamagedSuffix;
            var kept = TryMove(FilePath, setAside) ? $"kept as {setAside}" : "dropped";
            PlatformLog.Error($"The settings file {FilePath} is damaged ({e.Message}); it is {kept} and replaced by empty settings.");
            lock (SaveGate) WriteFile(Serialize());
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

    private static bool TryMove(string from, string to)
    {
        try
        {
            File.Move(from, to, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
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
