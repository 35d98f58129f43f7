/*
 * Follows 3D content on a page from the request through loading and display to its removal. Some
 * tests take the whole path: a pressed link, a page picture before the simulated camera, the
 * scanner's lock and the load. Others call the page handler's status and load methods directly,
 * which fixes the exact order of events. Loads finish in later frames, so the tests run the
 * harness until a state or IsLoading changes. Each test adds a book under its own id to the shared
 * server.
 */
using Zorbe.Animations;
using Zorbe.BookApi;
using Zorbe.Engine.Core;
using Zorbe.PageTracking;
using Zorbe.Tests.Harness;
using Zorbe.Tests.Loading;
using Zorbe.Tests.Tracking;
using Zorbe.Tracking;
using Zorbe.UI.Shell;

namespace Zorbe.Tests.Content;

/// <summary>3D content on the printed page: the sample book's "ar" link on page 1, seen by the simulated camera.</summary>
[Collection(ContentServerCollection.Name)]
public sealed class TrackedPageContentTests(BookServerFixture books)
{
    /// <summary>
    /// Step length in seconds for the tests that feed the simulated camera, equal to 30 frames a
    /// second.
    /// </summary>
    private const double CameraFrame = 1.0 / 30;
    private const int ArPage = 1;

    /// <summary>
    /// Returns only after loading has ended, so the page handlers can be looked up at once. The
    /// caller owns the harness and disposes it.
    /// </summary>
    private ZorbeHarness Loaded(string id)
    {
        var h = TrackingHarness.Start(books, id);
        h.RunUntil(() => h.Loaded, what: "the end of loading");
        return h;
    }

    /// <summary>
    /// Single makes the lookup fail unless exactly one handler carries the page's id, "page_1"
    /// here.
    /// </summary>
    private static ZorbeTrackedPageHandler Page(ZorbeHarness h) =>
        h.Scene.DynamicObjectRoot!.GetComponentsInChildren<ZorbeTrackedPageHandler>().Single(p => p.PageInfo!.id == "page_" + ArPage);

    private string PagePicture => Path.Combine(books.Sample.PagesDirectory, "page_" + ArPage + ".jpg");

    /// <summary>
    /// Counts scene masters as a measure of content copies. Inactive ones are included, so a copy
    /// that was merely hidden would still be counted.
    /// </summary>
    private static int ContentCopies(ZorbeHarness h) =>
        h.Runtime.Scene.FindObjectsOfType<SceneMasterPelmiko>(includeInactive: true).Count;

    // The navigator at the page, and its "ar" link pressed: the camera screen waits for the page.
    private static void PressArLink(ZorbeHarness h)
    {
        // The page number is set before the state that shows it, and the step gives the navigator
        // a frame before its link records are read. The callback then changes the UI state at
        // once, with no frame in between.
        h.Ui.pageNumberToShowOrToJumpTo = ArPage;
        h.Ui.SetUiState(UiState.ShowingBookPageNavigator);
        h.Step();
        var link = h.Scene.Navigator!.CurrentLinkRecords.listOfLinksWithActions.Single(l => l.linkInfo.iconType == "ar");
        link.callback!();
        Assert.Equal(UiState.ShowingCameraFor3DContentAnimationWithTracker, h.Ui.GetUiState());
    }

    [Fact]
    public void The_pressed_link_plays_on_the_page_once_it_is_seen_and_the_page_seen_again_is_not_scanned_again()
    {
        using var h = Loaded(books.AddBook("page-road"));
        var page = Page(h);
        PressArLink(h);
        h.Camera.SetPagePicture(PagePicture);
        h.RunUntil(() => page.IsLoading, maxVirtualSeconds: 20, step: CameraFrame, what: "the content load to start");
        // The lock is already held while the content is still loading and not yet visible.
        Assert.Same(page, h.Scanner.LockedOnPage);
        Assert.Equal(ContentVisibilityState.NotVisible, page.State);

        h.RunUntil(() => page.State == ContentVisibilityState.ContentVisible, step: CameraFrame, what: "the content on the page");
        var content = page._spawnedRootObject!;
        // Parented to the page's object at local position zero, the content follows the page as it
        // moves.
        Assert.Same(page.SceneObject, content.Parent);
        Assert.Equal(System.Numerics.Vector3.Zero, content.Transform.LocalPosition);
        Assert.True(h.Log.Has("Starting SceneMasterPelmiko in spawned object"));
        Assert.Same(page, h.Scanner.LockedOnPage);
        Assert.Single(h.Host.Played);

        // Out of view and back while the content is shown: the lock keeps the scanner on it, nothing is reported.
        h.Camera.ClearPage();
        h.RunUntil(() => !page.IsTracked, maxVirtualSeconds: 20, step: CameraFrame);
        h.Camera.SetPagePicture(PagePicture);
        h.RunUntil(() => page.IsTracked, maxVirtualSeconds: 20, step: CameraFrame);
        h.RunFor(1, CameraFrame);
        // One scan event and one played entry remain after the page went out of view and came
        // back, and there is still a single copy.
        Assert.Single(h.ScanEvents);
        Assert.Single(h.Host.Played);
        Assert.Equal(1, ContentCopies(h));

        // Back in the navigator the content is gone and the scanner free.
        h.Ui.SetUiState(UiState.ShowingBookPageNavigator);
        h.Step();
        Assert.True(content.IsDestroyed);
        Assert.Equal(ContentVisibilityState.NotVisible, page.State);
        Assert.Null(h.Scanner.LockedOnPage);
    }

