/*
 * Runs the whole system against a book server and a simulated camera, from the observers made for
 * the book's pages to the events that reach the host. Most tests load a book, choose a UI state,
 * put a page picture before the camera and run frames until the page's handler reports tracking.
 * What follows from a recognition depends on the state: the scan state opens the navigator, the
 * camera for 3D content accepts only the stored page, and the navigator or an open dialog ignores
 * it. The remaining tests cover engine start, a damaged cache, the torch and autofocus timing.
 * Time is virtual and advances only when a test runs frames.
 */
using System.Numerics;
using Zorbe.Engine.Graphics;
using Zorbe.Initialization;
using Zorbe.PageTracking;
using Zorbe.Tests.Harness;
using Zorbe.Tests.Loading;
using Zorbe.Tracking;
using Zorbe.UI.Shell;

namespace Zorbe.Tests.Tracking;

/// <summary>The real system with the simulated camera looking at printed pages of the sample book.</summary>
[Collection(BookServerCollection.Name)]
public sealed class CameraScanTests(BookServerFixture books)
{
    // The desk camera's frame rate: each frame is recognised on the main thread.
    private const double CameraFrame = 1.0 / 30;

    /// <summary>
    /// Finds the picture by the end of the page id. The underscore keeps 4 from matching an id that
    /// ends in _14, and Single throws unless exactly one id fits.
    /// </summary>
    private string PagePicture(int n) =>
        Path.Combine(books.Sample.PagesDirectory, books.Sample.PageIds.Single(id => id.EndsWith("_" + n, StringComparison.Ordinal)) + ".jpg");

    private string PageId(int n) => books.Sample.PageIds.Single(id => id.EndsWith("_" + n, StringComparison.Ordinal));

    /// <summary>
    /// Starts the scene for a book, the sample one by default, and runs it until loading has ended.
    /// The caller owns the result and has to dispose it.
    /// </summary>
    private ZorbeHarness Loaded(string bookId = BookServerFixture.SampleId)
    {
        var scene = TrackingHarness.Start(books, bookId);
        scene.RunUntil(() => scene.Loaded, what: "the end of loading");
        return scene;
    }

    /// <summary>
    /// The fragment to look for in an event's JSON. The number is a quoted string, so the closing
    /// quote keeps page 4 from matching page 40.
    /// </summary>
    private static string ScanEventFor(int page) => $"\"pageNumber\":\"{page}\"";

    [Fact]
    public void Every_page_of_the_book_gets_an_observer_named_after_its_target_with_its_page()
    {
        using var scene = Loaded();
        var handlers = scene.Scene.DynamicObjectRoot!.GetComponentsInChildren<ZorbeTrackedPageHandler>();
        // Both lists are sorted the same way, so the order in the scene does not matter, but a
        // missing, extra or repeated page fails.
        Assert.Equal(books.Sample.PageIds.Order(StringComparer.Ordinal), handlers.Select(h => h.PageInfo!.id!).Order(StringComparer.Ordinal));
        Assert.All(handlers, h => Assert.Equal("ImageTarget-" + h.PageInfo!.id, h.SceneObject.Name));
        Assert.All(handlers, h => Assert.Same(ZorbePageScanner.Instance!.BookInfo, h.BookInfo));
    }

    [Fact]
    public void Observers_of_another_book_replace_the_previous_ones_and_the_same_book_keeps_them()
    {
        var other = books.AddBook("second-dataset");
        using var scene = Loaded();
        var scanner = ZorbePageScanner.Instance!;
        var first = scene.Scene.DynamicObjectRoot!.GetComponentsInChildren<ImageTargetObserver>();

        // The same book again: nothing is removed (the new observers come on top).
        scanner.InitializeObservers(null);
        Assert.DoesNotContain("  === Deactivating previous data set", scene.Log.Lines.Select(l => l.Text));
        Assert.All(first, o => Assert.False(o.IsDestroyed));
        // The field now holds only the observers made by the second call: as many as before, with
        // none of the first ones among them.
        var second = scanner._previousListOfObservables!;
        Assert.Equal(first.Count, second.Count);
        Assert.Empty(second.Intersect(first));

        // Another book: the observers of the dataset loaded before go.
        File.Copy(Path.Combine(scene.CacheDirectory, BookServerFixture.SampleId + ".xml"), Path.Combine(scene.CacheDirectory, other + ".xml"));
        // The dataset is the same under a new id, so it is the changed id and not different
        // content that makes the scanner drop the old observers.
        File.Copy(Path.Combine(scene.CacheDirectory, BookServerFixture.SampleId + ".dat"), Path.Combine(scene.CacheDirectory, other + ".dat"));
        // The id is static and tells InitializeObservers which dataset to load, so it has to be
        // set before the call.
        ZorbePageScanner.BookId = other;
        scanner.InitializeObservers(null);
        scene.Step();
        Assert.Contains("  === Deactivating previous data set", scene.Log.Lines.Select(l => l.Text));
        Assert.All(second, o => Assert.True(o.IsDestroyed));
        Assert.Equal(other, scanner._previousDataSet);
        Assert.All(scanner._previousListOfObservables!, o => Assert.Same(scene.Scene.DynamicObjectRoot, o.SceneObject.Parent));
    }

