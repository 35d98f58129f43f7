/*
 * Checks that faults armed on the book server reach the client as intended and are recorded in its
 * request log. Each test starts with a new server, arms a rule for a path through Faults, sends
 * requests and then looks at both the client's result and the log entry. A rule must be armed
 * before the request it should hit, and a limited rule is used up by the requests it matches. Log
 * entries appear when a request has ended, so the tests wait for them instead of reading the log
 * at once.
 */
using System.Net;

namespace Zorbe.BookApi.Tests;

[Collection("books")]
public sealed class FaultSwitchTests(TestBooks books) : IAsyncLifetime
{
    /// <summary>
    /// Longer than the client's own two-minute timeout, so a stall of this length cannot run out
    /// during a test and pass for a normal answer.
    /// </summary>
    private static readonly TimeSpan Long = TimeSpan.FromMinutes(10);
    /// <summary>
    /// Upper bound for steps that should finish soon, so a fault that misbehaves fails the test
    /// instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    private BookApiServer _server = null!;

    private static string DocumentPath => BookApiServer.DocumentPath(TestBooks.BookId);
    private static string ArchivePath => BookApiServer.ArchivePath(TestBooks.BookId);

    public async Task InitializeAsync() => _server = await BookApiServer.StartAsync(books.BooksDir);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    // A fresh handler per test: a pooled connection that dies before the answer is retried silently by
    // HttpClient, which would hide the fault.
    private static HttpClient NewClient() => new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.Zero }) { Timeout = TimeSpan.FromMinutes(2) };

    /// <summary>
    /// The path brings its own leading slash, as the base address ends without one.
    /// </summary>
    private string Url(string path) => _server.BaseAddress + path;

    [Fact]
    public async Task Status_fault_answers_the_code_for_the_chosen_number_of_requests_then_the_real_response()
    {
        var rule = _server.Faults.FailWithStatus(DocumentPath, 503, times: 2);
        using var http = NewClient();

        var codes = new HttpStatusCode[3];
        // The requests run one by one, so the index in the array is also the order in which the
        // rule saw them: 503, 503, then 200.
        for (var i = 0; i < codes.Length; i++)
            codes[i] = (await http.GetAsync(Url(DocumentPath))).StatusCode;

        Assert.Equal([HttpStatusCode.ServiceUnavailable, HttpStatusCode.ServiceUnavailable, HttpStatusCode.OK], codes);
        Assert.Equal(2, rule.HitCount);
        Assert.Equal(0, rule.RemainingTimes);
        // A rule with no times left drops out of the active list by itself, without a call to
        // Clear.
        Assert.Empty(_server.Faults.Active);
        // Another path was never affected.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(Url(ArchivePath))).StatusCode);
    }

    [Fact]
    public async Task Prefix_fault_hits_every_path_under_it_until_cleared()
    {
        // The star at the end makes this a prefix rule: it matches "files/cover.jpg" and
        // "files/dataset/book.dat" but not the document, whose path stops before "files/".
        _server.Faults.FailWithStatus($"/api/books/{TestBooks.BookId}/files/*", 500, FaultSwitch.Forever);
        using var http = NewClient();

        Assert.Equal(HttpStatusCode.InternalServerError, (await http.GetAsync(_server.FileUrl(TestBooks.BookId, "cover.jpg"))).StatusCode);
        Assert.Equal(HttpStatusCode.InternalServerError, (await http.GetAsync(_server.FileUrl(TestBooks.BookId, "dataset/book.dat"))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(Url(DocumentPath))).StatusCode);
        // The document address with and without its trailing slash is one exact path.
        _server.Faults.FailWithStatus($"/api/books/{TestBooks.BookId}", 404, times: 2);
        // The rule was armed without the slash and has two times: this request with the slash
        // takes one, the next without it takes the other.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(Url(DocumentPath))).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(Url(DocumentPath.TrimEnd('/')))).StatusCode);

        // The prefix rule has no count to run down, so it would go on answering 500 until this
        // call.
        _server.Faults.Clear();
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(_server.FileUrl(TestBooks.BookId, "cover.jpg"))).StatusCode);
    }

    [Fact]
    public async Task Stall_before_answering_holds_the_response_back()
    {
        _server.Faults.Stall(DocumentPath, Long);
        using var http = NewClient();
        // The client gives up after 500 ms, far inside the ten-minute stall. That ends the request
        // on the server too, so the log entry awaited below appears without waiting out the stall.
        using (CancellationTokenSource cancel = new(TimeSpan.FromMilliseconds(500)))
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => http.GetAsync(Url(DocumentPath), cancel.Token));
        var held = await _server.RequestLog.WaitForAsync(e => e.Path == DocumentPath, Wait);
        Assert.True(held.Aborted);
        Assert.NotNull(held.Fault);

        // A short stall ends in the normal answer.
        _server.RequestLog.Clear();
        // The long stall was spent on the first request, so this short one alone decides the next.
        // The log had to be cleared first, or the wait below would find the old aborted entry for
        // the same path.
        _server.Faults.Stall(DocumentPath, TimeSpan.FromMilliseconds(200));
        using var response = await http.GetAsync(Url(DocumentPath));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Contains("\"book\"", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        var late = await _server.RequestLog.WaitForAsync(e => e.Path == DocumentPath, Wait);
        Assert.False(late.Aborted);
        // The limit sits 50 ms under the 200 ms stall to leave room for timer inaccuracy.
        Assert.True(late.Duration >= TimeSpan.FromMilliseconds(150), late.ToString());
    }

    [Fact]
    public async Task Stall_mid_body_sends_the_first_bytes_then_holds_the_rest()
    {
        _server.Faults.Stall(ArchivePath, Long, afterBytes: 1000);
        using var http = NewClient();
        // With ResponseHeadersRead the call returns once the headers are in; the default would
        // buffer the whole body and so sit in the stall.
        using var response = await http.GetAsync(Url(ArchivePath), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(new FileInfo(books.Book.ArchivePath).Length, response.Content.Headers.ContentLength);
        await using var body = await response.Content.ReadAsStreamAsync();

        // Much larger than the 1000 bytes expected, so surplus bytes would be read and counted
        // rather than hidden by a full buffer.
        var buffer = new byte[64 * 1024];
        var received = 0;
        while (received < 1000)
        {
            // One read may return fewer bytes than were sent, so the loop appends at the offset
            // reached so far. WaitAsync bounds the wait without cancelling the read itself.
            var n = await body.ReadAsync(buffer.AsMemory(received), CancellationToken.None).AsTask().WaitAsync(Wait);
            // Zero means the end of the stream, which here would be a body cut short instead of
            // held back.
            Assert.NotEqual(0, n);
            received += n;
        }
        Assert.Equal(1000, received);
        using CancellationTokenSource cancel = new(TimeSpan.FromMilliseconds(500));
        // Nothing more arrives while the stall lasts.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(async () => _ = await body.ReadAsync(buffer, cancel.Token));
    }

    [Fact]
    public async Task Short_stall_mid_body_delivers_the_whole_body()
    {
        _server.Faults.Stall(ArchivePath, TimeSpan.FromMilliseconds(100), afterBytes: 4096);
        using var http = NewClient();
        Assert.Equal(await File.ReadAllBytesAsync(books.Book.ArchivePath), await http.GetByteArrayAsync(Url(ArchivePath)));
        var entry = await _server.RequestLog.WaitForAsync(e => e.Path == ArchivePath, Wait);
        Assert.False(entry.Aborted);
        // The pause must not change the count: the bytes before and after it add up to the full
        // file length.
        Assert.Equal(new FileInfo(books.Book.ArchivePath).Length, entry.BodyBytes);
    }

    [Fact]
    public async Task Cut_body_sends_the_full_length_but_only_the_first_bytes()
    {
        _server.Faults.CutBody(ArchivePath, 5000);
        using var http = NewClient();
        using var response = await http.GetAsync(Url(ArchivePath), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The header promises the whole archive although 5000 bytes will come; that mismatch is
        // what lets the client notice the cut.
        Assert.Equal(new FileInfo(books.Book.ArchivePath).Length, response.Content.Headers.ContentLength);
        await using var body = await response.Content.ReadAsStreamAsync();

        var buffer = new byte[64 * 1024];
        var received = 0;
        Exception? failure = null;
        try
        {
            int n;
            // Each read overwrites the buffer from the start, as the count alone matters here.
            while ((n = await body.ReadAsync(buffer).AsTask().WaitAsync(Wait)) > 0)
                received += n;
        }
        catch (Exception e) when (e is IOException or HttpRequestException)
        {
            failure = e;
        }
        // The count is kept outside the try block, so the bytes that came before the exception are
        // still known.
        Assert.Equal(5000, received);
        // Without an exception the loop would have ended on a zero read, meaning the client took
        // the shortened body for a complete one.
        Assert.NotNull(failure);
        var entry = await _server.RequestLog.WaitForAsync(e => e.Path == ArchivePath, Wait);
        Assert.True(entry.Aborted);
        Assert.Equal(5000, entry.BodyBytes);

        // Only the next request was cut.
        Assert.Equal(await File.ReadAllBytesAsync(books.Book.ArchivePath), await http.GetByteArrayAsync(Url(ArchivePath)));
    }

    [Fact]
    public async Task Close_connection_ends_the_request_without_an_answer()
    {
        _server.Faults.CloseConnection(DocumentPath);
        using var http = NewClient();
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(Url(DocumentPath)));
        var entry = await _server.RequestLog.WaitForAsync(e => e.Path == DocumentPath, Wait);
        // No status line was sent, so the entry shows 0 rather than an HTTP code.
        Assert.Equal(0, entry.Status);
        Assert.True(entry.Aborted);

        // The rule was used up by the failed request, which also shows that the client did not
        // quietly send that one again.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(Url(DocumentPath))).StatusCode);
    }

    [Fact]
    public void Rules_are_checked_when_armed()
    {
        // The path lacks its leading slash. Assert.Throws wants the exact type, so a derived
        // exception such as ArgumentOutOfRangeException would fail here.
        Assert.Throws<ArgumentException>(() => _server.Faults.FailWithStatus("api/books/", 500));
        Assert.Throws<ArgumentOutOfRangeException>(() => _server.Faults.FailWithStatus(DocumentPath, 500, times: 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => _server.Faults.CutBody(DocumentPath, -1));
        // A refused rule must not stay in the list, where it could still affect later requests.
        Assert.Empty(_server.Faults.Active);
    }
}
