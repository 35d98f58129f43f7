using Zorbe.Engine.Core;

namespace Zorbe.Engine.Services;

/// <summary>Where the app's folders go; each one left null follows the XDG base directories.</summary>
public sealed class AppPathOptions
{
    public string? TemporaryCachePath { get; set; }
    public string? PersistentDataPath { get; set; }
    public string? ConfigPath { get; set; }
    public string? PhotoGalleryPath { get; set; }

    /// <summary>The variables to read instead of the process environment (tests).</summary>
    public IReadOnlyDictionary<string, string?>? Environment { get; set; }

    /// <summary>The home folder; $HOME when null.</summary>
    public string? HomeDirectory { get; set; }

    /// <summary>The app's own folder below the cache, data and config bases.</summary>
    public string AppFolderName { get; set; } = "zorbe";

    /// <summary>Every folder of the app inside one folder ("cache", "config", "data", "pictures"): a run of its own.</summary>
    public static AppPathOptions Under(string folder) => new()
    {
        TemporaryCachePath = Path.Combine(folder, "cache"),
        ConfigPath = Path.Combine(folder, "config"),
        PersistentDataPath = Path.Combine(folder, "data"),
        PhotoGalleryPath = Path.Combine(folder, "pictures"),
    };
}

/// <summary>
/// The app's folders after the XDG base directories: cache, persistent data, config and the photo gallery. A folder
/// is created the first time its path is asked for.
/// </summary>
public sealed class AppPaths
{
    private readonly Lazy<string> _cache;
    private readonly Lazy<string> _data;
    private readonly Lazy<string> _config;
    private readonly Lazy<string> _gallery;

    public AppPaths(AppPathOptions? options = null)
    {
        options ??= new AppPathOptions();
        var env = options.Environment ?? ReadProcessEnvironment();
        var home = options.HomeDirectory ?? Lookup(env, "HOME");
        if (string.IsNullOrEmpty(home)) home = System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile);
        HomeDirectory = home;
        var app = options.AppFolderName;

        var configBase = XdgBase(env, "XDG_CONFIG_HOME", Path.Combine(home, ".config"));
        UnresolvedTemporaryCachePath = Full(options.TemporaryCachePath) ??
                                       Path.Combine(XdgBase(env, "XDG_CACHE_HOME", Path.Combine(home, ".cache")), app);
        UnresolvedPersistentDataPath = Full(options.PersistentDataPath) ??
                                       Path.Combine(XdgBase(env, "XDG_DATA_HOME", Path.Combine(home, ".local", "share")), app);
        UnresolvedConfigPath = Full(options.ConfigPath) ?? Path.Combine(configBase, app);
        UnresolvedPhotoGalleryPath = Full(options.PhotoGalleryPath) ?? PicturesDirectory(env, home, configBase);

        _cache = new Lazy<string>(() => Ensure(UnresolvedTemporaryCachePath));
        _data = new Lazy<string>(() => Ensure(UnresolvedPersistentDataPath));
        _config = new Lazy<string>(() => Ensure(UnresolvedConfigPath));
        _gallery = new Lazy<string>(() => Ensure(UnresolvedPhotoGalleryPath));
    }

    public string HomeDirectory { get; }

    /// <summary>Files that may be deleted between runs: downloads, extracted archives, the log.</summary>
    public string TemporaryCachePath => _cache.Value;

    /// <summary>Files kept for good (the content bundle cache).</summary>
    public string PersistentDataPath => _data.Value;

    /// <summary>The settings store's folder.</summary>
    public string ConfigPath => _config.Value;

    /// <summary>The user's pictures folder; albums are folders below it.</summary>
    public string PhotoGalleryPath => _gallery.Value;

    // The same paths without creating anything.
    public string UnresolvedTemporaryCachePath { get; }
    public string UnresolvedPersistentDataPath { get; }
    public string UnresolvedConfigPath { get; }
    public string UnresolvedPhotoGalleryPath { get; }

    private static string? Full(string? path) => string.IsNullOrWhiteSpace(path) ? null : Path.GetFullPath(path);

    private static string Ensure(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Error($"Unable to create the folder {path}: {e.Message}");
        }
        return path;
    }

    private static Dictionary<string, string?> ReadProcessEnvironment()
    {
        var result = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (System.Collections.DictionaryEntry e in System.Environment.GetEnvironmentVariables())
        {
            result[(string)e.Key] = e.Value as string;
        }
        return result;
    }

    private static string? Lookup(IReadOnlyDictionary<string, string?> env, string name) =>
        env.TryGetValue(name, out var v) ? v : null;

    // Relative values are invalid by the XDG rules and ignored.
    private static string XdgBase(IReadOnlyDictionary<string, string?> env, string name, string fallback)
    {
        var v = Lookup(env, name);
        return !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : fallback;
    }

    /// <summary>
    /// $XDG_PICTURES_DIR from the environment, else from user-dirs.dirs in the config base, else ~/Pictures. A value
    /// that is the home folder itself means "disabled" and falls back too.
    /// </summary>
    internal static string PicturesDirectory(IReadOnlyDictionary<string, string?> env, string home, string configBase)
    {
        var fallback = Path.Combine(home, "Pictures");
        var value = Lookup(env, "XDG_PICTURES_DIR");
        if (string.IsNullOrEmpty(value)) value = ReadUserDir(Path.Combine(configBase, "user-dirs.dirs"), "XDG_PICTURES_DIR");
        if (string.IsNullOrEmpty(value)) return fallback;
        value = value.Replace("$HOME", home, StringComparison.Ordinal);
        if (value.StartsWith('~')) value = home + value[1..];
        if (!Path.IsPathRooted(value)) return fallback;
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(value));
        return full == Path.TrimEndingDirectorySeparator(Path.GetFullPath(home)) ? fallback : full;
    }

    // Lines read XDG_PICTURES_DIR="$HOME/Pictures"; comments start with #.
    private static string? ReadUserDir(string file, string name)
    {
        try
        {
            if (!File.Exists(file)) return null;
            string? found = null;
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (line.Length == 0 || line[0] == '#') continue;
                var eq = line.IndexOf('=', StringComparison.Ordinal);
                if (eq <= 0 || line[..eq].Trim() != name) continue;
                var v = line[(eq + 1)..].Trim();
                if (v.Length >= 2 && v[0] == '"' && v[^1] == '"') v = v[1..^1];
                found = v;
            }
            return found;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
