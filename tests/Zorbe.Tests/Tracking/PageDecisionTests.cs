/*
 * Tests how the page scanner reacts to a recognised page, depending on the UI state, the open
 * dialog and the lock. The harness starts with tracking set to None, so a test puts the UI in a
 * state, builds a handler with Page and hands it to SetCurrentlyFocusedPage itself. Results are
 * read from the scan events that reached the host, the handlers collected from OnPageTrackOk and
 * the UI state afterwards. One test asks a page for its content instead. xUnit makes a new
 * instance for each test case, so no state or event carries over.
 */
using Zorbe.Engine.Core;
using Zorbe.Initialization;
using Zorbe.Model;
using Zorbe.PageTracking;
using Zorbe.Tests.Harness;
using Zorbe.UI.Shell;

namespace Zorbe.Tests.Tracking;

/// <summary>What the scanner makes of a recognised page, by UI state and its flags.</summary>
public sealed class PageDecisionTests : IDisposable
{
    private readonly ZorbeHarness _h = ZorbeHarness.Start(o => o.Tracking = HarnessTracking.None);
    private readonly List<ZorbeTrackedPageHandler> _tracked = new();

    /// <summary>
    /// The four page ids cover the forms the tests need: a number after an underscore, no number at
    /// all, and a bare number. The page list has to be constructed from the sections before Page
    /// can look ids up with GetPage.
    /// </summary>
    public PageDecisionTests()
    {
        _h.Step(0);
        Scanner.BookInfo = BookJson.ReadContainer("""
            {"book":{"publicId":57,"title":"Book","sections":[{"pages":[{"id":"x_11"},{"id":"x_12"},{"id":"cover"},{"id":"12"}]}]}}
            """)!.book;
        Scanner.BookInfo!.ConstructAllPagesList();
        Scanner.OnPageTrackOk += _tracked.Add;
    }

    private ZorbePageScanner Scanner => _h.Scanner;
    private UiManager Ui => _h.Ui;
    private SceneObject DialogRoot => Ui._modalOkDialog!._uiRoot!;

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Builds what tracking would otherwise supply: a scene object carrying a handler that is tied
    /// to the book and to the page with this id. The id must be one of those in the constructor's
    /// JSON.
    /// </summary>
    private ZorbeTrackedPageHandler Page(string id)
    {
        var obj = new SceneObject("ImageTarget-" + id);
        var handler = obj.AddComponent<ZorbeTrackedPageHandler>();
        handler.PageInfo = Scanner.BookInfo!.GetPage(id);
        handler.BookInfo = Scanner.BookInfo;
        return handler;
    }

    private string[] Events => _h.ScanEvents;

    /// <summary>
    /// The tests compare whole strings, so field order and the form of 0.0 matter. With $$ the
    /// single braces are literal text and {{pageNumber}} is filled in.
    /// </summary>
    private static string ScanEvent(string pageNumber) =>
        $$"""{"eventName":3,"navigatePage":0,"tocStatus":0,"bookID":"57","bookTitle":"Book","pageNumber":"{{pageNumber}}","note":"","value":0.0}""";

    [Fact]
    public void In_the_scan_state_a_page_opens_the_navigator_at_its_number_once()
    {
        Ui.SetUiState(UiState.ShowingCameraToScanPage);
        Assert.True(Scanner.CanScanAndLockPages);
        var page = Page("x_12");
        Scanner.SetCurrentlyFocusedPage(page);
        Assert.Equal([ScanEvent("12")], Events);
        Assert.Equal(UiState.ShowingBookPageNavigator, Ui.GetUiState());
        Assert.False(Scanner.CanScanAndLockPages);

        // The first recognition has already moved the UI to the navigator, where scanning is off,
        // so the same page coming again adds no second event.
        Scanner.SetCurrentlyFocusedPage(page);
        Assert.Single(Events);
        // In this state the page leads to navigation, and OnPageTrackOk is not raised.
        Assert.Empty(_tracked);
    }

    [Fact]
    public void In_the_scan_state_a_page_without_a_number_opens_page_one_and_reports_minus_one()
    {
        Ui.SetUiState(UiState.ShowingCameraToScanPage);
        Scanner.SetCurrentlyFocusedPage(Page("cover"));
        Assert.Equal(UiState.ShowingBookPageNavigator, Ui.GetUiState());
        Assert.Equal([ScanEvent("-1")], Events);
        Assert.Contains("Cannot parse page number from page id cover", _h.Log.Errors);
    }

