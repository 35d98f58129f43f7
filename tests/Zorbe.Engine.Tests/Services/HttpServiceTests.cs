/*
 * Runs HttpService against a small local server and checks how a WebRequest reports progress,
 * success and each kind of failure. A test registers a route, starts a request with Get or
 * GetImage and passes it to Finished before reading the result. Failures fall into three kinds
 * that are kept apart: network errors without a usable response, HTTP errors with a status and
 * body, and data errors for a picture that cannot be decoded. Where the order of events matters,
 * event objects hold the server at a known point.
 */
using System.Text;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Services;

namespace Zorbe.Engine.Tests.Services;

public sealed partial class HttpServiceTests : IDisposable
{
    /// <summary>
    /// An upper bound for waits that should end much sooner; it turns a hang into a failed test
    /// without failing slow machines.
    /// </summary>
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(30);
    private readonly TinyHttpServer _server = new();
    private readonly HttpService _http = new();

    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Failed requests finish too, so this checks only that the request has ended; each test reads
    /// the outcome itself.
    /// </summary>
    private static WebRequest Finished(WebRequest request)
    {
        Assert.True(request.Completion.Wait(Generous), "the request did not finish");
        Assert.True(request.IsDone);
        return request;
    }

    [Fact]
    public void Success_reports_progress_as_the_body_arrives_and_reaches_one()
    {
        var body = new byte[200_000];
        new Random(7).NextBytes(body);
        // The first event tells the test that half the body is out, and the second holds the
        // server back until the halfway checks are done. Without them the download could finish
        // before its progress is read.
        var firstHalfSent = new ManualResetEventSlim();
        var sendRest = new ManualResetEventSlim();
        _server.Route("/file.bin", async s =>
        {
            await TinyHttpServer.WriteHead(s, 200, "OK", $"Content-Length: {body.Length}");
            await s.WriteAsync(body.AsMemory(0, 100_000));
            await s.FlushAsync();
            firstHalfSent.Set();
            sendRest.Wait(Generous);
            await s.WriteAsync(body.AsMemory(100_000));
        });

        using var request = _http.Get(_server.Url("/file.bin"));
        Assert.True(firstHalfSent.Wait(Generous));
        // Bytes the server has sent may not have been counted by the client yet, so the test polls
        // for them.
        Assert.True(SpinWait.SpinUntil(() => request.DownloadedBytes >= 100_000, Generous));
        Assert.False(request.IsDone);
        // 100,000 of 200,000 bytes is 0.5. The body itself stays null until the download is
        // complete.
        Assert.Equal(0.5f, request.DownloadProgress, 3);
        Assert.Null(request.Bytes);
        sendRest.Set();

        Finished(request);
        Assert.True(request.IsSuccess);
        Assert.False(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal(body, request.Bytes);
    }

    [Fact]
    public void Text_is_utf8_without_a_byte_order_mark_and_redirects_are_followed()
    {
        // The first three bytes are the UTF-8 byte order mark, which must not show up in Text. The
        // letter Ä would come out wrong under another encoding.
        _server.Respond("/doc.json", 200, "OK", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"title\":\"Äidinkieli ja kirjallisuus\"}")]);
        // Location is a bare path, so it has to be resolved against the address of the first
        // request.
        _server.Route("/moved", s => TinyHttpServer.WriteHead(s, 302, "Found", "Location: /doc.json\r\nContent-Length: 0"));

        using var request = Finished(_http.Get(_server.Url("/moved")));

