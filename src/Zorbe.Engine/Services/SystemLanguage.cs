using Zorbe.Engine.Core;

namespace Zorbe.Engine.Services;

/// <summary>The languages the platform can report; <see cref="Unknown"/> for a language it cannot name.</summary>
public enum SystemLanguage
{
    Unknown = 0,
    Afrikaans,
    Arabic,
    Basque,
    Belarusian,
    Bulgarian,
    Catalan,
    ChineseSimplified,
    ChineseTraditional,
    Croatian,
    Czech,
    Danish,
    Dutch,
    English,
    Estonian,
    Finnish,
    French,
    German,
    Greek,
    Hebrew,
    Hindi,
    Hungarian,
    Icelandic,
    Indonesian,
    Italian,
    Japanese,
    Korean,
    Latvian,
    Lithuanian,
    NorthernSami,
    Norwegian,
    Polish,
    Portuguese,
    Romanian,
    Russian,
    Serbian,
    Slovak,
    Slovenian,
    Spanish,
    Swedish,
    Thai,
    Turkish,
    Ukrainian,
    Vietnamese,
}

/// <summary>
/// The system language from the locale variables: LC_ALL, then LC_MESSAGES, then LANG (the first one set wins, as
/// for the C library). The C/POSIX locale and no locale at all count as English; a language code not in
/// <see cref="SystemLanguage"/> is <see cref="SystemLanguage.Unknown"/>.
/// </summary>
public static class SystemLanguageDetector
{
    private static readonly Dictionary<string, SystemLanguage> Codes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans, ["ar"] = SystemLanguage.Arabic, ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian, ["bg"] = SystemLanguage.Bulgarian, ["ca"] = SystemLanguage.Catalan,
        ["zh"] = SystemLanguage.ChineseSimplified, ["hr"] = SystemLanguage.Croatian, ["cs"] = SystemLanguage.Czech,
        ["da"] = SystemLanguage.Danish, ["nl"] = SystemLanguage.Dutch, ["en"] = SystemLanguage.English,
        ["et"] = SystemLanguage.Estonian, ["fi"] = SystemLanguage.Finnish, ["fr"] = SystemLanguage.French,
        ["de"] = SystemLanguage.German, ["el"] = SystemLanguage.Greek, ["he"] = SystemLanguage.Hebrew,
        ["iw"] = SystemLanguage.Hebrew, ["hi"] = SystemLanguage.Hindi, ["hu"] = SystemLanguage.Hungarian,
        ["is"] = SystemLanguage.Icelandic, ["id"] = SystemLanguage.Indonesian, ["in"] = SystemLanguage.Indonesian,
        ["it"] = SystemLanguage.Italian, ["ja"] = SystemLanguage.Japanese, ["ko"] = SystemLanguage.Korean,
        ["lv"] = SystemLanguage.Latvian, ["lt"] = SystemLanguage.Lithuanian, ["se"] = SystemLanguage.NorthernSami,
        ["no"] = SystemLanguage.Norwegian, ["nb"] = SystemLanguage.Norwegian, ["nn"] = SystemLanguage.Norwegian,
        ["pl"] = SystemLanguage.Polish, ["pt"] = SystemLanguage.Portuguese, ["ro"] = SystemLanguage.Romanian,
        ["ru"] = SystemLanguage.Russian, ["sr"] = SystemLanguage.Serbian, ["sk"] = SystemLanguage.Slovak,
        ["sl"] = SystemLanguage.Slovenian, ["es"] = SystemLanguage.Spanish, ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai, ["tr"] = SystemLanguage.Turkish, ["uk"] = SystemLanguage.Ukrainian,
        ["vi"] = SystemLanguage.Vietnamese,
    };

    private static readonly string[] Variables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    /// <summary>
    /// The override when given and understood ("fi", "sv_FI", "Finnish"); otherwise the environment's language.
    /// An override that names no language is logged once and ignored.
    /// </summary>
    public static SystemLanguage Detect(string? overrideCode = null, IReadOnlyDictionary<string, string?>? environment = null)
    {
        if (!string.IsNullOrWhiteSpace(overrideCode))
        {
            var chosen = Parse(overrideCode);
            if (chosen != SystemLanguage.Unknown) return chosen;
            PlatformLog.Warning($"Unknown language \"{overrideCode}\", using the system language.");
        }
        foreach (var name in Variables)
        {
            var value = environment is null
                ? Environment.GetEnvironmentVariable(name)
                : environment.TryGetValue(name, out var v) ? v : null;
            if (!string.IsNullOrEmpty(value)) return FromLocale(value);
        }
        return SystemLanguage.English;
    }

    /// <summary>A language code, a locale ("fi_FI.UTF-8", "zh-Hant") or an enumeration name; Unknown otherwise.</summary>
    public static SystemLanguage Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return SystemLanguage.Unknown;
        text = text.Trim();
        if (Enum.TryParse<SystemLanguage>(text, ignoreCase: true, out var named) && !int.TryParse(text, out _)) return named;
        var language = FromLocale(text);
        return language;
    }

    /// <summary>A POSIX locale value: language[_territory][.codeset][@modifier].</summary>
    public static SystemLanguage FromLocale(string locale)
    {
        var value = locale.Trim();
        var cut = value.IndexOfAny(['.', '@']);
        var name = cut >= 0 ? value[..cut] : value;
        if (name.Length == 0 || name is "C" or "POSIX") return SystemLanguage.English;
        var parts = name.Split('_', '-');
        if (!Codes.TryGetValue(parts[0], out var language)) return SystemLanguage.Unknown;
        if (language == SystemLanguage.ChineseSimplified && parts.Length > 1 &&
            parts[1].ToUpperInvariant() is "TW" or "HK" or "MO" or "HANT")
        {
            return SystemLanguage.ChineseTraditional;
        }
        return language;
    }
}
