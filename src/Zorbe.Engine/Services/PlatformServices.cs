using Zorbe.Engine.Core;

namespace Zorbe.Engine.Services;

/// <summary>What the desktop host chooses when it sets up the platform services.</summary>
public sealed class PlatformServiceOptions
{
    public AppPathOptions Paths { get; set; } = new();

    /// <summary>A language code or name that replaces the system language ("fi", "sv", "English").</summary>
    public string? Language { get; set; }

    /// <summary>Also write the platform log to "zorbe.log" in the cache folder (and standard error).</summary>
    public bool LogToFile { get; set; } = true;

    /// <summary>Where log lines are echoed; standard error when null.</summary>
    public TextWriter? LogConsole { get; set; }
}

/// <summary>The services every platform provides, set up in one place.</summary>
public sealed class PlatformServices : IDisposable
{
    private readonly List<Action> _exitWork = new();

    private PlatformServices(AppPaths paths, HttpService http, SettingsStore settings, SystemLanguage language,
        PlatformLogFile? log, FileScreenshotService screenshots, ActivityBridge activity)
    {
        Paths = paths;
        Http = http;
        Settings = settings;
        Language = language;
        Log = log;
        Screenshots = screenshots;
        Activity = activity;
    }

    public AppPaths Paths { get; }
    public HttpService Http { get; }
    public SettingsStore Settings { get; }
    public SystemLanguage Language { get; }
    public PlatformLogFile? Log { get; }
    public FileScreenshotService Screenshots { get; }
    public ActivityBridge Activity { get; }

    /// <summary>Work that must end before the process goes, such as background writes; run first by Dispose.</summary>
    public void AddExitWork(Action work) => _exitWork.Add(work);

    /// <summary>
    /// Creates the services and registers them in <c>runtime.Services</c>: AppPaths, HttpService, SettingsStore,
    /// PlatformLanguage, IScreenshotService (and FileScreenshotService), IActivityBridge (and ActivityBridge);
    /// attaches <see cref="SceneMessages"/>. Call on the main thread.
    /// </summary>
    public static PlatformServices Install(EngineRuntime runtime, PlatformServiceOptions? options = null)
    {
        options ??= new PlatformServiceOptions();
        var paths = new AppPaths(options.Paths);
        var log = options.LogToFile ? new PlatformLogFile(paths, options.LogConsole) : null;
        log?.Attach();
        var services = new PlatformServices(paths, new HttpService(), new SettingsStore(paths),
            SystemLanguageDetector.Detect(options.Language), log, new FileScreenshotService(paths), new ActivityBridge());

        runtime.Services.Set(paths);
        runtime.Services.Set(services.Http);
        runtime.Services.Set(services.Settings);
        runtime.Services.Set(new PlatformLanguage(services.Language));
        runtime.Services.Set<IScreenshotService>(services.Screenshots);
        runtime.Services.Set(services.Screenshots);
        runtime.Services.Set<IActivityBridge>(services.Activity);
        runtime.Services.Set(services.Activity);
        runtime.Services.Set(services);
        SceneMessages.Attach(runtime);
        return services;
    }

    public void Dispose()
    {
        foreach (var work in _exitWork) work();
        // The last page shown is saved in the background: write it before the process goes.
        Settings.Dispose();
        Http.Dispose();
        Log?.Dispose();
    }
}

/// <summary>The system language chosen at start-up, as a service.</summary>
public sealed record PlatformLanguage(SystemLanguage Language);