    // Events: a tracking status by name, or "give" (the content hands out its assignment).
    public static TheoryData<string, ContentVisibilityState> Sequences => new()
    {
        { "give ExtendedTracked", ContentVisibilityState.ContentVisibleInScreenSpace },
        { "give Limited", ContentVisibilityState.ContentVisibleInScreenSpace },
        { "give NoPose", ContentVisibilityState.ContentVisibleInScreenSpace },
        { "give Tracked", ContentVisibilityState.ContentVisible },
        { "NoPose ExtendedTracked", ContentVisibilityState.ContentVisible },
        { "NoPose give Tracked", ContentVisibilityState.ContentVisible },
        { "NoPose give Tracked ExtendedTracked", ContentVisibilityState.ContentVisibleInScreenSpace },
        { "give NoPose Tracked", ContentVisibilityState.ContentVisibleInScreenSpace },
    };

    /// <summary>
    /// The assignment alone moves nothing, and neither does leaving without it. In "NoPose give
    /// Tracked" the page was left before the assignment, so the content stays on it; a further
    /// ExtendedTracked then moves it to the screen. The move is one-way: "give NoPose Tracked"
    /// remains in screen space after the page is seen again.
    /// </summary>
    [Fact]
    public void Shown_content_moves_to_the_screen_only_on_leaving_the_page_after_the_assignment()
    {
        using var h = Loaded(books.AddBook("page-states"));
        var page = Page(h);
        var observer = page.GetComponent<ImageTargetObserver>()!;
        var url = ContentBooks.PageUrl(books, h.Options.BookId!);
        // The sequences share one harness and one book, so each pass has to end with the content
        // hidden and no copies left before the next begins.
        foreach (var (events, expected) in Sequences.Select(r => ((string)r[0], (ContentVisibilityState)r[1])))
        {
            // The page must count as in view before the load, because content is shown on arrival
            // only then.
            page.OnTrackableStatusChanged(observer, TrackingStatus.Tracked);
            page.Load3DContent(url);
            h.RunUntil(() => page.State == ContentVisibilityState.ContentVisible, what: "content for " + events);
            h.Step();
            var master = page._sceneMaster!;
            foreach (var e in events.Split(' '))
            {
                if (e == "give") master.AssignmentGiven = true;
                else page.OnTrackableStatusChanged(observer, Enum.Parse<TrackingStatus>(e));
            }
            // The sequence is passed as the message so that a failure names its row inside the
            // loop.
            Assert.True(expected == page.State, events);
            // The master's separate object is active exactly when the content has moved to the
            // screen.
            Assert.Equal(expected == ContentVisibilityState.ContentVisibleInScreenSpace, master.ObjectToEnable!.ActiveSelf);
            page.Hide3DContent();
            h.Step();
            // Checked by itself because the count below looks for scene masters and would not
            // notice this object being left behind.
            Assert.True(master.ObjectToEnable.IsDestroyed, events);
            Assert.Equal(0, ContentCopies(h));
        }
    }

    [Theory]
    [InlineData(TrackingStatus.ExtendedTracked, ContentVisibilityState.ContentVisible)]
    [InlineData(TrackingStatus.Limited, ContentVisibilityState.NotVisible)]
    [InlineData(TrackingStatus.NoPose, ContentVisibilityState.NotVisible)]
    public void Content_arriving_is_shown_only_on_a_page_in_view(TrackingStatus status, ContentVisibilityState expected)
    {
        using var h = Loaded(books.AddBook("page-arrival-" + status));
        var page = Page(h);
        var observer = page.GetComponent<ImageTargetObserver>()!;
        // The load begins with the page tracked and the status changes before the delivery, so the
        // status at arrival decides. ExtendedTracked is good enough for showing here, although it
        // counts as leaving the page for content that has given its assignment.
        page.OnTrackableStatusChanged(observer, TrackingStatus.Tracked);
        page.Load3DContent(ContentBooks.PageUrl(books, h.Options.BookId!));
        page.OnTrackableStatusChanged(observer, status);
        h.RunUntil(() => !page.IsLoading, what: "the delivery");
        h.Step();
        Assert.Equal(expected, page.State);
        Assert.Equal(expected == ContentVisibilityState.ContentVisible ? 1 : 0, ContentCopies(h));
        // When the content is not shown the lock is released as well, leaving the scanner free for
        // another page.
        Assert.Equal(expected == ContentVisibilityState.ContentVisible ? page : null, h.Scanner.LockedOnPage);
    }