    [Fact]
    public void A_photo_from_a_page_is_saved_to_the_album_after_the_frame_and_reported_to_the_host()
    {
        using var scene = Loaded();
        // A small texture stands in for the screen, so the test does not depend on what is
        // rendered.
        scene.Services.Screenshots.Capture = () => new Texture2D(8, 8, null, "screen");
        var page = scene.Scene.DynamicObjectRoot!.GetComponentsInChildren<ZorbeTrackedPageHandler>()[0];
        page.TakePhoto();
        // TakePhoto only schedules the capture; the file and the host call come with the next
        // frame.
        Assert.Equal(0, scene.Host.CountOf("onImageCaptured"));
        scene.Step();
        // There must be exactly one call with exactly one argument, the path of the saved file.
        // Its parent folder is the album.
        var path = Assert.Single(scene.Host.Calls, c => c.Method == "onImageCaptured").Args.Single();
        Assert.True(File.Exists(path));
        Assert.Equal("Zorben kuvat", Path.GetFileName(Path.GetDirectoryName(path)));
        Assert.StartsWith("Zorbe_", Path.GetFileName(path), StringComparison.Ordinal);
        Assert.EndsWith(".jpg", path, StringComparison.Ordinal);
    }

    [Fact]
    public void In_the_scan_state_the_page_in_view_opens_the_navigator_at_it_and_is_reported_once()
    {
        using var scene = Loaded();
        var ui = UiManager.Instance!;
        ui.SetUiState(UiState.ShowingCameraToScanPage);
        scene.Camera.SetPagePicture(PagePicture(4));
        scene.RunUntil(() => scene.ScanEvents.Length > 0, maxVirtualSeconds: 20);
        Assert.Equal(UiState.ShowingBookPageNavigator, ui.GetUiState());
        Assert.Equal(4, scene.Scene.Navigator!.CurrentPageNumber);
        Assert.Contains(ScanEventFor(4), scene.ScanEvents.Single(), StringComparison.Ordinal);

        // The page stays in view, leaves it and comes back: the navigator state ignores it.
        scene.RunFor(1, CameraFrame);
        // One second at this frame rate is about 30 frames without the page, enough for it to
        // count as lost, so showing it again could raise a second event.
        scene.Camera.ClearPage();
        scene.RunFor(1, CameraFrame);
        scene.Camera.SetPagePicture(PagePicture(4));
        scene.RunFor(2, CameraFrame);
        Assert.Single(scene.ScanEvents);
    }

    [Fact]
    public void Waiting_for_a_page_another_page_is_ignored_and_the_wanted_one_is_raised_once()
    {
        using var scene = Loaded();
        var raised = new List<ZorbeTrackedPageHandler>();
        ZorbePageScanner.Instance!.OnPageTrackOk += raised.Add;
        var ui = UiManager.Instance!;
        ui.pageNumberToShowOrToJumpTo = 5;
        ui.SetUiState(UiState.ShowingCameraFor3DContentAnimationWithTracker);

        scene.Camera.SetPagePicture(PagePicture(4));
        // Waiting for this handler to be tracked proves that page 4 was recognised, so the empty
        // lists mean that it was ignored and not that it was missed.
        var page4 = scene.Scene.DynamicObjectRoot!.GetComponentsInChildren<ZorbeTrackedPageHandler>().Single(h => h.PageInfo!.id == PageId(4));
        scene.RunUntil(() => page4.IsTracked, maxVirtualSeconds: 20, what: "page 4 to be recognised");
        scene.RunFor(1, CameraFrame);
        Assert.Empty(scene.ScanEvents);
        Assert.Empty(raised);

        scene.Camera.SetPagePicture(PagePicture(5));
        scene.RunUntil(() => raised.Count > 0, maxVirtualSeconds: 20);
        // The wanted page stays in view for about 60 more frames, so a repeated event would show
        // up here.
        scene.RunFor(2, CameraFrame);
        Assert.Equal(PageId(5), Assert.Single(raised).PageInfo!.id);
        Assert.Contains(ScanEventFor(5), Assert.Single(scene.ScanEvents), StringComparison.Ordinal);
        // Unlike the scan state, this one does not open the navigator when its page is found.
        Assert.Equal(UiState.ShowingCameraFor3DContentAnimationWithTracker, ui.GetUiState());
        Assert.False(page4.IsTracked);
    }

