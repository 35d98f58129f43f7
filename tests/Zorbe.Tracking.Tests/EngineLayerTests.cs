/*
 * Runs TrackingApplication inside an EngineRuntime against a simulated desk camera or an absent
 * webcam, and checks what the application sees: events, observer status, poses and camera
 * pictures. A test creates the application, adds an ArCameraBehaviour to the scene, subscribes,
 * and only then calls Initialize, so that no early event is missed. Initialisation completes
 * later, so FrameUntil steps the runtime until a handler has recorded the expected result.
 * Handlers write into local lists that the asserts then read in order. The page pictures and
 * database files come from the shared SmallDataset fixture.
 */
using System.Diagnostics;
using System.Numerics;
using Zorbe.Engine.Core;
using Zorbe.Tracking.Cameras;
using Zorbe.Tracking.Datasets;

namespace Zorbe.Tracking.Tests;

/// <summary>
/// Test classes naming the same collection do not run in parallel with each other, and the fixture
/// is built once for the tests of this class.
/// </summary>
[Collection("TrackingApplication")]
public sealed class EngineLayerTests : IClassFixture<SmallDataset>
{
    private readonly SmallDataset _data;

    public EngineLayerTests(SmallDataset data) => _data = data;

    // Initialisation finishes on a pool thread; frames are stepped until its event arrives (generous limit).
    private static void FrameUntil(EngineRuntime runtime, Func<bool> done, int maxFrames = 400)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("The tracking engine did not answer.");
            runtime.Frame();
            if (!done()) Thread.Sleep(5);
            // The condition is checked again so that an answer in the last frame still counts.
            // With maxFrames at 20, the 21st frame without an answer throws.
            if (--maxFrames < 0 && !done()) throw new TimeoutException("Too many frames.");
        }
    }

    [Fact]
    public void A_page_on_the_simulated_desk_reaches_its_observer_with_a_pose_in_front_of_the_camera()
    {
        var runtime = new EngineRuntime(new ManualClock());
        var camera = new SimulatedDeskCamera(640, 480, seed: 4);
        camera.SetPagePicture(_data.PagePath(2));
        camera.Pose = new DeskCameraPose(0, 0, 0.35, 15, 90, 20);
        // Processing on the main thread ties results to the frames being stepped, which lets the
        // loss of the page below be held to a small number of frames.
        using var app = TrackingApplication.Create(runtime, () => camera, processOnMainThread: true);
        var behaviour = runtime.Scene.CreateObject("AR Camera").AddComponent<ArCameraBehaviour>();
        var events = new List<string>();
        // A null error means success and is recorded as "ok".
        app.Initialized += e => events.Add($"initialized {e?.ToString() ?? "ok"}");
        app.Started += () => events.Add("started");
        app.Stopped += () => events.Add("stopped");

        var observers = app.CreateObserversFromDatabase(_data.Base + ".xml");
        // Fixes the order as well as the names: observers[1] is used below as the observer of x_2,
        // the page laid on the desk.
        Assert.Equal(Enumerable.Range(1, SmallDataset.Pages).Select(i => $"x_{i}"), observers.Select(o => o.TargetName));
        Assert.All(observers, o => Assert.Equal(o.TargetName, o.SceneObject.Name));
        var changes = new List<(string, TrackingStatus)>();
        foreach (var o in observers) o.StatusChanged += (obs, s) => changes.Add((obs.TargetName, s));

        app.Initialize();
        // Initialize returns before the work is done; its outcome is only known from the
        // Initialized event.
        Assert.False(app.IsInitialized);
        FrameUntil(runtime, () => changes.Count > 0);
        Assert.Equal(["initialized ok", "started"], events);
        Assert.True(app.CameraDevice!.IsActive);
        // The whole list is compared, so a false detection of another page, or a repeated event
        // for this one, fails too.
        Assert.Equal([("x_2", TrackingStatus.Tracked)], changes);
        var page = observers[1];
        // The camera looks along −Z: a page 35 cm in front of it is at z ≈ −0.35 (up to the tilt).
        Assert.InRange(page.Transform.Position.Z, -0.37f, -0.31f);
        // The page's normal (its local Y) points back towards the camera.
        var normal = Vector3.Transform(Vector3.UnitY, page.Transform.Rotation);
        // The camera is tilted by 15 degrees, for which the cosine is about 0.97. The limit of 0.8
        // allows roughly 37 degrees and still rejects a normal pointing sideways or away.
        Assert.True(normal.Z > 0.8f, $"normal {normal}");
        Assert.NotNull(behaviour.Picture);
        Assert.Equal((640, 480), (behaviour.Picture.Width, behaviour.Picture.Height));
        // The version tells a new picture from the old one, so one more frame must raise it.
        var version = behaviour.Picture.Version;
        runtime.Frame();
        Assert.True(behaviour.Picture!.Version > version);

        camera.ClearPage();
        // The small limit makes this a check on time as well: the loss must be reported within
        // about twenty frames.
        FrameUntil(runtime, () => changes.Count > 1, 20);
        Assert.Equal(("x_2", TrackingStatus.NoPose), changes[1]);

        // Disabling the camera behaviour stops the camera.
        behaviour.Enabled = false;
        // The stop is looked for after one more frame has run with the behaviour disabled.
        runtime.Frame();
        Assert.Equal("stopped", events[^1]);
        Assert.False(app.CameraDevice.IsActive);
        // On the stopped camera the flash is refused, while a focus mode is accepted and can be
        // read back.
        Assert.False(app.CameraDevice.SetFlash(true));
        Assert.True(app.CameraDevice.SetFocusMode(FocusMode.TriggerAuto));
        Assert.Equal(FocusMode.TriggerAuto, app.CameraDevice.FocusMode);
    }

    [Fact]
    public void With_the_worker_thread_results_arrive_in_later_frames_without_the_frame_waiting()
    {
        var runtime = new EngineRuntime(new ManualClock());
        var camera = new SimulatedDeskCamera(640, 480, seed: 6);
        camera.SetPagePicture(_data.PagePath(5));
        using var app = TrackingApplication.Create(runtime, () => camera);
        runtime.Scene.CreateObject("AR Camera").AddComponent<ArCameraBehaviour>();
        var observers = app.CreateObserversFromDatabase(_data.Base + ".xml");
        var tracked = new List<string>();
        var mainThread = Environment.CurrentManagedThreadId;
        var threads = new HashSet<int>();
        foreach (var o in observers)
        {
            o.StatusChanged += (obs, s) =>
            {
                threads.Add(Environment.CurrentManagedThreadId);
                if (s == TrackingStatus.Tracked) tracked.Add(obs.TargetName);
            };
        }
        app.Initialize();
        // With a sleep of 5 ms between frames, 60 seconds allow about 12,000 of them, so the time
        // limit is what ends a failed wait here, not the frame count.
        FrameUntil(runtime, () => tracked.Count > 0, 100_000);
        Assert.Equal(["x_5"], tracked);
        // A single id in the set proves that status events are raised on the thread calling Frame,
        // although the processing runs elsewhere.
        Assert.Equal([mainThread], threads);
        app.Deinitialize();
        Assert.False(app.IsInitialized);
    }

    [Fact]
    public void Out_of_use_the_camera_streams_on_without_frames_and_its_page_is_lost_then_found_again_in_use()
    {
        var runtime = new EngineRuntime(new ManualClock());
        var camera = new SimulatedDeskCamera(640, 480, seed: 6);
        camera.SetPagePicture(_data.PagePath(5));
        using var app = TrackingApplication.Create(runtime, () => camera);
        var behaviour = runtime.Scene.CreateObject("AR Camera").AddComponent<ArCameraBehaviour>();
        var observers = app.CreateObserversFromDatabase(_data.Base + ".xml");
        var changes = new List<(string, TrackingStatus)>();
        foreach (var o in observers) o.StatusChanged += (obs, s) => changes.Add((obs.TargetName, s));
        var events = new List<string>();
        app.Stopped += () => events.Add("stopped");
        app.Paused += p => events.Add($"paused {p}");
        app.Initialize();
        FrameUntil(runtime, () => changes.Count > 0, 100_000);

        app.CameraInUse = false;
        // One frame has to be enough: the loss is expected straight after it, with no waiting for
        // the worker.
        runtime.Frame();
        Assert.Equal([("x_5", TrackingStatus.Tracked), ("x_5", TrackingStatus.NoPose)], changes);
        var picture = behaviour.Picture!.Version;
        // Gives the running camera time to deliver pictures. If any were still passed on, the next
        // frames would raise the version.
        Thread.Sleep(300);
        for (var i = 0; i < 5; i++) runtime.Frame();
        Assert.Equal(picture, behaviour.Picture!.Version);
        Assert.True(app.IsStreaming);
        Assert.True(app.CameraDevice!.IsActive);
        // Being out of use is neither a stop nor a pause, so neither event may be raised.
        Assert.Empty(events);

        app.CameraInUse = true;
        FrameUntil(runtime, () => changes.Count > 2, 100_000);
        Assert.Equal(("x_5", TrackingStatus.Tracked), changes[2]);
        Assert.True(behaviour.Picture!.Version > picture);
    }

    [Fact]
    public void A_missing_webcam_ends_initialisation_with_an_error_and_starts_nothing()
    {
        var runtime = new EngineRuntime(new ManualClock());
        // Relies on the machine having no camera with index 97.
        using var app = TrackingApplication.Create(runtime, "webcam:97");
        runtime.Scene.CreateObject("AR Camera").AddComponent<ArCameraBehaviour>();
        TrackingInitError? error = null;
        var initialized = false;
        var started = false;
        // A separate flag is needed because a null error also stands for success, so the error
        // alone cannot tell "not finished" from "succeeded".
        app.Initialized += e => { initialized = true; error = e; };
        app.Started += () => started = true;
        app.Initialize();
        FrameUntil(runtime, () => initialized);
        Assert.Equal(TrackingInitError.CameraUnavailable, error);
        Assert.False(app.IsInitialized);
        Assert.Null(app.CameraDevice);
        Assert.Contains("webcam 97", app.InitErrorMessage);
        // One more frame gives a wrongly raised Started event the chance to arrive.
        runtime.Frame();
        Assert.False(started);
    }

    [Fact]
    public void Observers_cannot_be_created_from_missing_or_damaged_files()
    {
        var runtime = new EngineRuntime(new ManualClock());
        using var app = TrackingApplication.Create(runtime, () => new SimulatedDeskCamera());
        Assert.Throws<DatasetFormatException>(() => app.CreateObserversFromDatabase(Path.Combine(_data.Dir, "nothing.xml")));

        var xml = Path.Combine(_data.Dir, "damaged.xml");
        File.Copy(_data.Base + ".xml", xml, true);
        var dat = File.ReadAllBytes(_data.Base + ".dat");
        // Inverts the tenth byte from the end and keeps the length, so the damage cannot be
        // noticed by file size.
        dat[^10] ^= 0xFF;
        File.WriteAllBytes(Path.Combine(_data.Dir, "damaged.dat"), dat);
        var ex = Assert.Throws<DatasetFormatException>(() => app.CreateObserversFromDatabase(xml));
        Assert.Contains("damaged", ex.Message);
        // Neither failed call may leave scene objects for some of the pages behind.
        Assert.Empty(runtime.Scene.Roots);
    }
}