    [Fact]
    public void Waiting_for_a_page_other_pages_are_ignored_and_the_wanted_one_is_raised_until_it_holds_the_lock()
    {
        // The number is set before the state, since the scanner is expected to be waiting for page
        // 12 as soon as the camera state is entered.
        Ui.pageNumberToShowOrToJumpTo = 12;
        Ui.SetUiState(UiState.ShowingCameraFor3DContentAnimationWithTracker);
        Assert.True(Scanner.HasToScanSpecificPage);
        Assert.Equal(12, Scanner.specificPageNumberToScanFor);

        Scanner.SetCurrentlyFocusedPage(Page("x_11"));
        Assert.Empty(Events);
        Assert.Empty(_tracked);

        var wanted = Page("x_12");
        Scanner.SetCurrentlyFocusedPage(wanted);
        Assert.Equal([wanted], _tracked);
        Assert.Equal([ScanEvent("12")], Events);
        Assert.Equal(UiState.ShowingCameraFor3DContentAnimationWithTracker, Ui.GetUiState());

        // Loading content locks the scanner on the page: recognitions are ignored until the lock goes.
        Scanner.LockedOnPage = wanted;
        Scanner.SetCurrentlyFocusedPage(wanted);
        Assert.Single(_tracked);
        Scanner.LockedOnPage = null;
        Scanner.SetCurrentlyFocusedPage(wanted);
        // Two raises in three recognitions of the wanted page: one before the lock, none during
        // it, one after it.
        Assert.Equal(2, _tracked.Count);
    }

    [Fact]
    public void The_wanted_page_is_read_from_the_text_after_the_last_underscore_or_the_whole_id()
    {
        Ui.pageNumberToShowOrToJumpTo = 12;
        Ui.SetUiState(UiState.ShowingCameraFor3DContentAnimationWithTracker);
        var plain = Page("12");
        Scanner.SetCurrentlyFocusedPage(plain);
        Assert.Equal([plain], _tracked);
        // The reported number follows the page id rule, which finds none without an underscore.
        Assert.Equal([ScanEvent("-1")], Events);

        // An id with no number in it matches no wanted page, so the count stays at the one raise
        // for the plain id.
        Scanner.SetCurrentlyFocusedPage(Page("cover"));
        Assert.Single(_tracked);
    }

    [Theory]
    [InlineData(UiState.ShowingCameraToScanPage)]
    [InlineData(UiState.ShowingCameraFor3DContentAnimationWithTracker)]
    public void Nothing_is_recognised_while_the_dialog_is_open(UiState state)
    {
        Ui.pageNumberToShowOrToJumpTo = 12;
        Ui.SetUiState(state);
        // Activating the dialog's root is enough to make IsLockedOnPage true, although
        // LockedOnPage itself was not set.
        DialogRoot.SetActive(true);
        Assert.True(Scanner.IsLockedOnPage());
        Scanner.SetCurrentlyFocusedPage(Page("x_12"));
        Assert.Empty(Events);
        Assert.Empty(_tracked);
        Assert.Equal(state, Ui.GetUiState());
    }

    [Theory]
    [InlineData(UiState.ShowingBookPageNavigator)]
    [InlineData(UiState.ShowingTableOfContents)]
    [InlineData(UiState.ShowingBlankWhiteBackground)]
    public void Outside_the_camera_states_nothing_is_recognised(UiState state)
    {
        Ui.SetUiState(state);
        Scanner.SetCurrentlyFocusedPage(Page("x_12"));
        Assert.Empty(Events);
        Assert.Empty(_tracked);
    }

    [Fact]
    public void A_failing_host_does_not_stop_the_recognition()
    {
        // Makes the host call that carries the scan event fail. The navigator must open all the
        // same, and the exception must end up in the error log; its text varies, so the test
        // checks the prefix.
        _h.Host.Failing.Add("sendPiwikEvent");
        Ui.SetUiState(UiState.ShowingCameraToScanPage);
        Scanner.SetCurrentlyFocusedPage(Page("x_12"));
        Assert.Equal(UiState.ShowingBookPageNavigator, Ui.GetUiState());
        Assert.Contains(_h.Log.Errors, e => e.StartsWith("Exception while SendPiwikEvent: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_bundle_loading_a_content_request_logs_and_leaves_the_scanner_free()
    {
        var page = Page("x_12");
        page.Load3DContent("http://127.0.0.1:1/bundles/android/page12.bundle");
        // A lock left behind here would make the scanner ignore later recognitions, as the test of
        // the wanted page shows.
        Assert.Null(Scanner.LockedOnPage);
        Assert.Equal(ContentVisibilityState.NotVisible, page.State);
        Assert.Contains(_h.Log.Errors, e => e.StartsWith("3D content is not available in this build", StringComparison.Ordinal));
    }
}
