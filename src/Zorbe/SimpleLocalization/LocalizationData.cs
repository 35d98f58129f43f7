/*
 * Holds one language's keys and texts and answers lookups by key. FromJson turns a JSON table into
 * an instance, and LoadBuiltInTables does so for each embedded table. GetText scans the list until
 * Initialize has built the dictionary, and uses the dictionary from then on. The list stays the
 * source of truth: the dictionary is only derived from it and is rebuilt when a key is missing.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Zorbe.Engine.Services;

namespace Zorbe.SimpleLocalization;

/// <summary>The translation table of one language (a data asset of the app).</summary>
public sealed class LocalizationData
{
    internal SystemLanguage _language;
    internal List<LocalizedField> _localizations;
    /// <summary>
    /// Null until Initialize has run; GetText picks its way of searching by this.
    /// </summary>
    internal Dictionary<string, string>? _stringCache;

    public LocalizationData(SystemLanguage language, IEnumerable<LocalizedField>? entries = null)
    {
        _language = language;
        // ToList copies the sequence, so later changes to the caller's collection do not reach the
        // table; null gives an empty table.
        _localizations = entries?.ToList() ?? new List<LocalizedField>();
    }

    public SystemLanguage Language => _language;

    public IReadOnlyList<LocalizedField> Localizations => _localizations;

    public void Initialize()
    {
        if (_stringCache is not null) return;
        var cache = new Dictionary<string, string>(StringComparer.Ordinal);
        // Assigning by index lets a repeated key replace the earlier value, where Add would throw.
        foreach (var field in _localizations) cache[field.Key] = field.Value;
        _stringCache = cache;
    }

    /// <summary>The text of a key, or null when the table has no such key.</summary>
    public string? GetText(string key)
    {
        if (_stringCache is null)
        {
            foreach (var field in _localizations)
            {
                if (string.Equals(field.Key, key, StringComparison.Ordinal)) return field.Value;
            }
            return null;
        }
        if (_stringCache.TryGetValue(key, out var value)) return value;

        DebugLogWrapper.DebugMessage("Localization string " + key + " not found in the string cache, rebuilding cache...");
        // Initialize returns at once while a cache exists, so it must be cleared first. The
        // rebuild finds entries added to the list since the last one, at the cost of a full pass
        // for each missing key.
        _stringCache = null;
        Initialize();
        return _stringCache!.TryGetValue(key, out value) ? value : null;
    }

    /// <summary>
    /// Keys and texts come from the same sorted entries, so equal positions belong together: b=2,
    /// a=1 gives a, b here and 1, 2 from GetAllTexts. Entries with an empty key are left out of
    /// both.
    /// </summary>
    public List<string> GetAllTextKeys() => SortedEntries().Select(f => f.Key).ToList();

    public List<string> GetAllTexts() => SortedEntries().Select(f => f.Value).ToList();

    // OrderBy is a stable sort: equal keys keep the table's order.
    private IEnumerable<LocalizedField> SortedEntries() =>
        _localizations.Where(f => !string.IsNullOrEmpty(f.Key)).OrderBy(f => f.Key, StringComparer.Ordinal);

    /// <summary>Reads a table from its JSON form: { "language": "Finnish", "localizations": [ { "key", "value" } ] }.</summary>
    public static LocalizationData FromJson(string json)
    {
        var doc = JsonSerializer.Deserialize<TableJson>(json, JsonOptions)
            ?? throw new JsonException("Empty translation table.");
        // A missing language fails here as well, since TryParse returns false for null.
        if (!Enum.TryParse<SystemLanguage>(doc.Language, ignoreCase: true, out var language))
        {
            throw new JsonException($"Unknown language '{doc.Language}' in a translation table.");
        }
        // Missing keys or values become empty strings, so no field built here holds null.
        var entries = (doc.Localizations ?? new()).Select(e => new LocalizedField(e.Key ?? "", e.Value ?? ""));
        return new LocalizationData(language, entries);
    }

    /// <summary>The built-in tables (Assets/Translations), English first.</summary>
    public static List<LocalizationData> LoadBuiltInTables()
    {
        var assembly = typeof(LocalizationData).Assembly;
        const string prefix = "Zorbe.Assets.Translations/";
        var tables = new List<LocalizationData>();
        foreach (var name in assembly.GetManifestResourceNames().Where(n => n.StartsWith(prefix, StringComparison.Ordinal)
                     && n.EndsWith(".json", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            using var stream = assembly.GetManifestResourceStream(name)!;
            using var reader = new StreamReader(stream);
            // An invalid table throws out of the whole load, so callers never get a partial list.
            tables.Add(FromJson(reader.ReadToEnd()));
        }
        // The sort is stable: Finnish, English, Swedish becomes English, Finnish, Swedish.
        return tables.OrderBy(t => t.Language == SystemLanguage.English ? 0 : 1).ToList();
    }

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Properties are nullable because absent JSON members stay null; FromJson handles each case.
    /// </summary>
    private sealed class TableJson
    {
        [JsonPropertyName("language")] public string? Language { get; set; }
        [JsonPropertyName("localizations")] public List<EntryJson>? Localizations { get; set; }
    }

    private sealed class EntryJson
    {
        [JsonPropertyName("key")] public string? Key { get; set; }
        [JsonPropertyName("value")] public string? Value { get; set; }
    }
}
