using System.Diagnostics;
using Zorbe.Engine.Core;
using Zorbe.Engine.Services;
using Zorbe.Initialization;
using Zorbe.Interop;
using Zorbe.Tests.Harness;
using Zorbe.UI.Shell;

namespace Zorbe.Tests.Loading;

/// <summary>
/// The loading part of the system in a headless runtime on a virtual clock: logging, the host bridge over a
/// recording host, the scanner and a UI manager with its progress bar and no screens.
/// </summary>
internal sealed class LoadingScene : IDisposable
{
    private readonly HttpService _http = new();

    public LoadingScene(string cacheDir, string? bookId, string? apiUrl, string apiBase, string? appFlavour = null)
    {
        CacheDir = cacheDir;
        if (bookId is not null) Host.Extras["bookId"] = bookId;
        if (apiUrl is not null) Host.Extras["api_url"] = apiUrl;
        if (appFlavour is not null) Host.Extras["app_flavour"] = appFlavour;
        UrlManager.ProductionApiBase = apiBase;

        Runtime = new EngineRuntime(Clock);
        Runtime.Services.Set(new AppPaths(new AppPathOptions { TemporaryCachePath = cacheDir }));
        Runtime.Services.Set(_http);
        Runtime.Services.Set<IActivityBridge>(new ActivityBridge(Host));

        var system = new SceneObject("System");
        new SceneObject("DebugLogWrapper").SetParent(system);
        system.FindChild("DebugLogWrapper")!.AddComponent<DebugLogWrapper>();
        var hostObject = new SceneObject("ZorbeHostApiManager");
        hostObject.SetParent(system);
        HostApi = hostObject.AddComponent<ZorbeHostApiManager>();
        var scannerObject = new SceneObject("ZorbePageScanner");
        scannerObject.SetParent(system);
        Scanner = scannerObject.AddComponent<ZorbePageScanner>();
        var dynamicRoot = new SceneObject("DynamicObjectRoot");
        dynamicRoot.SetParent(system);
        Scanner._dynamicObjectRoot = dynamicRoot.Transform;

        var ui = new SceneObject("UiManager");
        ProgressBar = ui.AddComponent<ProgressBarUi>();
        Ui = ui.AddComponent<UiManager>();
        Ui._progressBarUi = ProgressBar;

        Runtime.Scene.Add(system);
        Runtime.Scene.Add(ui);
        Runtime.Frame();
    }

    public ManualClock Clock { get; } = new();
    public EngineRuntime Runtime { get; }
    public RecordingHost Host { get; } = new();
    public LogCapture Log { get; } = new();
    public string CacheDir { get; }
    public ZorbeHostApiManager HostApi { get; }
    public ZorbePageScanner Scanner { get; }
    public UiManager Ui { get; }
    public ProgressBarUi ProgressBar { get; }

    public double Now => Runtime.Time.RealtimeSinceStartup;

    public bool Loaded => Log.Has("==== Loading prep ");

    public void Start() => Scanner.Initialize(null);

    /// <summary>
    /// Steps frames, advancing the virtual clock, until the condition holds. Requests run in real time beside it,
    /// so each frame also gives them a moment. Gives up after <paramref name="maxVirtualSeconds"/> or a minute.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double maxVirtualSeconds = 120, double step = 0.05, Action? eachFrame = null)
    {
        var wall = Stopwatch.StartNew();
        Stopwatch? grace = null;
        var end = Now + maxVirtualSeconds;
        while (!condition())
        {
            if (wall.Elapsed > TimeSpan.FromSeconds(60)) return false;
            var outOfTime = Now > end;
            // Out of virtual time only background work may still finish; frames without time let it arrive.
            if (outOfTime) grace ??= Stopwatch.StartNew();
            if (grace is not null && grace.Elapsed > TimeSpan.FromSeconds(10)) return false;
            Clock.Advance(outOfTime ? 0 : step);
            Runtime.Frame();
            eachFrame?.Invoke();
            Thread.Sleep(outOfTime ? 5 : 1);
        }
        return true;
    }

    /// <summary>Steps frames for a stretch of virtual time.</summary>
    public void RunFor(double virtualSeconds, double step = 0.05)
    {
        var end = Now + virtualSeconds;
        RunUntil(() => Now >= end, virtualSeconds + 1, step);
    }

    public void Dispose()
    {
        Runtime.Scene.Clear();
        Log.Dispose();
        _http.Dispose();
    }
}
