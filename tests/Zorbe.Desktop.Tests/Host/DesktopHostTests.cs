using Zorbe.Desktop.Host;
using Zorbe.Engine.Services;

namespace Zorbe.Desktop.Tests.Host;

public sealed class DesktopHostTests : IDisposable
{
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
        Assert.Null(session.Server);

        await session.DisposeAsync();
        Assert.Null(bridge.CurrentActivity);
    }

    [Fact]
    public async Task On_a_first_start_the_host_is_ready_at_once_and_the_book_api_answers_once_the_sample_books_are_written()
    {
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
        await server.BooksReady;
        Assert.Contains("wrote the sample books 1944, 1466", output.ToString(), StringComparison.Ordinal);
        Assert.All(["1944", "1466"], id => Assert.True(File.Exists(Path.Combine(_data, DesktopHost.BooksFolderName, id, "book.json")), id));
    }
}
