using System.Diagnostics;
using Zorbe.BookApi;
using Zorbe.Engine.Core;
using Zorbe.Engine.Services;
using Zorbe.Initialization;
using Zorbe.Scene;
using Zorbe.Tracking;
using Zorbe.Tracking.Cameras;
using Zorbe.UI.Shell;

namespace Zorbe.Tests.Harness;

/// <summary>Whether the run has a tracking engine.</summary>
public enum HarnessTracking
{
    /// <summary>No engine: the camera objects stay idle and nothing starts the loading but the test.</summary>
    None,

    /// <summary>An engine that recognises on the main thread, so a page in view is seen in the same frames every run.</summary>
    MainThread,
}

public sealed class HarnessOptions
{
    public AppParts Parts { get; set; } = AppParts.All;
    public HarnessTracking Tracking { get; set; } = HarnessTracking.MainThread;

    /// <summary>A server of the test's own (with its fault switch); the shared sample books when null.</summary>
    public BookApiServer? Server { get; set; }

    /// <summary>The camera source by name ("file:PATH", ...); the harness's scripted desk camera when null.</summary>
    public string? Camera { get; set; }

    /// <summary>The "bookId" extra; null leaves it out.</summary>
    public string? BookId { get; set; } = "1944";

    /// <summary>The "api_url" extra; by default the served document of <see cref="BookId"/>.</summary>
    public string? ApiUrl { get; set; }

    public bool OmitApiUrl { get; set; }
    public string? AppFlavour { get; set; } = "ZORBE";
    public string Language { get; set; } = "en";

    /// <summary>A cache folder to reuse, for tests of a second run (the test deletes it); a fresh one when null.</summary>
    public string? CacheDirectory { get; set; }

    /// <summary>A config folder to reuse (settings store), for tests of a restart.</summary>
    public string? ConfigDirectory { get; set; }
}

/// <summary>
/// The real scene as the app builds it, headless, on a clock the test moves: the platform services in temporary
/// folders, the book API on 127.0.0.1, a recording host activity, scripted input and a log capture.
/// </summary>
public sealed class ZorbeHarness : IDisposable
{
    private const int LastLogLines = 40;
    private static readonly TimeSpan RealTimeLimit = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan BackgroundGrace = TimeSpan.FromSeconds(10);

    private readonly List<string> _ownedFolders = new();
    private PlatformServices? _services;
    private bool _cameraHandedOut;

    private ZorbeHarness(HarnessOptions options)
    {
        Options = options;
        Server = options.Server ?? SampleBooks.Server;
    }

    public HarnessOptions Options { get; }
    public BookApiServer Server { get; }
    public ManualClock Clock { get; } = new();
    public ScriptedInput Input { get; } = new();
    public RecordingHostActivity Host { get; } = new();
    public LogCapture Log { get; } = new();
    /// <summary>The scripted camera the engine streams now (a new one after each restart of the engine).</summary>
    public SimulatedDeskCamera Camera { get; private set; } = NewCamera();
    public EngineRuntime Runtime { get; private set; } = null!;
    public SceneContext Scene { get; private set; } = null!;

    /// <summary>The tracking engine the harness made (and disposes); null without tracking.</summary>
    public TrackingApplication? Engine { get; private set; }

    public ZorbePageScanner Scanner => Scene.PageScanner!;
    public UiManager Ui => Scene.UiManager!;

    public string CacheDirectory { get; private set; } = "";
    public string ConfigDirectory { get; private set; } = "";

    public double Now => Runtime.Time.RealtimeSinceStartup;

    public PlatformServices Services => _services!;

    /// <summary>Whether the book is loaded and the navigator shown.</summary>
    public bool Loaded => Log.Contains("==== Loading has finished ");

    /// <summary>Builds the scene into a fresh runtime; nothing has woken until the first frame.</summary>
    public static ZorbeHarness Start(Action<HarnessOptions>? configure = null)
    {
        var options = new HarnessOptions();
        configure?.Invoke(options);
        var harness = new ZorbeHarness(options);
        try
        {
            harness.Build();
        }
        catch
        {
            harness.Dispose();
            throw;
        }
        return harness;
    }

