using Zorbe.Engine.Core;
using Zorbe.Engine.Services;
using Zorbe.Initialization;
using Zorbe.Interop;
using Zorbe.Model;
using Zorbe.PageTracking;
using Zorbe.Tests.Harness;
using Zorbe.Tests.Loading;
using Zorbe.UI.Shell;

namespace Zorbe.Tests.Tracking;

/// <summary>What the scanner makes of a recognised page, by UI state and its flags.</summary>
public sealed class PageDecisionTests : IDisposable
{
    private readonly EngineRuntime _runtime = new(new ManualClock());
    private readonly RecordingHost _host = new();
    private readonly LogCapture _log = new();
    private readonly ZorbePageScanner _scanner;
    private readonly UiManager _ui;
    private readonly SceneObject _dialogRoot = new("ModalOkDialogRoot");
    private readonly List<ZorbeTrackedPageHandler> _tracked = new();

    public PageDecisionTests()
    {
        _runtime.Services.Set<IActivityBridge>(new ActivityBridge(_host));
        var system = new SceneObject("System");
        system.AddComponent<ZorbeHostApiManager>();
        _scanner = new SceneObject("ZorbePageScanner").AddComponent<ZorbePageScanner>();
        _scanner.SceneObject.SetParent(system);
        _scanner.BookInfo = BookJson.ReadContainer("""
            {"book":{"publicId":57,"title":"Book","sections":[{"pages":[{"id":"x_11"},{"id":"x_12"},{"id":"cover"},{"id":"12"}]}]}}
            """)!.book;
        _scanner.BookInfo!.ConstructAllPagesList();

        var uiObject = new SceneObject("UiManager");
        var dialog = uiObject.AddComponent<ModalOkDialog>();
        dialog._uiRoot = _dialogRoot;
        _dialogRoot.SetParent(uiObject);
        _dialogRoot.SetActive(false);
        _ui = uiObject.AddComponent<UiManager>();
        _ui._modalOkDialog = dialog;

        _runtime.Scene.Add(system);
        _runtime.Scene.Add(uiObject);
        _runtime.Frame();
        _scanner.OnPageTrackOk += _tracked.Add;
    }

    public void Dispose()
    {
        _runtime.Scene.Clear();
        _log.Dispose();
    }

    private ZorbeTrackedPageHandler Page(string id)
    {
        var obj = new SceneObject("ImageTarget-" + id);
        var handler = obj.AddComponent<ZorbeTrackedPageHandler>();
        handler.PageInfo = _scanner.BookInfo!.GetPage(id);
        handler.BookInfo = _scanner.BookInfo;
        return handler;
    }

    private string[] Events => _host.Calls.Where(c => c.Method == "sendPiwikEvent").Select(c => c.Args[0]).ToArray();

    private static string ScanEvent(string pageNumber) =>
        $$"""{"eventName":3,"navigatePage":0,"tocStatus":0,"bookID":"57","bookTitle":"Book","pageNumber":"{{pageNumber}}","note":"","value":0.0}""";

    [Fact]
    public void In_the_scan_state_a_page_opens_the_navigator_at_its_number_once()
    {
        _ui.SetUiState(UiState.ShowingCameraToScanPage);
        Assert.True(_scanner.CanScanAndLockPages);
        var page = Page("x_12");
        _scanner.SetCurrentlyFocusedPage(page);
        Assert.Equal([ScanEvent("12")], Events);
        Assert.Equal(UiState.ShowingBookPageNavigator, _ui.GetUiState());
        Assert.False(_scanner.CanScanAndLockPages);

        _scanner.SetCurrentlyFocusedPage(page);
        Assert.Single(Events);
        Assert.Empty(_tracked);
    }

    [Fact]
    public void In_the_scan_state_a_page_without_a_number_opens_page_one_and_reports_minus_one()
    {
        _ui.SetUiState(UiState.ShowingCameraToScanPage);
        _scanner.SetCurrentlyFocusedPage(Page("cover"));
        Assert.Equal(UiState.ShowingBookPageNavigator, _ui.GetUiState());
        Assert.Equal([ScanEvent("-1")], Events);
        Assert.Contains("Cannot parse page number from page id cover", _log.Errors);
    }