    [Fact]
    public void Recognitions_while_the_dialog_is_open_or_in_the_navigator_are_ignored()
    {
        using var scene = Loaded();
        var ui = UiManager.Instance!;
        scene.Camera.SetPagePicture(PagePicture(3));
        var page3 = scene.Scene.DynamicObjectRoot!.GetComponentsInChildren<ZorbeTrackedPageHandler>().Single(h => h.PageInfo!.id == PageId(3));

        ui.SetUiState(UiState.ShowingBookPageNavigator);
        // The navigator does not use the camera: the engine streams on, but nothing is recognised.
        scene.RunFor(1, CameraFrame);
        Assert.True(scene.Engine!.IsStreaming);
        Assert.False(page3.IsTracked);
        // Recognised all the same (something else used the camera), the page is ignored: the navigator scans nothing.
        scene.Engine.CameraInUse = true;
        // Tracking has to be confirmed first; without it, the empty event list would say nothing
        // about the navigator's filter.
        scene.RunUntil(() => page3.IsTracked, maxVirtualSeconds: 20);
        scene.RunFor(1, CameraFrame);
        Assert.Empty(scene.ScanEvents);

        scene.Camera.ClearPage();
        // The page must be lost before the next part, so that showing it again is a fresh
        // recognition under the dialog.
        scene.RunUntil(() => !page3.IsTracked, maxVirtualSeconds: 20);
        ui.SetUiState(UiState.ShowingCameraToScanPage);
        // The dialog is opened before the picture is shown, so the recognition happens while it is
        // open.
        ui.ModalOkDialog!.Show("Hello", null);
        scene.Camera.SetPagePicture(PagePicture(3));
        scene.RunUntil(() => page3.IsTracked, maxVirtualSeconds: 20);
        scene.RunFor(1, CameraFrame);
        Assert.Empty(scene.ScanEvents);
        Assert.Equal(UiState.ShowingCameraToScanPage, ui.GetUiState());
    }

