/*
 * Checks the camera sources: how a text form selects one, how a missing webcam fails, and how the
 * simulated desk camera renders its page, torch and focus. The simulated tests render frames and
 * compare pixels or the truth record that Render returns with the frame. StreamingCamera supplies
 * an opened and started camera with a printed page. Focus tests drive it with ManualTime, so the
 * lens moves by exact amounts of time and not by the speed of the machine.
 */
using OpenCvSharp;
using Zorbe.Tracking.Cameras;

namespace Zorbe.Tracking.Tests;

public sealed class CameraTests
{
    [Fact]
    public void Opening_a_webcam_that_does_not_exist_fails_with_a_clear_error()
    {
        using var camera = new WebcamCamera(97);
        // Relies on the machine having no webcam with index 97. After the failed Open the object
        // stays usable: it reports closed, and GrabFrame returns false instead of throwing.
        var ex = Assert.Throws<CameraUnavailableException>(camera.Open);
        Assert.Contains("webcam 97", ex.Message);
        Assert.False(camera.IsOpen);
        Assert.False(camera.GrabFrame(new Mat()));
    }

    [Theory]
    [InlineData("simulated", typeof(SimulatedDeskCamera))]
    [InlineData("webcam:2", typeof(WebcamCamera))]
    [InlineData("file:/tmp/some.mp4", typeof(FileCamera))]
    public void Camera_sources_are_chosen_by_their_command_line_form(string form, Type type)
    {
        // The test creates no such video and opens no device, so choosing the class must work from
        // the text alone.
        using var camera = CameraFrames.Create(form);
        Assert.IsType(type, camera);
    }

    /// <summary>
    /// Covers an index that is no number, a negative index and an unknown kind of source.
    /// </summary>
    [Theory]
    [InlineData("webcam:x")]
    [InlineData("webcam:-1")]
    [InlineData("phone")]
    public void Unknown_camera_forms_are_rejected(string form) =>
        Assert.Throws<ArgumentException>(() => CameraFrames.Create(form));

    [Fact]
    public void The_simulated_camera_knows_where_the_page_is_in_its_frames()
    {
        using var camera = new SimulatedDeskCamera(640, 480, seed: 1);
        using var white = new Mat(877, 620, MatType.CV_8UC3, Scalar.All(255));
        camera.SetPagePicture(white, "white");
        camera.Pose = new DeskCameraPose(0.01, -0.02, 0.4, 25, 60, 30);
        // Noise, blur and uneven light are turned off so that the fixed brightness limits below
        // hold right beside the page's edge.
        camera.NoiseSigma = 0;
        camera.BlurSigma = 0;
        camera.LightUnevenness = 0;
        using var frame = new Mat();
        var truth = camera.Render(frame);
        Assert.Equal(new Size(640, 480), frame.Size());
        // Inside the true quad the frame is the white page, just outside it the (darker) desk.
        var c = truth.PageCorners!;
        var centre = new Point2d(c.Average(p => p.X), c.Average(p => p.Y));
        foreach (var corner in c)
        {
            // Both points lie 5 % of the way between corner and centre, one towards the centre and
            // one away from it. With a corner at x = 100 and the centre at x = 300, inside is 110
            // and outside is 90.
            var inside = new Point2d(corner.X + (centre.X - corner.X) * 0.05, corner.Y + (centre.Y - corner.Y) * 0.05);
            var outside = new Point2d(corner.X - (centre.X - corner.X) * 0.05, corner.Y - (centre.Y - corner.Y) * 0.05);
            // The tilted pose may put a corner at or beyond the frame's edge; points outside the
            // 640 by 480 pixels cannot be read and are skipped.
            if (inside.X is < 0 or >= 640 || inside.Y is < 0 or >= 480) continue;
            // At takes the row first, so Y comes before X. Item1 is the green channel of the BGR
            // pixel.
            Assert.True(frame.At<Vec3b>((int)inside.Y, (int)inside.X).Item1 > 240, "page inside its corners");
            if (outside.X is < 0 or >= 640 || outside.Y is < 0 or >= 480) continue;
            Assert.True(frame.At<Vec3b>((int)outside.Y, (int)outside.X).Item1 < 220, "desk outside its corners");
        }
    }

    [Fact]
    public void The_torch_lights_the_desk_while_the_camera_runs()
    {
        // Without a focus clock both renders are equally sharp, so the torch accounts for the
        // difference in brightness.
        using var camera = StreamingCamera(null);
        // Beside the page: the white paper would show nothing brighter.
        camera.Pose = DeskCameraPose.Default with { X = 0.4 };
        using var dark = new Mat();
        using var lit = new Mat();
        camera.Render(dark);

        Assert.True(camera.SetFlash(true));
        var truth = camera.Render(lit);

        Assert.True(truth.TorchOn);
        // The square is centred in the frame: 270 + 50 = 320 and 190 + 50 = 240.
        var centre = new Rect(270, 190, 100, 100);
        Assert.True(Cv2.Mean(lit[centre]).Val1 > Cv2.Mean(dark[centre]).Val1 * 1.15,
            $"The torch brightens the centre only from {Cv2.Mean(dark[centre]).Val1:F0} to {Cv2.Mean(lit[centre]).Val1:F0}.");
        camera.Stop();
        Assert.False(camera.TorchOn);
    }

