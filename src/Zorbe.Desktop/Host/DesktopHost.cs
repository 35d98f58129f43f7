using Zorbe.BookApi;
using Zorbe.Engine.Services;
using Zorbe.Scene;

namespace Zorbe.Desktop.Host;

/// <summary>What the desktop app was started with, as far as the host's part goes.</summary>
public sealed record DesktopHostOptions
{
    /// <summary>The host's three start-up values; null = not given.</summary>
    public string? BookId { get; init; }
    public string? ApiUrl { get; init; }
    public string? AppFlavour { get; init; }

    /// <summary>The production book API base (&lt;base&gt;/api/books/); null = the embedded server's, or the default.</summary>
    public string? ApiBase { get; init; }

    public bool MockHost { get; init; }

    /// <summary>A language code or name that replaces the system language; null = the system's.</summary>
    public string? Language { get; init; }

    /// <summary>Open a played link's http(s) address in the desktop's browser.</summary>
    public bool OpenLinks { get; init; }

    /// <summary>The app's data folder: the sample books and analytics.jsonl go here.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Where the host prints its lines; standard output when null.</summary>
    public TextWriter? Output { get; init; }
}

/// <summary>The running desktop host: the activity behind the platform's bridge, the system's start options, the embedded server.</summary>
public sealed class DesktopHostSession : IAsyncDisposable
{
    private readonly ActivityBridge _bridge;

    internal DesktopHostSession(DesktopHostActivity activity, ActivityBridge bridge, ZorbeStartOptions startOptions, BookApiServer? server)
    {
        Activity = activity;
        _bridge = bridge;
        StartOptions = startOptions;
        Server = server;
        _bridge.CurrentActivity = activity;
    }

    public DesktopHostActivity Activity { get; }

    /// <summary>The options to build the system's scene with.</summary>
    public ZorbeStartOptions StartOptions { get; }

    /// <summary>The in-process book API when the embedded default is used, else null.</summary>
    public BookApiServer? Server { get; }

    /// <summary>The system handed the back gesture to the host: close the window and exit with <see cref="ExitCode"/>.</summary>
    public bool CloseRequested => Activity.IsCloseRequested;

    public int ExitCode => Activity.ExitCode;

    public event Action? CloseRequestedEvent
    {
        add => Activity.CloseRequested += value;
        remove => Activity.CloseRequested -= value;
    }

    public async ValueTask DisposeAsync()
    {
        // The activity goes away: the system no longer reaches it through the bridge.
        if (_bridge.CurrentActivity == Activity) _bridge.CurrentActivity = null;
        Activity.Dispose();
        if (Server is not null) await Server.DisposeAsync();
    }
}

public static class DesktopHost
{
    public const string EmbeddedBookId = "1944";
    public const string AnalyticsFileName = "analytics.jsonl";
    public const string BooksFolderName = "books";

    /// <summary>
    /// Sets up the host. With no book identifier, document address or API base given, the sample books are written
    /// into the data folder (once; reused after), the book API is started in-process on a free loopback port and
    /// book 1944 is opened through it, exactly as a real host would hand it over. The host's activity becomes the
    /// current activity of <paramref name="bridge"/> (the one the platform services installed) while the session lives.
    /// </summary>
    public static async Task<DesktopHostSession> StartAsync(DesktopHostOptions options, ActivityBridge bridge)
    {
        var dataDir = Path.GetFullPath(options.DataDirectory);
        Directory.CreateDirectory(dataDir);
        var output = options.Output ?? Console.Out;

        var bookId = options.BookId;
        var apiUrl = options.ApiUrl;
        var apiBase = options.ApiBase;
        BookApiServer? server = null;

        if (bookId is null && apiUrl is null && apiBase is null)
        {
            var booksDir = Path.Combine(dataDir, BooksFolderName);
            Directory.CreateDirectory(booksDir);
            // Writing the books takes a second or more on a first start: the window shows the start screen meanwhile,
            // and the server holds the system's first requests until the books are there.
            var generation = Task.Run(() => SampleBookWriter.WriteMissing(booksDir, output));
            server = await BookApiServer.StartAsync(booksDir, "http://127.0.0.1:0");
            server.BooksReady = generation;
            bookId = EmbeddedBookId;
            apiUrl = server.DocumentUrl(EmbeddedBookId);
            apiBase = server.BooksApiBase;
            output.WriteLine($"[host] book API at {server.BaseAddress}, opening book {bookId}");
        }

        var extras = new Dictionary<string, string>();
        if (bookId is not null) extras["bookId"] = bookId;
        if (apiUrl is not null) extras["api_url"] = apiUrl;
        if (options.AppFlavour is not null) extras["app_flavour"] = options.AppFlavour;

        var activity = new DesktopHostActivity(extras, Path.Combine(dataDir, AnalyticsFileName), options.OpenLinks, output);
        var startOptions = new ZorbeStartOptions { MockHost = options.MockHost, Language = options.Language };
        if (apiBase is not null) startOptions = startOptions with { ApiBase = apiBase };
        return new DesktopHostSession(activity, bridge, startOptions, server);
    }
}
