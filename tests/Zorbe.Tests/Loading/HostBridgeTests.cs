/*
 * Checks the bridge between the scene and the host activity: what ZorbeHostApiManager reads from
 * the host, what it sends, and how it behaves when the host fails. The harness starts without book
 * id, address or flavour, so each test adds the extras it needs. Calls run through the manager to
 * a recording activity, whose call list is compared by method name and arguments. Some tests swap
 * the manager's _hostApi for a throwing or a mock implementation.
 */
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Interop;
using Zorbe.Model;
using Zorbe.Scene;
using Zorbe.Tests.Harness;

namespace Zorbe.Tests.Loading;

public sealed class HostBridgeTests : IDisposable
{
    private readonly ZorbeHarness _h = ZorbeHarness.Start(o =>
    {
        o.Parts = AppParts.SystemObjects;
        o.Tracking = HarnessTracking.None;
        o.BookId = null;
        o.OmitApiUrl = true;
        o.AppFlavour = null;
    });

    private readonly ZorbeHostApiManager _manager;

    public HostBridgeTests()
    {
        // The manager is taken from the scene only after this first step, which lets the scene's
        // objects start.
        _h.Step(0);
        _manager = _h.Scene.HostApiManager!;
    }

    private RecordingHostActivity Host => _h.Host;
    private LogCapture Log => _h.Log;

