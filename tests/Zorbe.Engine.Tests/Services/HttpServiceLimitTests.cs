/*
 * Serves bodies that are too long, too slow or cut short from a local server, and checks when
 * HttpService gives up and with which error text. It also pins which addresses are refused before
 * a request is made. Size is limited per request by maxBytes, while pace is limited on the service
 * by MinimumBodyRate and BodyRateWindow. Server, client and the Finished helper are shared with
 * the rest of the class.
 */
using Zorbe.Engine.Services;

namespace Zorbe.Engine.Tests.Services;

// What a server announces or trickles cannot make a request take unbounded memory or time.
public sealed partial class HttpServiceTests
{
    // Headers that announce two gigabytes, then a hundred bytes and the end of the connection.
    private void RouteHugeAnnouncement(string path) =>
        _server.Route(path, async s =>
        {
            await TinyHttpServer.WriteHead(s, 200, "OK", "Content-Length: 2000000000");
            await s.WriteAsync(new byte[100]);
        });

    [Fact]
    public void An_announced_length_over_the_limit_fails_before_the_body_is_read()
    {
        RouteHugeAnnouncement("/huge");
        // The error has to name the announced size. Had the client gone on to read the body, it
        // would have met the early end of the connection and reported that instead.
        using var request = Finished(_http.Get(_server.Url("/huge"), maxBytes: 1_000_000));
        Assert.True(request.IsNetworkError);
        Assert.Equal("The response is 2000000000 bytes, over the limit of 1000000 bytes for this download.", request.Error);
        Assert.Null(request.Bytes);
    }

    [Fact]
    public void An_announced_length_reserves_no_memory_up_front()
    {
        RouteHugeAnnouncement("/huge");
        // This counter adds up allocations and does not drop after a collection, so a huge buffer
        // that was reserved and quickly freed would still show.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        using var request = Finished(_http.Get(_server.Url("/huge")));
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Assert.True(request.IsNetworkError);
        // This error shows that the length itself was accepted and the body was being read when
        // the connection ended.
        Assert.Contains("prematurely", request.Error, StringComparison.Ordinal);
        // Other tests allocate beside this one; the fault reserved the whole announced length.
        Assert.True(allocated < 1_000_000_000, $"{allocated} bytes allocated");
    }

    [Fact]
    public void A_body_without_a_length_fails_once_it_passes_the_limit()
    {
        _server.Route("/endless", async s =>
        {
            await TinyHttpServer.WriteHead(s, 200, "OK", "Content-Type: application/octet-stream");
            var chunk = new byte[16 * 1024];
            // Sends 256 x 16 KiB = 4,194,304 bytes, far over the limit of 100,000, yet finite, so
            // the route ends even if the client keeps reading.
            for (var i = 0; i < 256; i++) await s.WriteAsync(chunk);
        });
        using var request = Finished(_http.Get(_server.Url("/endless"), maxBytes: 100_000));
        Assert.True(request.IsNetworkError);
        Assert.Equal("The response is over the limit of 100000 bytes for this download.", request.Error);
        // With no length to check beforehand, the limit is noticed after a read has crossed it.
        // The count therefore ends at least one byte over, and the range allows up to 81920.
        Assert.InRange(request.DownloadedBytes, 100_001, 100_000 + 81920);
    }

    [Fact]
    public void A_body_that_trickles_below_the_minimum_rate_is_given_up_with_the_reason()
    {
        var release = new CancellationTokenSource();
        _server.Route("/trickle", async s =>
        {
            await TinyHttpServer.WriteHead(s, 200, "OK", "Content-Length: 100000");
            while (!release.IsCancellationRequested)
            {
                // Ten bytes every 20 ms is about 500 bytes/s, a twentieth of the minimum set
                // below. At that pace the announced 100000 bytes would take some 200 seconds,
                // longer than Finished waits.
                await s.WriteAsync(new byte[10]);
                await Task.Delay(20);
            }
        });
        _http.MinimumBodyRate = 10_000;
        _http.BodyRateWindow = TimeSpan.FromMilliseconds(300);
        try
        {
            using var request = Finished(_http.Get(_server.Url("/trickle")));
            Assert.True(request.IsNetworkError);
            Assert.StartsWith("Request given up: the body came slower than 10000 bytes/s (", request.Error, StringComparison.Ordinal);
            // Some bytes did arrive, so the request was ended for its pace and not for total
            // silence.
            Assert.True(request.DownloadedBytes > 0);
        }
        finally
        {
            // The route loops until this is set, so it must happen even when an assertion fails.
            release.Cancel();
        }
    }

    [Fact]
    public void A_pause_shorter_than_the_window_after_enough_bytes_is_waited_for()
    {
        var body = new byte[60_000];
        new Random(3).NextBytes(body);
        _server.Route("/pause", async s =>
        {
            await TinyHttpServer.WriteHead(s, 200, "OK", $"Content-Length: {body.Length}");
            await s.WriteAsync(body.AsMemory(0, 30_000));
            await s.FlushAsync();
            await Task.Delay(300);
            await s.WriteAsync(body.AsMemory(30_000));
        });
        // A window of 20 seconds at 1,000 bytes/s asks for 20,000 bytes. The first burst of 30,000
        // already covers that, so the 300 ms pause must not end the request.
        _http.MinimumBodyRate = 1_000;
        _http.BodyRateWindow = TimeSpan.FromSeconds(20);
        using var request = Finished(_http.Get(_server.Url("/pause")));
        Assert.True(request.IsSuccess, request.Error);
        Assert.Equal(body, request.Bytes);
    }

    /// <summary>
    /// Blank text counts as no address. A text that does not parse gets the short reason, while the
    /// rooted path and the other schemes get the one that names http and https.
    /// </summary>
    [Theory]
    [InlineData(null, "No URL given.")]
    [InlineData("", "No URL given.")]
    [InlineData("   ", "No URL given.")]
    [InlineData("not a url", "Invalid URL: not a url")]
    [InlineData("/api/books/1/", "Invalid URL: /api/books/1/ (only http and https addresses are fetched)")]
    [InlineData("file:///etc/passwd", "Invalid URL: file:///etc/passwd (only http and https addresses are fetched)")]
    [InlineData("ftp://127.0.0.1/book.json", "Invalid URL: ftp://127.0.0.1/book.json (only http and https addresses are fetched)")]
    public void An_address_that_cannot_work_fails_at_once_with_the_reason(string? url, string reason)
    {
        Assert.Equal(reason, HttpService.UnusableUrlReason(url));
        using var request = _http.Get(url);
        // Checked without waiting: the request must already be finished when Get returns, and Get
        // must not throw, even for null.
        Assert.True(request.IsDone);
        Assert.True(request.IsNetworkError);
        Assert.Equal(reason, request.Error);
    }

    /// <summary>
    /// Null means there is nothing against the address; no request is sent here.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080/api/books/1/")]
    [InlineData("https://example.invalid/x")]
    public void An_http_address_is_usable(string url) => Assert.Null(HttpService.UnusableUrlReason(url));
}