    [Fact]
    public void A_dataset_target_without_a_page_in_the_book_gets_a_named_observer_and_no_handler()
    {
        var dropped = PageId(2);
        // The edit renames page 2 in the book's document only. The dataset still has a target with
        // the old id, so that target no longer matches a page.
        var id = books.AddBook("target-without-page",
            doc => doc.Replace($"\"id\": \"{dropped}\"", "\"id\": \"not-in-the-dataset\"", StringComparison.Ordinal));
        using var scene = Loaded(id);
        var observer = scene.Scene.DynamicObjectRoot!.GetComponentsInChildren<ImageTargetObserver>().Single(o => o.TargetName == dropped);
        Assert.Equal("ImageTarget-" + dropped, observer.SceneObject.Name);
        // The observer is still created and named, but without page information it gets no
        // handler.
        Assert.Null(observer.GetComponent<ZorbeTrackedPageHandler>());
        Assert.Contains("No page info found for trackable: " + dropped, scene.Log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void A_cached_dat_file_that_is_damaged_is_logged_and_deleted_and_loading_still_completes_without_observers()
    {
        var id = books.AddBook("damaged-dat");
        // The cache is filled before the start, with a good xml file and a dat file of eight
        // bytes, both named after the book id as a cached pair would be.
        var cache = books.NewCacheDir();
        File.Copy(books.Sample.DatasetXmlPath, Path.Combine(cache, id + ".xml"));
        File.WriteAllBytes(Path.Combine(cache, id + ".dat"), [1, 2, 3, 4, 5, 6, 7, 8]);
        using var scene = ZorbeHarness.Start(o =>
        {
            o.Server = books.Server;
            o.BookId = id;
            o.CacheDirectory = cache;
        });
        // Returning from here is itself a check: the failed dataset must not keep loading from
        // completing.
        scene.RunUntilLoaded();
        Assert.Contains(scene.Log.Errors, e => e.StartsWith("Error on init observables ", StringComparison.Ordinal));
        Assert.Empty(scene.Scene.DynamicObjectRoot!.GetComponentsInChildren<ImageTargetObserver>());
        // Gone, so the next run downloads the pair again instead of failing the same way.
        Assert.False(File.Exists(Path.Combine(cache, id + ".xml")));
        // Both files have to go although only this one was damaged.
        Assert.False(File.Exists(Path.Combine(cache, id + ".dat")));
        // No request for the dat file shows that this run used the cached pair.
        Assert.Equal(0, books.RequestsFor(id, "book.dat"));
    }

    [Fact]
    public void When_the_engine_cannot_start_the_back_gesture_goes_to_the_host_and_nothing_loads()
    {
        var id = books.AddBook("no-camera");
        // The camera source points to a folder that does not exist, which makes the engine's start
        // fail.
        using var scene = TrackingHarness.Start(books, id, camera: "file:/nonexistent/zorbe-camera-folder");
        scene.RunUntil(() => scene.Host.CountOf("onBackPressedFromTesmo") > 0, maxVirtualSeconds: 10);
        // Two more seconds are run after the host call, so that a load starting late would still
        // be noticed.
        scene.RunFor(2, CameraFrame);
        Assert.Contains(scene.Log.Errors, e => e.Contains("trying to return to the native host", StringComparison.Ordinal));
        Assert.Equal(0, books.RequestsFor(id, ""));
        Assert.Equal(0, scene.Host.CountOf("onTesmoInitialized"));
        Assert.False(scene.Loaded);
    }

    [Fact]
    public void The_engine_is_started_once_after_the_delay_and_its_camera_checked()
    {
        using var scene = TrackingHarness.Start(books, books.AddBook("start-once"));
        // At 0.35 s the start delay is still running, so the engine must not have been started.
        scene.RunFor(0.35, CameraFrame);
        Assert.False(scene.Log.Has("==== Starting the tracking engine"));
        scene.RunUntil(() => scene.Log.Has("===== Camera Started! camera status is True"), maxVirtualSeconds: 5);
        // Counted only after the camera is reported as started, so a second start during that time
        // would be seen.
        Assert.Equal(1, scene.Log.Count("==== Starting the tracking engine"));
        Assert.True(scene.Scene.ArCamera!.Enabled);
        Assert.True(scene.Scene.CameraSettings!.mTrackerStarted);
    }

    [Theory]
    [InlineData(true, "Successfully turned flash True")]
    [InlineData(false, "Failed to set the flash torch True")]
    public void The_flash_succeeds_only_on_a_camera_with_a_torch(bool hasTorch, string message)
    {
        using var scene = Loaded();
        // The torch is switched on or off as a feature after loading, because it is the later
        // SwitchFlashTorch call that depends on it.
        scene.Camera.HasTorch = hasTorch;
        scene.RunUntil(() => scene.Scene.CameraSettings!.mTrackerStarted, maxVirtualSeconds: 5);
        scene.Scene.CameraSettings!.SwitchFlashTorch(true);
        Assert.Contains(message, scene.Log.Lines.Select(l => l.Text));
        // The settings report the outcome and not the request: after a failed switch the torch
        // counts as off.
        Assert.Equal(hasTorch, scene.Scene.CameraSettings.IsFlashTorchEnabled());
        Assert.Equal(hasTorch, scene.Camera.TorchOn);
    }

    [Fact]
    public void A_tap_in_a_camera_state_runs_one_autofocus_cycle()
    {
        using var scene = Loaded();
        // Both components set their own started flag, and the tap needs both, so the test waits
        // for the two of them.
        scene.RunUntil(() => scene.Scene.CameraSettings!.mTrackerStarted && scene.Scene.FocusManager!.mTrackerStarted, maxVirtualSeconds: 5);
        var device = scene.Engine!.CameraDevice!;
        UiManager.Instance!.SetUiState(UiState.ShowingCameraToScanPage);
        Assert.Equal(FocusMode.ContinuousAuto, device.FocusMode);

        scene.Input.Click(new Vector2(500, 900));
        scene.Step(0.05);
        // Times below are counted from here, just before the frame in which the release is
        // handled.
        var tap = scene.Now;
        scene.Input.ReleaseMouse();
        // 0.2 s after the tap the camera is in trigger mode for 1.0 s, then back in its default mode.
        StepTo(scene, tap + 0.15);
        Assert.Equal(FocusMode.ContinuousAuto, device.FocusMode);
        // Further touches are already blocked during the 0.2 s wait, before the camera mode
        // changes.
        Assert.True(scene.Scene.FocusManager!.pauseNextTouch);
        // Trigger mode should last from about 0.2 to 1.2 s after the tap. The probes at 0.15, 0.3,
        // 1.1 and 1.3 s lie on both sides of each change, at least one 0.05 s frame away from it.
        StepTo(scene, tap + 0.3);
        Assert.Equal(FocusMode.TriggerAuto, device.FocusMode);
        StepTo(scene, tap + 1.1);
        Assert.Equal(FocusMode.TriggerAuto, device.FocusMode);
        StepTo(scene, tap + 1.3);
        Assert.Equal(FocusMode.ContinuousAuto, device.FocusMode);
        Assert.False(scene.Scene.FocusManager!.pauseNextTouch);
    }

    /// <summary>
    /// Runs 0.05 s frames up to an absolute virtual time, not for a duration. The small tolerance
    /// keeps a rounding error in the summed steps from adding one more frame.
    /// </summary>
    private static void StepTo(ZorbeHarness scene, double time)
    {
        while (scene.Now < time - 1e-6) scene.Step(0.05);
    }

    [Fact]
    public void A_held_finger_starts_a_cycle_every_1_2_seconds_and_two_fingers_none()
    {
        using var scene = Loaded();
        scene.RunUntil(() => scene.Scene.FocusManager!.mTrackerStarted, maxVirtualSeconds: 5);
        var device = scene.Engine!.CameraDevice!;
        UiManager.Instance!.SetUiState(UiState.ShowingCameraToScanPage);

        var triggers = new List<double>();
        var last = device.FocusMode;
        // Notes the time only when the mode changes into TriggerAuto, so a cycle that stays in it
        // for about 20 frames counts once. It has to be called after each step, or a change could
        // be missed.
        void Watch()
        {
            if (device.FocusMode != last && device.FocusMode == FocusMode.TriggerAuto) triggers.Add(scene.Now);
            last = device.FocusMode;
        }
        scene.Input.TouchBegin(0, new Vector2(500, 900));
        // 120 frames of 0.05 s make 6 s, and 6 / 1.2 gives 5 cycles; the range 4 to 6 leaves room
        // at both ends.
        for (var i = 0; i < 120; i++)
        {
            scene.Step(0.05);
            Watch();
        }
        scene.Input.TouchEnd(0);
        // 1.5 s is longer than the 0.2 s wait plus the 1.0 s in trigger mode, so the last cycle is
        // over before the two-finger part.
        scene.RunFor(1.5, 0.05);
        Assert.InRange(triggers.Count, 4, 6);
        // Zip pairs each start with the next one. The times are read once per 0.05 s frame, so the
        // gaps may differ a little from 1.2 s.
        foreach (var gap in triggers.Zip(triggers.Skip(1), (a, b) => b - a)) Assert.InRange(gap, 1.15, 1.35);

        triggers.Clear();
        scene.Input.TouchBegin(0, new Vector2(400, 900));
        scene.Input.TouchBegin(1, new Vector2(600, 900));
        // 40 frames make 2 s, more than a whole cycle, so a single held finger would have
        // triggered in this time.
        for (var i = 0; i < 40; i++)
        {
            scene.Step(0.05);
            Watch();
        }
        Assert.Empty(triggers);
    }

    [Fact]
    public void A_tap_outside_the_camera_states_does_not_touch_the_focus()
    {
        using var scene = Loaded();
        scene.RunUntil(() => scene.Scene.FocusManager!.mTrackerStarted, maxVirtualSeconds: 5);
        // Makes sure of the precondition: loading ends in the navigator, which is not a camera
        // state.
        Assert.Equal(UiState.ShowingBookPageNavigator, UiManager.Instance!.GetUiState());
        scene.Input.Click(new Vector2(500, 900));
        scene.Step(0.05);
        scene.Input.ReleaseMouse();
        // Half a second is well past the 0.2 s after which a tap in a camera state changes the
        // focus mode, so an accepted tap would be visible in both checks.
        scene.RunFor(0.5, 0.05);
        Assert.False(scene.Scene.FocusManager!.pauseNextTouch);
        Assert.Equal(FocusMode.ContinuousAuto, scene.Engine!.CameraDevice!.FocusMode);
    }
}