    [Fact]
    public void A_second_request_while_loading_leaves_one_copy_and_one_while_shown_only_renews_the_lock()
    {
        using var h = Loaded(books.AddBook("page-twice"));
        var page = Page(h);
        var observer = page.GetComponent<ImageTargetObserver>()!;
        var url = ContentBooks.PageUrl(books, h.Options.BookId!);
        page.OnTrackableStatusChanged(observer, TrackingStatus.Tracked);
        page.Load3DContent(url);
        // Called with no frame in between, so the second request meets a load still under way. A
        // single copy must result, and no download error may be logged for the overlap.
        page.Load3DContent(url);
        h.RunUntil(() => !page.IsLoading, what: "both deliveries");
        h.Step();
        Assert.Equal(ContentVisibilityState.ContentVisible, page.State);
        Assert.Equal(1, ContentCopies(h));
        Assert.DoesNotContain(h.Log.Errors, e => e.StartsWith("Failed to download asset bundle", StringComparison.Ordinal));

        var shown = page._spawnedRootObject;
        // Clearing the lock by hand means that only the repeated request can have set it again.
        // The unchanged root object shows that nothing was loaded anew.
        h.Scanner.LockedOnPage = null;
        page.Load3DContent(url);
        h.Step();
        Assert.Same(page, h.Scanner.LockedOnPage);
        Assert.Same(shown, page._spawnedRootObject);
        Assert.Equal(1, ContentCopies(h));

        // Hidden while a load runs: what arrives afterwards is not shown.
        page.Hide3DContent();
        page.OnTrackableStatusChanged(observer, TrackingStatus.Tracked);
        page.Load3DContent(url);
        // Hiding straight after the request must outlast the load: the delivery still comes, but
        // no copy may remain.
        page.Hide3DContent();
        h.RunUntil(() => !page.IsLoading, what: "the late delivery");
        h.Step();
        Assert.Equal(ContentVisibilityState.NotVisible, page.State);
        Assert.Equal(0, ContentCopies(h));
    }

    [Fact]
    public void A_failing_bundle_returns_to_the_navigator_at_the_page_with_the_notice_and_frees_the_scanner()
    {
        var id = books.AddBook("page-failing");
        using var h = Loaded(id);
        // Set only after the book has loaded and bound to one bundle's path, so just the content
        // request fails. Forever keeps the fault in place for repeated requests too.
        h.Server.Faults.FailWithStatus(new Uri(ContentBooks.PageUrl(books, id)).AbsolutePath, 404, FaultSwitch.Forever);
        var page = Page(h);
        PressArLink(h);
        h.Camera.SetPagePicture(PagePicture);
        h.RunUntil(() => page.IsLoading, maxVirtualSeconds: 20, step: CameraFrame, what: "the content load to start");
        h.RunUntil(() => !page.IsLoading, step: CameraFrame, what: "the failed delivery");
        h.Step();

        // The failed delivery has to undo everything the link press began: the lock is dropped,
        // the camera screen gives way to the navigator at the same page, and the reader gets a
        // notice.
        Assert.True(h.Log.ContainsError("Didn't spawn any 3D-content?"));
        Assert.Equal(ContentVisibilityState.NotVisible, page.State);
        Assert.Null(h.Scanner.LockedOnPage);
        Assert.Equal(UiState.ShowingBookPageNavigator, h.Ui.GetUiState());
        Assert.Equal(ArPage, h.Scene.Navigator!.CurrentPageNumber);
        Assert.True(h.Scene.ContentLoadNotice!.IsShowing);
        Assert.Equal("The 3D content could not be loaded.", h.Scene.ContentLoadNotice.ShownText);
        // The server is shared by the whole collection, so a fault left on would reach into later
        // tests.
        h.Server.Faults.Clear();
    }

    [Fact]
    public void A_link_without_a_content_address_says_so_and_leaves_the_scanner_free()
    {
        // This scene has no tracking engine, so the page handler is created by hand below.
        using var h = ContentBooks.Scene(books, books.AddBook("page-no-address"));
        var target = new SceneObject("ImageTarget-x");
        var page = target.AddComponent<ZorbeTrackedPageHandler>();
        h.Runtime.Scene.Add(target);
        // Starting from the camera screen makes the return to the navigator a real change of
        // state.
        h.Ui.SetUiState(UiState.ShowingCameraFor3DContentAnimationWithTracker);
        h.Step();

        page.Load3DContent("");
        // Checked with no frame after the call, so the refusal happens within Load3DContent
        // itself.
        Assert.Null(h.Scanner.LockedOnPage);
        Assert.Equal(ContentVisibilityState.NotVisible, page.State);
        Assert.Equal(UiState.ShowingBookPageNavigator, h.Ui.GetUiState());
        Assert.True(h.Scene.ContentLoadNotice!.IsShowing);
    }
}