    private void Build()
    {
        CacheDirectory = Options.CacheDirectory ?? NewFolder("cache");
        ConfigDirectory = Options.ConfigDirectory ?? NewFolder("config");
        Runtime = new EngineRuntime(Clock, Input);
        Runtime.Screen.Width = 1080;
        Runtime.Screen.Height = 1920;
        _services = PlatformServices.Install(Runtime, new PlatformServiceOptions
        {
            Paths = new AppPathOptions
            {
                TemporaryCachePath = CacheDirectory,
                ConfigPath = ConfigDirectory,
                PersistentDataPath = NewFolder("data"),
                PhotoGalleryPath = NewFolder("pictures"),
            },
            Language = Options.Language,
            LogToFile = false,
        });
        _services.Activity.CurrentActivity = Host;

        if (Options.BookId is not null) Host.Extras["bookId"] = Options.BookId;
        if (!Options.OmitApiUrl) Host.Extras["api_url"] = Options.ApiUrl ?? Server.DocumentUrl(Options.BookId ?? "1466");
        if (Options.AppFlavour is not null) Host.Extras["app_flavour"] = Options.AppFlavour;

        if (Options.Tracking == HarnessTracking.MainThread)
        {
            Engine = Options.Camera is null
                ? TrackingApplication.Create(Runtime, OpenScriptedCamera, processOnMainThread: true)
                : TrackingApplication.Create(Runtime, Options.Camera, processOnMainThread: true);
            Runtime.Services.Set(Engine);
        }

        Scene = ZorbeApp.Build(Runtime, new ZorbeStartOptions { ApiBase = Server.BooksApiBase, Language = Options.Language },
            Options.Parts);
    }

    private static SimulatedDeskCamera NewCamera() => new(640, 480, seed: 7);

    // The engine disposes its camera when it is deinitialised, so a later start gets a fresh one in its place.
    private SimulatedDeskCamera OpenScriptedCamera()
    {
        if (_cameraHandedOut) Camera = NewCamera();
        _cameraHandedOut = true;
        return Camera;
    }

    private string NewFolder(string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"zorbe-test-{name}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        _ownedFolders.Add(dir);
        return dir;
    }

    /// <summary>One frame after <paramref name="seconds"/> of virtual time.</summary>
    public void Step(double seconds = 1.0 / 60)
    {
        Clock.Advance(seconds);
        Runtime.Frame();
    }

    /// <summary>Frames for a stretch of virtual time.</summary>
    public void RunFor(double seconds, double step = 1.0 / 60)
    {
        var end = Now + seconds;
        while (Now < end) Step(step);
    }

    /// <summary>
    /// Steps frames until the condition holds, for at most <paramref name="maxVirtualSeconds"/> of virtual time.
    /// Background work (HTTP, files) runs in real time beside the clock, so each frame gives it a moment; past the
    /// virtual limit only frames without time follow, for a short real-time grace in which work already under way
    /// may arrive. Then the wait fails with the last lines of the log.
    /// </summary>
    public void RunUntil(Func<bool> condition, double maxVirtualSeconds = 120, double step = 0.05, Action? eachFrame = null,
        string? what = null)
    {
        var wall = Stopwatch.StartNew();
        Stopwatch? grace = null;
        var end = Now + maxVirtualSeconds;
        while (!condition())
        {
            var outOfTime = Now >= end;
            if (outOfTime) grace ??= Stopwatch.StartNew();
            if (wall.Elapsed > RealTimeLimit || grace?.Elapsed > BackgroundGrace)
            {
                var lines = Log.Lines.TakeLast(LastLogLines).Select(l => $"{l.Kind}: {l.Text}");
                throw new TimeoutException(
                    $"Timed out waiting for {what ?? "the condition"}.{Environment.NewLine}{string.Join(Environment.NewLine, lines)}");
            }
            Step(outOfTime ? 0 : step);
            eachFrame?.Invoke();
            Thread.Sleep(outOfTime ? 5 : 1);
        }
    }

    /// <summary>Runs until the book is loaded and the navigator is shown.</summary>
    public void RunUntilLoaded() => RunUntil(() => Loaded, what: "the end of loading");

    public void Dispose()
    {
        try
        {
            Runtime?.Scene.Clear();
        }
        finally
        {
            Engine?.Dispose();
            _services?.Dispose();
            Log.Dispose();
            foreach (var dir in _ownedFolders)
            {
                try
                {
                    Directory.Delete(dir, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }
    }
}
