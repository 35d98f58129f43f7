using System.Globalization;
using Zorbe.Common;
using Zorbe.Engine.Core;
using Zorbe.Engine.Services;

namespace Zorbe.SimpleLocalization;

/// <summary>
/// Texts the system puts on screen, by key, in the device's language; a key missing there falls back to the default
/// language and then to the empty text. The language is chosen once, on the first lookup.
/// </summary>
public sealed class LocalizationManager : Component
{
    private static readonly SceneSingleton<LocalizationManager> _instance = new(foundInScene: true);
    private bool _initialized;

    internal List<LocalizationData> _localizations = new();
    internal LocalizationData? _defaultLocalization;
    internal LocalizationData? _currentLocalization;

    /// <summary>A language chosen at start-up instead of the device's (the --language option); null = the device's.</summary>
    internal SystemLanguage? _languageOverride;

    /// <summary>The device's system language: the platform's, else the locale of this process.</summary>
    public SystemLanguage SystemLanguage =>
        _languageOverride ?? SceneObject?.Scene?.Runtime.Services.Get<PlatformLanguage>()?.Language ?? SystemLanguageDetector.Detect();

    protected override void Awake()
    {
        _instance.Register(this);
    }

    protected override void OnDestroy()
    {
        _instance.Clear(this);
    }

    public static string GetText(string key) => InitializeInstance()?.Get(key) ?? "";

    public static List<string> GetAllTextKeys() =>
        InitializeInstance()?._defaultLocalization?.GetAllTextKeys() ?? new List<string>();

    public static LocalizationManager? InitializeInstance()
    {
        // The language is chosen on the first lookup that finds this manager.
        var manager = _instance.Instance;
        if (manager is { _initialized: false }) manager.Initialize();
        return manager;
    }

    public void Initialize()
    {
        _initialized = true;
        var language = SystemLanguage;
        _currentLocalization = _localizations.FirstOrDefault(l => l.Language == language);
        if (_currentLocalization is null)
        {
            DebugLogWrapper.DebugErrorMessage(string.Format(CultureInfo.InvariantCulture, "Unable to find localization for language {0}, falling back to {1}.",
                language, _defaultLocalization?.Language));
            _currentLocalization = _defaultLocalization;
        }
        _currentLocalization?.Initialize();
        _defaultLocalization?.Initialize();
    }

    public string Get(string key)
    {
        var text = _currentLocalization?.GetText(key);
        if (text is not null) return text;

        DebugLogWrapper.DebugErrorMessage(string.Format(CultureInfo.InvariantCulture, "Localized text for localization key {0} not found! Using default localization ({1}).",
            key, _defaultLocalization?.Language));
        text = _defaultLocalization?.GetText(key);
        if (text is not null) return text;

        DebugLogWrapper.DebugErrorMessage("Localized text for localization key " + key + " not found in default localization either!");
        return "";
    }
}