    /// <summary>
    /// Each case takes away one of the two conditions and keeps the other, which shows that a torch
    /// alone or streaming alone is not enough.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_flash_is_refused_by_a_camera_without_a_torch_or_not_streaming(bool hasTorch, bool streaming)
    {
        using var camera = new SimulatedDeskCamera(64, 48) { HasTorch = hasTorch };
        camera.Open();
        if (streaming) camera.Start();

        Assert.False(camera.SetFlash(true));
        Assert.False(camera.TorchOn);
    }

    [Fact]
    public void Continuous_autofocus_settles_and_a_trigger_run_sharpens_the_picture()
    {
        var time = new ManualTime();
        using var camera = StreamingCamera(time);
        using var frame = new Mat();

        // No time has passed yet, so this is the blur before autofocus has moved the lens.
        var start = camera.Render(frame).BlurSigma;
        var startSharpness = Sharpness(frame);
        var settled = RenderFor(camera, time, 1.0, frame);
        var settledSharpness = Sharpness(frame);
        Assert.True(start > 2 * settled, $"Autofocus went from {start:F2} px only to {settled:F2} px.");
        Assert.True(settled > camera.BlurSigma, "Continuous autofocus stops once the picture is good enough, not perfect.");
        // A further second changes nothing to six decimals, so the lens has stopped and is not
        // still creeping.
        Assert.Equal(settled, RenderFor(camera, time, 1.0, frame), 6);

        camera.SetFocusMode(FocusMode.TriggerAuto);
        var tapped = RenderFor(camera, time, 0.5, frame);
        // A triggered run goes all the way: what remains is the camera's own BlurSigma, with no
        // defocus on top.
        Assert.Equal(camera.BlurSigma, tapped, 6);
        Assert.True(Sharpness(frame) > settledSharpness && settledSharpness > startSharpness,
            $"Sharpness at start {startSharpness:F0}, settled {settledSharpness:F0}, after the tap {Sharpness(frame):F0}.");

        // Back in continuous mode the lens stays where the run put it, until the desk comes much nearer.
        camera.SetFocusMode(FocusMode.ContinuousAuto);
        Assert.Equal(tapped, RenderFor(camera, time, 1.0, frame), 6);
        camera.Lift(-0.2);
        // Rendered before the clock moves on, so the lens still stands at the old distance and the
        // picture is clearly blurred.
        Assert.True(camera.Render(frame).BlurSigma > 2 * settled);
        // Upper limit for the settled blur: the camera's own blur and the defocus still tolerated
        // add as the root of their squares. With 0.5 px of its own and 1.2 px of defocus that
        // would be 1.3 px.
        var goodEnough = Math.Sqrt(Math.Pow(camera.BlurSigma, 2) + Math.Pow(DeskCameraFocus.SettledDioptres * DeskCameraFocus.BlurPixelsPerDioptre, 2));
        Assert.InRange(RenderFor(camera, time, 1.0, frame), camera.BlurSigma, goodEnough);
    }

    [Fact]
    public void Without_a_focus_clock_the_lens_is_always_in_focus()
    {
        using var camera = StreamingCamera(null);
        camera.BlurSigma = 1.3;
        // The change of height would put a lens with a clock out of focus; here the blur must stay
        // at the 1.3 set above.
        camera.Lift(0.5);
        using var frame = new Mat();

        Assert.Equal(1.3, camera.Render(frame).BlurSigma, 9);
    }

    /// <summary>
    /// The caller owns the returned camera and disposes it. Noise is off so that sharpness and
    /// brightness differ by focus and light alone, and the printed text provides the edges that
    /// Sharpness measures. A null time leaves the camera without a focus clock.
    /// </summary>
    private static SimulatedDeskCamera StreamingCamera(TimeProvider? time)
    {
        var camera = new SimulatedDeskCamera(640, 480, seed: 3, focusClock: time) { NoiseSigma = 0 };
        using var page = new Mat(877, 620, MatType.CV_8UC3, Scalar.All(255));
        Cv2.PutText(page, "Sivu 12", new Point(60, 300), HersheyFonts.HersheySimplex, 4, Scalar.All(0), 8);
        camera.SetPagePicture(page, "page_12");
        camera.Open();
        camera.Start();
        return camera;
    }

    // Frames at 30 a second; the blur of the last one.
    private static double RenderFor(SimulatedDeskCamera camera, ManualTime time, double seconds, Mat frame)
    {
        var blur = 0.0;
        // The clock moves before each render, so a frame shows the lens after that step. A length
        // of zero renders nothing and returns 0.
        for (var t = 0.0; t < seconds; t += 1 / 30.0)
        {
            time.Advance(1 / 30.0);
            blur = camera.Render(frame).BlurSigma;
        }
        return blur;
    }

    // Variance of the Laplacian: the more fine detail, the higher.
    private static double Sharpness(Mat bgr)
    {
        using var gray = CameraFrames.ToGray(bgr);
        using var laplacian = new Mat();
        // The 64-bit float output keeps the negative values on one side of an edge, which 8 bits
        // would cut to zero.
        Cv2.Laplacian(gray, laplacian, MatType.CV_64F);
        Cv2.MeanStdDev(laplacian, out _, out var deviation);
        return deviation.Val0 * deviation.Val0;
    }

    /// <summary>
    /// A clock that stands still until Advance is called. Its frequency equals TimeSpan's, so
    /// elapsed times come out right; the cast drops part ticks, so 1/30 s becomes 333333 ticks.
    /// </summary>
    private sealed class ManualTime : TimeProvider
    {
        private long _ticks;
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => _ticks;
        public void Advance(double seconds) => _ticks += (long)(seconds * TimeSpan.TicksPerSecond);
    }
}
