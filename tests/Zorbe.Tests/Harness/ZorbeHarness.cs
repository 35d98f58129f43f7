using Zorbe.BookApi;
using Zorbe.Engine.Core;
using Zorbe.Engine.Services;
using Zorbe.Scene;
using Zorbe.Tracking;

namespace Zorbe.Tests.Harness;

public sealed class HarnessOptions
{
    /// <summary>The "bookId" extra; null leaves it out.</summary>
    public string? BookId { get; set; } = "1944";

    /// <summary>The "api_url" extra; by default the served document of <see cref="BookId"/>.</summary>
    public string? ApiUrl { get; set; }

    public bool OmitApiUrl { get; set; }
    public string? AppFlavour { get; set; } = "ZORBE";
    public string Language { get; set; } = "en";
    public string Camera { get; set; } = "simulated";

    /// <summary>A cache folder to reuse, for tests of a second run (the test deletes it); a fresh one when null.</summary>
    public string? CacheDirectory { get; set; }

    /// <summary>A config folder to reuse (settings store), for tests of a restart.</summary>
    public string? ConfigDirectory { get; set; }

    /// <summary>Runs before the scene is built: faults on the server, files in the cache.</summary>
    public Action<BookApiServer>? BeforeStart { get; set; }
}

/// <summary>
/// The real scene, headless, on a clock the test moves: the book API on 127.0.0.1 serving the sample books, the
/// platform services in temporary folders, a recording host activity, scripted input and a log capture.
/// </summary>
public sealed class ZorbeHarness : IAsyncDisposable
{
    private readonly List<string> _ownedFolders = new();

    private ZorbeHarness(BookApiServer server, HarnessOptions options)
    {
        Server = server;
        Options = options;
    }

    public BookApiServer Server { get; }
    public HarnessOptions Options { get; }
    public ManualClock Clock { get; } = new();
    public ScriptedInput Input { get; } = new();
    public EngineRuntime Runtime { get; private set; } = null!;
    public RecordingHostActivity Host { get; } = new();
    public LogCapture Log { get; } = new();
    public SceneContext Scene { get; private set; } = null!;
    public string CacheDirectory { get; private set; } = "";
    public string ConfigDirectory { get; private set; } = "";
    private PlatformServices _services = null!;
    private TrackingApplication? _trackingEngine;

    public static async Task<ZorbeHarness> StartAsync(Action<HarnessOptions>? configure = null)
    {
        var options = new HarnessOptions();
        configure?.Invoke(options);
        var server = await BookApiServer.StartAsync(SampleBooks.Directory);
        var harness = new ZorbeHarness(server, options);
        try
        {
            harness.Build();
        }
        catch
        {
            await harness.DisposeAsync();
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
        Options.BeforeStart?.Invoke(Server);

        _trackingEngine = ZorbeApp.CreateTrackingEngine(Runtime, Options.Camera);
        Scene = ZorbeApp.Build(Runtime, new ZorbeStartOptions
        {
            ApiBase = Server.BooksApiBase,
            Language = Options.Language,
        });
    }

    private string NewFolder(string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"zorbe-test-{name}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        _ownedFolders.Add(dir);
        return dir;
    }

    /// <summary>One frame after <paramref name="seconds"/> of real (and game) time.</summary>
    public void Step(double seconds = 1.0 / 60)
    {
        Clock.Advance(seconds);
        Runtime.Frame();
    }

    public void RunFor(double seconds, double frameSeconds = 1.0 / 60)
    {
        var frames = (int)Math.Ceiling(seconds / frameSeconds);
        for (var i = 0; i < frames; i++) Step(frameSeconds);
    }

    /// <summary>
    /// Steps frames until the condition holds. Background work (HTTP, recognition) runs in real time, so each frame
    /// also gives it a moment of the wall clock; the test fails after the real-time limit, never on the virtual one.
    /// </summary>
    public void RunUntil(Func<bool> condition, double frameSeconds = 0.05, double maxVirtualSeconds = 600,
        int realTimeoutSeconds = 60, string? what = null)
    {
        var started = DateTime.UtcNow;
        var virtualTime = 0.0;
        while (!condition())
        {
            if (virtualTime > maxVirtualSeconds || DateTime.UtcNow - started > TimeSpan.FromSeconds(realTimeoutSeconds))
            {
                throw new TimeoutException($"Timed out waiting for {what ?? "the condition"}.{Environment.NewLine}{Log}");
            }
            Step(frameSeconds);
            virtualTime += frameSeconds;
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs until the book is loaded and the navigator is shown.</summary>
    public void RunUntilLoaded(int realTimeoutSeconds = 60) =>
        RunUntil(() => Log.Contains("==== Loading has finished "), realTimeoutSeconds: realTimeoutSeconds,
            what: "the end of loading");

    public async ValueTask DisposeAsync()
    {
        try
        {
            Runtime?.Scene.Clear();
        }
        finally
        {
            _trackingEngine?.Dispose();
            _services?.Dispose();
            Log.Dispose();
            await Server.DisposeAsync();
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
