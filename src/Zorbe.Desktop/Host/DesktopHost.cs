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

    /// <summary>A content preview: the host still starts the book API the content may call, but hands no book over.</summary>
    public bool PreviewOnly { get; init; }

    /// <summary>The app's data folder: the sample books and analytics.jsonl go here.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Where the host prints its lines; standard output when null.</summary>
    public TextWriter? Output { get; init; }
}

/// <summary>The running desktop host: the activity behind the platform's bridge, the system's start options, the embedded server.</summary>
public sealed class DesktopHostSession : IAsyncDisposable
{
    private readonly ActivityBridge _bridge;
    private readonly SystemErrorWatch _errors;

    internal DesktopHostSession(DesktopHostActivity activity, ActivityBridge bridge, ZorbeStartOptions startOptions,
        BookApiServer? server, SystemErrorWatch errors)
    {
        _errors = errors;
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
        _errors.Dispose();
        if (Server is not null) await Server.DisposeAsync();
    }
}

public static class DesktopHost
{
    public const string EmbeddedBookId = "1944";
    public const string AnalyticsFileName = "analytics.jsonl";
    public const string BooksFolderName = "books";

    /// <summary>
    /// Sets up the host. With no document address and no API base given, the sample books are written into the data
    /// folder (once; reused after), the book API is started in-process on a free loopback port and the given book
    /// (1944 when none is given) is opened through it, exactly as a real host would hand it over. With an API base
    /// but no document address, the document address is the base's for the book. The host's activity becomes the
    /// current activity of <paramref name="bridge"/> (the one the platform services installed) while the session lives.
    /// </summary>
    /// <exception cref="HostStartException">The embedded book API has no book of the given identifier.</exception>
    public static async Task<DesktopHostSession> StartAsync(DesktopHostOptions options, ActivityBridge bridge)
    {
        var dataDir = Path.GetFullPath(options.DataDirectory);
        Directory.CreateDirectory(dataDir);
        var output = options.Output ?? Console.Out;

        var bookId = options.BookId;
        var apiUrl = options.ApiUrl;
        var apiBase = options.ApiBase;
        BookApiServer? server = null;

        if (apiUrl is null && apiBase is null)
        {
            var booksDir = Path.Combine(dataDir, BooksFolderName);
            Directory.CreateDirectory(booksDir);
            // Writing the books takes a second or more on a first start: the window shows the start screen meanwhile,
            // and the server holds the system's first requests until the books are there.
            var generation = Task.Run(() => SampleBookWriter.WriteMissing(booksDir, output));
            bookId ??= EmbeddedBookId;
            var books = BooksIn(booksDir).Union(SampleBookGenerator.DefaultBookIds).Order(StringComparer.Ordinal).ToArray();
            if (!books.Contains(bookId, StringComparer.Ordinal))
            {
                throw new HostStartException(
                    $"The embedded book API has no book '{bookId}'; it has {string.Join(", ", books)}.");
            }
            server = await BookApiServer.StartAsync(booksDir, "http://127.0.0.1:0");
            server.BooksReady = generation;
            apiUrl = server.DocumentUrl(bookId);
            apiBase = server.BooksApiBase;
            output.WriteLine(options.PreviewOnly
                ? $"[host] book API at {server.BaseAddress}, previewing content (no book is opened)"
                : $"[host] book API at {server.BaseAddress}, opening book {bookId}");
        }
        else if (apiUrl is null && bookId is not null)
        {
            apiUrl = apiBase + Uri.EscapeDataString(bookId) + "/";
        }

        var extras = new Dictionary<string, string>();
        if (bookId is not null) extras["bookId"] = bookId;
        if (apiUrl is not null) extras["api_url"] = apiUrl;
        if (options.AppFlavour is not null) extras["app_flavour"] = options.AppFlavour;

        var errors = new SystemErrorWatch();
        var activity = new DesktopHostActivity(extras, Path.Combine(dataDir, AnalyticsFileName), options.OpenLinks, output,
            () => errors.LastError);
        var startOptions = new ZorbeStartOptions { MockHost = options.MockHost, Language = options.Language };
        if (apiBase is not null) startOptions = startOptions with { ApiBase = apiBase };
        return new DesktopHostSession(activity, bridge, startOptions, server, errors);
    }

    /// <summary>The identifiers of the books in a books folder (those with a document), in order.</summary>
    public static IReadOnlyList<string> BooksIn(string booksDir) =>
        Directory.EnumerateDirectories(booksDir)
            .Where(dir => File.Exists(Path.Combine(dir, BookPaths.DocumentFileName)))
            .Select(Path.GetFileName)
            .OfType<string>()
            .Order(StringComparer.Ordinal)
            .ToArray();
}

/// <summary>The host cannot start the system with what it was given; the message says why.</summary>
public sealed class HostStartException(string message) : Exception(message);
