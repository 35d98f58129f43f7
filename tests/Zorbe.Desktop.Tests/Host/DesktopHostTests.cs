/*
 * Starts the desktop host with different options and checks the session that comes back: its
 * activity, its start options and its embedded book server, if it has one. Giving an API address
 * leaves the server out; otherwise the server writes the sample books into the data folder in the
 * background and exposes BooksReady for their completion. Tests that read the books or the log
 * therefore await that task or a response first. Each test has its own data folder and its own
 * bridge.
 */
using Zorbe.Desktop.Host;
using Zorbe.Engine.Services;

namespace Zorbe.Desktop.Tests.Host;

public sealed class DesktopHostTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one starts with an empty folder and
    /// Dispose removes it afterwards.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("zorbe-desktop-host-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public async Task The_session_is_the_installed_bridges_activity_while_it_lives_and_brings_the_whole_start_options()
    {
        var bridge = new ActivityBridge();
        var session = await DesktopHost.StartAsync(new DesktopHostOptions
        {
            BookId = "1466",
            ApiUrl = "http://127.0.0.1:9/api/books/1466/",
            ApiBase = "http://127.0.0.1:9/api/books/",
            AppFlavour = "KIVO",
            MockHost = true,
            Language = "sv",
            DataDirectory = _data,
            Output = TextWriter.Null,
        }, bridge);

        Assert.Same(session.Activity, bridge.CurrentActivity);
        Assert.Equal("1466", bridge.CurrentActivity!.GetIntentStringExtra("bookId"));
        Assert.Equal(("http://127.0.0.1:9/api/books/", true, "sv"),
            (session.StartOptions.ApiBase, session.StartOptions.MockHost, session.StartOptions.Language));
        // The options name an API address, so the host starts no server of its own.
        Assert.Null(session.Server);

        // Disposed by hand and not by "await using", because the next check needs the session to
        // be gone: the bridge must let go of its activity.
        await session.DisposeAsync();
        Assert.Null(bridge.CurrentActivity);
    }

    [Fact]
    public async Task On_a_first_start_the_host_is_ready_at_once_and_the_book_api_answers_once_the_sample_books_are_written()
    {
        // The synchronized wrapper makes writes from different threads take turns. The text is
        // read only after BooksReady has completed.
        var output = new StringWriter();
        await using var session = await DesktopHost.StartAsync(new DesktopHostOptions
        {
            DataDirectory = _data,
            Output = TextWriter.Synchronized(output),
        }, new ActivityBridge());
        var server = session.Server!;

        // Asked at once, the document is not missing: the request waits for the books being written.
        using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(2) };
        using var response = await http.GetAsync(server.DocumentUrl(DesktopHost.EmbeddedBookId));
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        Assert.Contains("\"title\"", await response.Content.ReadAsStringAsync(), StringComparison.OrdinalIgnoreCase);
        // The response shows only that one document can be served. The log line and both book
        // folders are checked once the whole writing task has ended.
        await server.BooksReady;
        Assert.Contains("wrote the sample books 1944, 1466", output.ToString(), StringComparison.Ordinal);
        Assert.All(["1944", "1466"], id => Assert.True(File.Exists(Path.Combine(_data, DesktopHost.BooksFolderName, id, "book.json")), id));
    }

    [Fact]
    public async Task With_the_embedded_book_api_a_book_id_alone_opens_that_sample_book()
    {
        await using var session = await Start(new DesktopHostOptions { BookId = "1466", DataDirectory = _data, Output = TextWriter.Null });

        Assert.NotNull(session.Server);
        // No ApiUrl was given, so the address in the activity's extras must have been built from
        // the book id and the embedded server.
        Assert.Equal(session.Server.DocumentUrl("1466"), session.Activity.GetIntentStringExtra("api_url"));
        Assert.Equal(session.Server.BooksApiBase, session.StartOptions.ApiBase);
        using var http = new HttpClient();
        var document = await http.GetStringAsync(session.Activity.GetIntentStringExtra("api_url"));
        Assert.Contains("\"publicId\": 1466", document);
    }

    [Theory]
    [InlineData(false, "opening book 1944")]
    [InlineData(true, "previewing content (no book is opened)")]
    public async Task The_host_says_which_book_it_opens_and_none_for_a_content_preview(bool previewOnly, string said)
    {
        var output = new StringWriter();
        await using var session = await Start(new DesktopHostOptions
        {
            PreviewOnly = previewOnly, DataDirectory = _data, Output = TextWriter.Synchronized(output),
        });
        await session.Server!.BooksReady;

        Assert.Contains(said, output.ToString(), StringComparison.Ordinal);
        // Works in both directions: with previewOnly false the text must contain "opening book",
        // with true it must not.
        Assert.Equal(previewOnly, !output.ToString().Contains("opening book", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_book_the_embedded_book_api_does_not_have_is_refused_naming_the_books_it_has()
    {
        // The id is refused as a whole although it ends in the id of an existing book, and the
        // start fails with an exception, so there is no session to dispose.
        var error = await Assert.ThrowsAsync<HostStartException>(() =>
            Start(new DesktopHostOptions { BookId = "../1944", DataDirectory = _data, Output = TextWriter.Null }));

        Assert.Contains("'../1944'", error.Message);
        // The message lists the ids in ascending order, unlike the log line of the first start,
        // which says 1944, 1466.
        Assert.Contains("1466, 1944", error.Message);
    }

    [Fact]
    public async Task An_api_base_without_a_document_address_gives_the_bases_address_of_the_book()
    {
        await using var session = await Start(new DesktopHostOptions
        {
            BookId = "12 b",
            ApiBase = "http://127.0.0.1:9/api/books/",
            DataDirectory = _data,
            Output = TextWriter.Null,
        });

        Assert.Null(session.Server);
        // The id is escaped before it is appended to the base with a closing slash: "12 b" becomes
        // "12%20b/".
        Assert.Equal("http://127.0.0.1:9/api/books/12%20b/", session.Activity.GetIntentStringExtra("api_url"));
    }

    /// <summary>
    /// Gives each start a new bridge, so that no activity of another session is current in it.
    /// Tests that inspect the bridge itself create their own.
    /// </summary>
    private static Task<DesktopHostSession> Start(DesktopHostOptions options) => DesktopHost.StartAsync(options, new ActivityBridge());
}