    [Fact]
    public void Waiting_for_a_page_other_pages_are_ignored_and_the_wanted_one_is_raised_until_it_holds_the_lock()
    {
        _ui.pageNumberToShowOrToJumpTo = 12;
        _ui.SetUiState(UiState.ShowingCameraFor3DContentAnimationWithTracker);
        Assert.True(_scanner.HasToScanSpecificPage);
        Assert.Equal(12, _scanner.specificPageNumberToScanFor);

        _scanner.SetCurrentlyFocusedPage(Page("x_11"));
        Assert.Empty(Events);
        Assert.Empty(_tracked);

        var wanted = Page("x_12");
        _scanner.SetCurrentlyFocusedPage(wanted);
        Assert.Equal([wanted], _tracked);
        Assert.Equal([ScanEvent("12")], Events);
        Assert.Equal(UiState.ShowingCameraFor3DContentAnimationWithTracker, _ui.GetUiState());

        // Loading content locks the scanner on the page: recognitions are ignored until the lock goes.
        _scanner.LockedOnPage = wanted;
        _scanner.SetCurrentlyFocusedPage(wanted);
        Assert.Single(_tracked);
        _scanner.LockedOnPage = null;
        _scanner.SetCurrentlyFocusedPage(wanted);
        Assert.Equal(2, _tracked.Count);
    }

    [Fact]
    public void The_wanted_page_is_read_from_the_text_after_the_last_underscore_or_the_whole_id()
    {
        _ui.pageNumberToShowOrToJumpTo = 12;
        _ui.SetUiState(UiState.ShowingCameraFor3DContentAnimationWithTracker);
        var plain = Page("12");
        _scanner.SetCurrentlyFocusedPage(plain);
        Assert.Equal([plain], _tracked);
        // The reported number follows the page id rule, which finds none without an underscore.
        Assert.Equal([ScanEvent("-1")], Events);

        _scanner.SetCurrentlyFocusedPage(Page("cover"));
        Assert.Single(_tracked);
    }

    [Theory]
    [InlineData(UiState.ShowingCameraToScanPage)]
    [InlineData(UiState.ShowingCameraFor3DContentAnimationWithTracker)]
    public void Nothing_is_recognised_while_the_dialog_is_open(UiState state)
    {
        _ui.pageNumberToShowOrToJumpTo = 12;
        _ui.SetUiState(state);
        _dialogRoot.SetActive(true);
        Assert.True(_scanner.IsLockedOnPage());
        _scanner.SetCurrentlyFocusedPage(Page("x_12"));
        Assert.Empty(Events);
        Assert.Empty(_tracked);
        Assert.Equal(state, _ui.GetUiState());
    }

    [Theory]
    [InlineData(UiState.ShowingBookPageNavigator)]
    [InlineData(UiState.ShowingTableOfContents)]
    [InlineData(UiState.ShowingBlankWhiteBackground)]
    public void Outside_the_camera_states_nothing_is_recognised(UiState state)
    {
        _ui.SetUiState(state);
        _scanner.SetCurrentlyFocusedPage(Page("x_12"));
        Assert.Empty(Events);
        Assert.Empty(_tracked);
    }

    [Fact]
    public void A_failing_host_does_not_stop_the_recognition()
    {
        _host.Failing.Add("sendPiwikEvent");
        _ui.SetUiState(UiState.ShowingCameraToScanPage);
        _scanner.SetCurrentlyFocusedPage(Page("x_12"));
        Assert.Equal(UiState.ShowingBookPageNavigator, _ui.GetUiState());
        Assert.Contains(_log.Errors, e => e.StartsWith("Exception while SendPiwikEvent: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_bundle_loading_a_content_request_logs_and_leaves_the_scanner_free()
    {
        var page = Page("x_12");
        page.Load3DContent("http://127.0.0.1:1/bundles/android/page12.bundle");
        Assert.Null(_scanner.LockedOnPage);
        Assert.Equal(ContentVisibilityState.NotVisible, page.State);
        Assert.Contains(_log.Errors, e => e.StartsWith("3D content is not available in this build", StringComparison.Ordinal));
    }
}
