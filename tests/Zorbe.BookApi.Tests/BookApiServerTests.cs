/*
 * Checks over real HTTP what the book server sends for a book's document, files and picture
 * archive, and what its request log records. xUnit builds a new instance for each test, so
 * InitializeAsync starts a server and client of its own before the test body and DisposeAsync ends
 * them after it. The book on disk comes from the TestBooks fixture shared by the "books"
 * collection, so tests here must leave it unchanged. Ordinary requests go through HttpClient,
 * while odd paths go through RawHttp. Expected bodies and lengths are read from the same files the
 * server serves.
 */
using System.Net;
using System.Text.Json;

namespace Zorbe.BookApi.Tests;

[Collection("books")]
public sealed class BookApiServerTests(TestBooks books) : IAsyncLifetime
{
    /// <summary>
    /// Both fields hold null until InitializeAsync has run; the null! only quiets the compiler, so
    /// nothing may use them from a constructor or initializer.
    /// </summary>
    private BookApiServer _server = null!;
    private HttpClient _http = null!;

    public async Task InitializeAsync()
    {
        _server = await BookApiServer.StartAsync(books.BooksDir);
        _http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
    }

    public async Task DisposeAsync()
    {
        // The client goes first, so its pooled connections are closed before the server shuts
        // down.
        _http.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public async Task Document_has_its_placeholders_replaced_by_addresses_that_serve_the_files()
    {
        Assert.StartsWith("http://127.0.0.1:", _server.BaseAddress, StringComparison.Ordinal);
        // Paths are appended to the base with their own leading slash, so a trailing one here
        // would give addresses with "//".
        Assert.False(_server.BaseAddress.EndsWith('/'), _server.BaseAddress);

        using var response = await _http.GetAsync(_server.DocumentUrl(TestBooks.BookId));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        var text = await response.Content.ReadAsStringAsync();
        // Content-Length counts bytes, not characters: an "é" is one character but two bytes in
        // UTF-8, so the text is encoded again before its size is compared.
        Assert.Equal(System.Text.Encoding.UTF8.GetByteCount(text), response.Content.Headers.ContentLength);
        Assert.DoesNotContain(BookApiServer.BasePlaceholder, text, StringComparison.Ordinal);
        // This looks at the raw text, so it also fixes the layout: one space after the colon and a
        // title written without escapes.
        Assert.Contains($"\"title\": \"{books.Book.Title}\"", text, StringComparison.Ordinal);

        using var doc = JsonDocument.Parse(text);
        var book = doc.RootElement.GetProperty("book");
        // The addresses in the document must lie under this server's own base, whose port is known
        // only once the server runs.
        var filesBase = $"{_server.BaseAddress}/api/books/{TestBooks.BookId}/files/";
        (string Address, string File, string Type)[] files =
        [
            (book.GetProperty("coverImage").GetString()!, books.Book.CoverPath, "image/jpeg"),
            (book.GetProperty("vuforiaAsset").GetProperty("xmlFile").GetString()!, books.Book.DatasetXmlPath, "application/xml"),
            (book.GetProperty("vuforiaAsset").GetProperty("datFile").GetString()!, books.Book.DatasetDatPath, "application/octet-stream"),
        ];
        foreach ((var address, var file, var type) in files)
        {
            // Following the address exactly as the document gives it proves that the replaced
            // placeholder leads to a working route, not just to a well-formed string.
            Assert.StartsWith(filesBase, address, StringComparison.Ordinal);
            using var fileResponse = await _http.GetAsync(address);
            Assert.Equal(HttpStatusCode.OK, fileResponse.StatusCode);
            Assert.Equal(type, fileResponse.Content.Headers.ContentType?.MediaType);
            Assert.Equal(new FileInfo(file).Length, fileResponse.Content.Headers.ContentLength);
            Assert.Equal(await File.ReadAllBytesAsync(file), await fileResponse.Content.ReadAsByteArrayAsync());
        }

        // The same document without the trailing slash.
        using var bare = await _http.GetAsync($"{_server.BooksApiBase}{TestBooks.BookId}");
        // Comparing with the text fetched above shows that both spellings give the same body,
        // replaced addresses included.
        Assert.Equal(text, await bare.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Archive_is_served_whole_with_its_length()
    {
        using var response = await _http.GetAsync(_server.ArchiveUrl(TestBooks.BookId));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/zip", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(new FileInfo(books.Book.ArchivePath).Length, response.Content.Headers.ContentLength);
        Assert.Equal(await File.ReadAllBytesAsync(books.Book.ArchivePath), await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// HttpClient would build a Uri and fold the dot segments before sending:
    /// "/api/books/7001/files/../../secret.txt" would leave as "/api/books/secret.txt" and test
    /// something else. The rows cover an unknown book, missing files, an empty file name, book.json
    /// itself, plain and percent-encoded dots, slashes and backslashes, absolute paths and control
    /// characters.
    /// </summary>
    [Theory]
    [InlineData("/api/books/9999/")]
    [InlineData("/api/books/9999/pages_images_archive")]
    [InlineData("/api/books/7001/files/nothing.jpg")]
    [InlineData("/api/books/7001/files/")]
    [InlineData("/api/books/7001/files/book.json")]
    [InlineData("/api/books/7001/files/../../secret.txt")]
    [InlineData("/api/books/7001/files/%2e%2e/secret.txt")]
    [InlineData("/api/books/7001/files/%2e%2e/%2e%2e/secret.txt")]
    [InlineData("/api/books/7001/files/..%2fsecret.txt")]
    [InlineData("/api/books/7001/files/..%2f..%2fsecret.txt")]
    [InlineData("/api/books/7001/files/..%5c..%5csecret.txt")]
    [InlineData("/api/books/7001/files/..\\..\\secret.txt")]
    [InlineData("/api/books/7001/files/dataset%5cbook.xml")]
    [InlineData("/api/books/7001/files//etc/passwd")]
    [InlineData("/api/books/7001/files/%2fetc%2fpasswd")]
    [InlineData("/api/books/7001/files/pages/.%2e/.%2e/.%2e/secret.txt")]
    [InlineData("/api/books/%2e%2e/files/secret.txt")]
    [InlineData("/api/books/..%2f/files/secret.txt")]
    [InlineData("/api/books/.%2e/pages_images_archive")]
    [InlineData("/api/books/7001%2f..%2f..%2f/files/secret.txt")]
    [InlineData("/api/books/7001%5c..%5c..%5c/files/secret.txt")]
    [InlineData("/api/books/%01/")]
    [InlineData("/api/books/7001%00/")]
    public async Task Unknown_books_and_files_and_paths_out_of_the_folder_are_not_found(string target)
    {
        (var status, var body) = await RawHttp.GetAsync(_server.BaseAddress, target);
        // Kestrel itself refuses a few malformed targets with 400 before they reach the routes.
        Assert.True(status is 404 or 400, $"{target} answered {status}");
        // The status alone would not show a leak in an error body, so the body is searched for the
        // secret text as well.
        Assert.DoesNotContain(TestBooks.Secret, body, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Paths_in_the_book_folder_are_served_with_their_subfolders()
    {
        // Page ids count from 1 and the list from 0, so index 2 is page_3.
        var page = books.Book.PageIds[2];
        (var status, _) = await RawHttp.GetAsync(_server.BaseAddress, $"/api/books/{TestBooks.BookId}/files/pages/{page}.jpg");
        Assert.Equal(200, status);
        // FileUrl must leave the slash between folder and file as it is; escaping it to %2F would
        // give a different address from the one just requested.
        Assert.Equal(_server.FileUrl(TestBooks.BookId, $"pages/{page}.jpg"),
            $"{_server.BaseAddress}/api/books/{TestBooks.BookId}/files/pages/{page}.jpg");
    }

    [Fact]
    public async Task Request_log_lists_each_request_with_method_path_and_status()
    {
        // The requests are awaited one after another, which gives them the order the expected list
        // below relies on.
        await _http.GetAsync(_server.DocumentUrl(TestBooks.BookId));
        await _http.GetAsync($"{_server.BooksApiBase}nope/");
        await _http.GetAsync(_server.FileUrl(TestBooks.BookId, "cover.jpg") + "?v=2");

        // An entry is added when its response has ended, which may come just after the client has it all.
        await _server.RequestLog.WaitForAsync(e => e.Path == $"/api/books/{TestBooks.BookId}/", TimeSpan.FromSeconds(30));
        await _server.RequestLog.WaitForAsync(e => e.Path == "/api/books/nope/", TimeSpan.FromSeconds(30));
        var last = await _server.RequestLog.WaitForAsync(e => e.Path.EndsWith("cover.jpg", StringComparison.Ordinal), TimeSpan.FromSeconds(30));
        // Entries are added as responses end, so their order in the log may differ from the order
        // of sending; sorting by Time restores it.
        IReadOnlyList<RequestLogEntry> log = _server.RequestLog.OrderBy(e => e.Time).ToArray();
        Assert.Equal(
            [("GET", $"/api/books/{TestBooks.BookId}/", 200), ("GET", "/api/books/nope/", 404), ("GET", $"/api/books/{TestBooks.BookId}/files/cover.jpg", 200)],
            log.Select(e => (e.Method, e.Path, e.Status)));
        // The query is kept apart from the path, which is why the wait above could match on a path
        // ending in "cover.jpg".
        Assert.Equal("?v=2", last.Query);
        Assert.Equal(new FileInfo(books.Book.CoverPath).Length, last.BodyBytes);
        Assert.All(log, e => Assert.False(e.Aborted));
        Assert.All(log, e => Assert.Null(e.Fault));
        // The lookup is given no trailing slash, yet finds the entry logged as "/api/books/nope/".
        Assert.Single(_server.RequestLog.ForPath("/api/books/nope"));

        _server.RequestLog.Clear();
        Assert.Empty(_server.RequestLog);
    }
}