        Assert.True(request.IsSuccess, request.Error);
        Assert.Equal("{\"title\":\"Äidinkieli ja kirjallisuus\"}", request.Text);
    }

    [Fact]
    public void Without_a_length_progress_stays_zero_until_done()
    {
        var gate = new ManualResetEventSlim();
        var started = new ManualResetEventSlim();
        _server.Route("/stream", async s =>
        {
            // No Content-Length is sent, so the client cannot know the total; the body ends when
            // the connection does.
            await TinyHttpServer.WriteHead(s, 200, "OK", "Content-Type: text/plain");
            await s.WriteAsync("first part "u8.ToArray());
            await s.FlushAsync();
            started.Set();
            gate.Wait(Generous);
            await s.WriteAsync("second part"u8.ToArray());
        });

        using var request = _http.Get(_server.Url("/stream"));
        Assert.True(started.Wait(Generous));
        Assert.True(SpinWait.SpinUntil(() => request.DownloadedBytes > 0, Generous));
        // Bytes have arrived, but there is no total to divide them by, so progress stays at 0 and
        // jumps to 1 at the end.
        Assert.Equal(0f, request.DownloadProgress);
        Assert.Null(request.ContentLength);
        gate.Set();

        Finished(request);
        Assert.True(request.IsSuccess, request.Error);
        Assert.Equal("first part second part", request.Text);
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Fact]
    public void Status_404_is_an_http_error_with_the_status_line_and_the_body_kept()
    {
        _server.Respond("/missing", 404, "Not Found", "no such book"u8.ToArray());

        using var request = Finished(_http.Get(_server.Url("/missing")));

        Assert.True(request.IsHttpError);
        Assert.False(request.IsNetworkError);
        Assert.False(request.IsSuccess);
        Assert.Equal(404, request.ResponseCode);
        // For an HTTP error the status line serves as the error text, and the body stays readable
        // beside it.
        Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
        Assert.Equal("no such book", request.Text);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("cut short")]
    [InlineData("reset before headers")]
    [InlineData("no url")]
    [InlineData("not a url")]
    [InlineData("ftp url")]
    public void Failures_without_a_usable_response_are_network_errors(string kind)
    {
        _server.Route("/cut", async s =>
        {
            // Announces 1000 bytes and sends 400. The status was 200, yet the request must fail,
            // and the part that arrived must not be handed out as Bytes.
            await TinyHttpServer.WriteHead(s, 200, "OK", "Content-Length: 1000");
            await s.WriteAsync(new byte[400]);
        });
        // Returns without writing anything, so the client gets no status line at all.
        _server.Route("/reset", _ => Task.CompletedTask);
        // The last three kinds never reach a server: they fail on the address alone, but must look
        // the same to the caller.
        var url = kind switch
        {
            "refused" => $"http://127.0.0.1:{TinyHttpServer.FreePort()}/file",
            "cut short" => _server.Url("/cut"),
            "reset before headers" => _server.Url("/reset"),
            "no url" => null,
            "not a url" => "books/1944",
            _ => $"ftp://127.0.0.1:{_server.Port}/file",
        };

        using var request = Finished(_http.Get(url));

        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.False(request.IsSuccess);
        Assert.False(string.IsNullOrWhiteSpace(request.Error));
        Assert.Null(request.Bytes);
        Assert.Null(request.Text);
    }

    [Fact]
    public void A_server_that_stalls_past_the_timeout_gives_a_network_error()
    {
        var release = new ManualResetEventSlim();
        // Writes no headers and blocks until released. Task.Run moves the blocking wait to another
        // thread, so that the route call itself returns at once.
        _server.Route("/silent", _ => Task.Run(() => release.Wait(Generous)));
        // Much shorter than the 30 seconds the route may block, so the timeout is what ends the
        // request.
        _http.HeaderTimeout = TimeSpan.FromMilliseconds(300);
        try
        {
            using var request = Finished(_http.Get(_server.Url("/silent")));
            Assert.True(request.IsNetworkError);
            Assert.Contains("timeout", request.Error, StringComparison.OrdinalIgnoreCase);
        }
        finally
        {
            // Frees the blocked route even when an assertion fails, so that it does not linger for
            // the full wait.
            release.Set();
        }
    }

    [Fact]
    public void Dispose_aborts_a_running_request()
    {
        var release = new ManualResetEventSlim();
        var reached = new ManualResetEventSlim();
        _server.Route("/hang", _ => Task.Run(() =>
        {
            reached.Set();
            release.Wait(Generous);
        }));
        try
        {
            var request = _http.Get(_server.Url("/hang"));
            // Waits until the server is handling the request, so that Dispose meets one that is
            // running and not one still to be sent.
            Assert.True(reached.Wait(Generous));
            request.Dispose();
            // Read straight after Dispose, without waiting: the request must be finished by the
            // time Dispose returns, and its state must still be readable.
            Assert.True(request.IsDone);
            Assert.True(request.IsNetworkError);
            Assert.Equal("Request aborted.", request.Error);
        }
        finally
        {
            release.Set();
        }
    }

    [Fact]
    public void Image_request_decodes_the_body_into_a_texture()
    {
        // The alpha values 255, 128 and 0 are deliberate: the half and fully transparent pixels
        // must come back with their colours intact.
        var picture = new Texture2D(3, 2, [
            255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255,
            10, 20, 30, 255, 40, 50, 60, 128, 255, 255, 255, 0,
        ]);
        _server.Respond("/covers/cover.png", 200, "OK", ImageEncoder.EncodePng(picture), "image/png");

        using var request = Finished(_http.GetImage(_server.Url("/covers/cover.png")));

        Assert.True(request.IsSuccess, request.Error);
        var texture = Assert.IsType<Texture2D>(request.Texture);
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(picture.Pixels, texture.Pixels);
        // The texture is named after the last part of the address, without its extension.
        Assert.Equal("cover", texture.Name);
    }

    [Fact]
    public void Image_request_with_a_body_that_is_no_picture_fails_with_an_error_text()
    {
        // Status and content type both promise a picture, so it is the decoding of the bytes that
        // has to expose the failure.
        _server.Respond("/cover.jpg", 200, "OK", "<html>maintenance</html>"u8.ToArray(), "image/jpeg");

        using var request = Finished(_http.GetImage(_server.Url("/cover.jpg")));

        Assert.True(request.HasFailed);
        Assert.True(request.IsDataError);
        Assert.False(request.IsSuccess);
        Assert.Null(request.Texture);
        Assert.StartsWith("Unable to decode the image", request.Error);
    }

    [Fact]
    public void Image_request_with_an_http_error_is_not_decoded()
    {
        _server.Respond("/gone.png", 500, "Internal Server Error", "oops"u8.ToArray());

        using var request = Finished(_http.GetImage(_server.Url("/gone.png")));

        Assert.True(request.IsHttpError);
        // The body "oops" is no picture either, but the HTTP error comes first and must not be
        // replaced by a decoding error.
        Assert.False(request.IsDataError);
        Assert.Equal("HTTP/1.1 500 Internal Server Error", request.Error);
        Assert.Null(request.Texture);
    }
}
