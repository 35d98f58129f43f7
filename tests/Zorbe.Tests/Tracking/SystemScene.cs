/*
 * Assembles the app for tests that need real recognition: a runtime on a manual clock, platform
 * services in a cache directory, a tracking engine and the scene built on top. Time passes when a
 * test calls Step, RunUntil or RunFor, which advance the clock and then run one frame. Tests watch
 * progress through Loaded, ScanEvents, Log and Host. The constructor's order matters, because the
 * scene is built last from services, host extras and engine already in place.
 */
using System.Diagnostics;
using Zorbe.Engine.Core;
using Zorbe.Engine.Services;
using Zorbe.Scene;
using Zorbe.Tests.Harness;
using Zorbe.Tests.Loading;
using Zorbe.Tracking;
using Zorbe.Tracking.Cameras;

namespace Zorbe.Tests.Tracking;

/// <summary>
/// The whole system headless on a virtual clock, with the tracking engine on a simulated desk camera that
/// recognises on the main thread (so a page in view is seen in the same frames on every run).
/// </summary>
internal sealed class SystemScene : IDisposable
{
    private readonly PlatformServices _services;

    public PlatformServices Services => _services;

    /// <summary>
    /// The property initialisers run before this body, so Clock, Input, Host, Log and Camera
    /// already exist here. Without a camera text the engine gets the Camera property, which a test
    /// can then move and change; with one, the engine makes its source from that text.
    /// </summary>
    public SystemScene(BookServerFixture books, string bookId, string? camera = null, string? cacheDir = null)
    {
        CacheDir = cacheDir ?? books.NewCacheDir();
        Runtime = new EngineRuntime(Clock, Input);
        Runtime.Screen.Width = 1080;
        Runtime.Screen.Height = 1920;
        _services = PlatformServices.Install(Runtime, new PlatformServiceOptions
        {
            Paths = new AppPathOptions
            {
                TemporaryCachePath = CacheDir,
                ConfigPath = Path.Combine(CacheDir, "config"),
                PersistentDataPath = Path.Combine(CacheDir, "data"),
                PhotoGalleryPath = Path.Combine(CacheDir, "pictures"),
            },
            Language = "en",
            LogToFile = false,
        });
        _services.Activity.CurrentActivity = Host;
        Host.Extras["bookId"] = bookId;
        Host.Extras["api_url"] = books.Server.DocumentUrl(bookId);
        Host.Extras["app_flavour"] = "ZORBE";

        Engine = camera is null
            ? TrackingApplication.Create(Runtime, () => Camera, processOnMainThread: true)
            : TrackingApplication.Create(Runtime, camera, processOnMainThread: true);
        // Registered before ZorbeApp.Build, so that the engine can be found in the runtime's
        // services while the scene is built.
        Runtime.Services.Set(Engine);
        Context = ZorbeApp.Build(Runtime, new ZorbeStartOptions { ApiBase = books.Server.BooksApiBase, Language = "en" });
    }

    public ManualClock Clock { get; } = new();
    public ScriptedInput Input { get; } = new();
    public EngineRuntime Runtime { get; }
    public RecordingHost Host { get; } = new();
    public LogCapture Log { get; } = new();
    public SimulatedDeskCamera Camera { get; } = new(640, 480, seed: 7);
    public TrackingApplication Engine { get; }
    public SceneContext Context { get; }
    public string CacheDir { get; }

    public double Now => Runtime.Time.RealtimeSinceStartup;

    public bool Loaded => Log.Has("==== Loading has finished ");

    public string[] ScanEvents => Host.Calls.Where(c => c.Method == "sendPiwikEvent").Select(c => c.Args[0])
        .Where(e => e.StartsWith("{\"eventName\":3,", StringComparison.Ordinal)).ToArray();

    public void Step(double seconds = 1.0 / 60)
    {
        Clock.Advance(seconds);
        Runtime.Frame();
    }

    /// <summary>
    /// Steps frames until the condition holds and returns false when time runs out. Virtual time is
    /// limited by maxVirtualSeconds and real time by 90 seconds, so a stuck condition cannot hang
    /// the run. The short sleeps give background threads a chance to work between frames. The
    /// condition is checked before the first step, so one that already holds costs no frame.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double maxVirtualSeconds = 120, double step = 0.05)
    {
        var wall = Stopwatch.StartNew();
        Stopwatch? grace = null;
        var end = Now + maxVirtualSeconds;
        while (!condition())
        {
            if (wall.Elapsed > TimeSpan.FromSeconds(90)) return false;
            if (Now > end)
            {
                // Out of virtual time: only background work may still finish; frames without time let it arrive.
                grace ??= Stopwatch.StartNew();
                // The grace period is real time, because virtual time stands still from here on.
                if (grace.Elapsed > TimeSpan.FromSeconds(10)) return false;
                Step(0);
                Thread.Sleep(5);
                continue;
            }
            Step(step);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// Takes whole steps, so it can overshoot by less than one step. The step must be above zero,
    /// or Now never reaches the end.
    /// </summary>
    public void RunFor(double seconds, double step = 1.0 / 30)
    {
        var end = Now + seconds;
        while (Now < end) Step(step);
    }

    /// <summary>
    /// Clears the scene while engine and services still exist, and ends the log capture last so
    /// that messages from the teardown are still caught.
    /// </summary>
    public void Dispose()
    {
        Runtime.Scene.Clear();
        Engine.Dispose();
        _services.Dispose();
        Log.Dispose();
    }
}