    /// <summary>
    /// Returns without stepping the scene; the test for a second manager relies on the registration
    /// having happened by then.
    /// </summary>
    private ZorbeHostApiManager AddManager(string name)
    {
        var obj = new SceneObject(name);
        var manager = obj.AddComponent<ZorbeHostApiManager>();
        _h.Runtime.Scene.Add(obj);
        return manager;
    }

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Start_up_values_come_from_the_intent_extras()
    {
        // The extras are set after start-up and still take effect, because the getters read them
        // when called.
        Host.Extras["bookId"] = "57";
        Host.Extras["api_url"] = "http://127.0.0.1:1/api/books/57/";
        Host.Extras["app_flavour"] = "KIVO";
        Assert.Equal("57", _manager.GetBookId());
        Assert.Equal("http://127.0.0.1:1/api/books/57/", _manager.GetApiUrl());
        Assert.Equal("KIVO", _manager.GetAppFlavour());
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Missing_extras_log_their_errors_and_give_none_or_empty_text()
    {
        Assert.Null(_manager.GetBookId());
        // One missing id logs two errors, and the whole list is compared, so their order counts.
        // This must run before the address query adds its own error.
        Assert.Equal(["Intent does not contain bookId!", "Unable to get book ID!"], Log.Errors);
        Assert.Null(_manager.GetApiUrl());
        Assert.Contains("No API url in the intent!", Log.Errors);
        // A missing flavour gives empty text, where the id and the address give null.
        Assert.Equal("", _manager.GetAppFlavour());
    }

    [Fact]
    public void Calls_reach_the_activity_by_name_and_the_back_gesture_goes_through_the_ui_thread()
    {
        var link = new LinkInfo { contentType = "web", url = "https://example.org/" };
        var page = new PageInfo { id = "p_3", links = [link] };
        _manager.PlayContent(link, page);
        _manager.SendPiwikEvent(new PiwikEvent(PiwikCustomEvent.SCAN_BOOK_PAGE, "57", "Book", "12"));
        _manager.ImageCaptured("/pictures/Zorben kuvat/Zorbe_1.jpg");
        _manager.ZorbeInitialized();
        _manager.BackButtonPressed();

        var calls = Host.Calls;
        // Six names come from five calls: the back gesture is recorded once as it is posted to the
        // UI thread and again when the activity method runs there.
        Assert.Equal(["playContent", "sendPiwikEvent", "onImageCaptured", "onTesmoInitialized", "runOnUiThread", "onBackPressedFromTesmo"],
            calls.Select(c => c.Method));
        Assert.Equal([BookJson.Write(link), BookJson.Write(page)], calls[0].Args);
        // The event kind travels as a number, here 3 for SCAN_BOOK_PAGE, while the page number
        // stays text. Fields the constructor was not given are written with 0 or empty text, not
        // left out.
        Assert.Equal(
            """{"eventName":3,"navigatePage":0,"tocStatus":0,"bookID":"57","bookTitle":"Book","pageNumber":"12","note":"","value":0.0}""",
            calls[1].Args.Single());
        Assert.Equal("/pictures/Zorben kuvat/Zorbe_1.jpg", calls[2].Args.Single());
        Assert.Empty(calls[3].Args);
    }

    [Theory]
    [InlineData("playContent", "Exception while sending playContent to host: ")]
    [InlineData("sendPiwikEvent", "Exception while SendPiwikEvent: ")]
    [InlineData("onImageCaptured", "Exception while sending ImageCaptured to host: ")]
    [InlineData("onTesmoInitialized", "Exception while sending ZorbeInitialized to host: ")]
    [InlineData("onBackPressedFromTesmo", "Exception while calling onBackPressedFromTesmo on the host: ")]
    public void A_failing_host_call_is_logged_and_never_reaches_the_caller(string method, string message)
    {
        // Only one method fails per case, but all five calls are made. The single error then shows
        // that the failure neither stopped the later calls nor made them log anything.
        Host.Failing.Add(method);
        var link = new LinkInfo();
        _manager.PlayContent(link, new PageInfo());
        _manager.SendPiwikEvent(new PiwikEvent(PiwikCustomEvent.SWIPE_BOOK, "1", "T", "2"));
        _manager.ImageCaptured("x.jpg");
        _manager.ZorbeInitialized();
        _manager.BackButtonPressed();
        var error = Assert.Single(Log.Errors);
        Assert.StartsWith(message, error, StringComparison.Ordinal);
        // The host's own exception text must be kept in the logged line.
        Assert.Contains("host failure in " + method, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_failing_book_id_query_is_guarded_but_the_flavour_and_address_queries_are_not()
    {
        _manager._hostApi = new ThrowingApi();
        Assert.Null(_manager.GetBookId());
        // The failure becomes a null id and one log line. Callers of the flavour and address
        // getters get the exception itself and have to be ready for it.
        Assert.StartsWith("Exception while getting book ID from host: ", Assert.Single(Log.Errors), StringComparison.Ordinal);
        Assert.Throws<InvalidOperationException>(() => _manager.GetAppFlavour());
        Assert.Throws<InvalidOperationException>(() => _manager.GetApiUrl());
    }

    [Fact]
    public void A_second_manager_logs_an_error_and_serves_from_then_on()
    {
        var second = AddManager("Second");
        Assert.Contains("Multiple HostAppCommunicator in scene.", Log.Errors);
        // The newcomer takes over Instance, the opposite of DebugLogWrapper, where the first
        // component stays.
        Assert.Same(second, ZorbeHostApiManager.Instance);
    }

    [Fact]
    public void Saved_screenshots_and_images_go_to_the_host_as_captured_images()
    {
        var shots = _h.Services.Screenshots;
        // A fixed 8 × 8 texture stands in for the screen, so the test needs no rendered frame.
        shots.Capture = () => new Texture2D(8, 8, null, "screen");
        var screenshot = shots.SaveScreenshot("a", "Album");
        var image = shots.SaveImage(new Texture2D(8, 8, null, "image"), "b", "Album", "png");
        Assert.NotNull(screenshot);
        Assert.NotNull(image);
        // The host must receive the very paths the two save calls returned, in the order of
        // saving.
        Assert.Equal([screenshot, image], Host.CallsTo("onImageCaptured").Select(c => c.Args[0]));
    }

    [Fact]
    public void The_mock_host_answers_with_fixed_values_and_only_logs()
    {
        var mock = new ZorbeMockHostApi("http://127.0.0.1:5080/api/books/");
        _manager._hostApi = mock;
        Assert.Equal("1944", _manager.GetBookId());
        Assert.Equal("ZORBE", _manager.GetAppFlavour());
        // The address is the base given to the constructor plus the mock's own book id and a
        // slash.
        Assert.Equal("http://127.0.0.1:5080/api/books/1944/", _manager.GetApiUrl());
        _manager.PlayContent(new LinkInfo { title = "t" }, new PageInfo { id = "p_1" });
        _manager.BackButtonPressed();
        _manager.ZorbeInitialized();
        _manager.ImageCaptured("/x.jpg");
        _manager.SendPiwikEvent(new PiwikEvent(PiwikCustomEvent.SCAN_BOOK_PAGE, "1", "B", "-1"));
        // With the mock in place nothing may reach the recording activity; the calls show up only
        // as log lines.
        Assert.Empty(Host.Calls);
        var lines = Log.Lines.Select(l => l.Text).ToArray();
        Assert.Contains("Using production Vilmeen Pelmiko as the api url", lines);
        Assert.Contains(lines, l => l.StartsWith("Should play content: {\"contentType\":\"\"", StringComparison.Ordinal));
        // A page built without links is written with an empty list, and unset text such as
        // contentType as empty text.
        Assert.Contains("Should play content with PageInfo: {\"id\":\"p_1\",\"links\":[]}", lines);
        Assert.Contains("Back button pressed", lines);
        Assert.Contains("Tesmo Zorbe initialized.", lines);
        Assert.Contains("Image captured to /x.jpg.", lines);
        Assert.Contains(lines, l => l.StartsWith("==PIWIK EVENT {\"eventName\":3,", StringComparison.Ordinal));
    }

    /// <summary>
    /// Throws from every member. The three queries have their own messages, which tell the failures
    /// apart.
    /// </summary>
    private sealed class ThrowingApi : IZorbeHostApi
    {
        public string? GetBookId() => throw new InvalidOperationException("no id");
        public string GetAppFlavour() => throw new InvalidOperationException("no flavour");
        public void PlayContent(LinkInfo linkInfo, PageInfo pageInfo) => throw new InvalidOperationException();
        public void BackButtonPressed() => throw new InvalidOperationException();
        public void ImageCaptured(string imagePath) => throw new InvalidOperationException();
        public void ZorbeInitialized() => throw new InvalidOperationException();
        public void SendPiwikEvent(PiwikEvent piwikEvent) => throw new InvalidOperationException();
        public string? GetApiUrl() => throw new InvalidOperationException("no url");
    }
}
