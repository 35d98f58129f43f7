using OpenCvSharp;
using Zorbe.Tracking.Cameras;

namespace Zorbe.Tracking.Tests;

public sealed class CameraTests
{
    [Fact]
    public void Opening_a_webcam_that_does_not_exist_fails_with_a_clear_error()
    {
        using var camera = new WebcamCamera(97);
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
        using var camera = CameraFrames.Create(form);
        Assert.IsType(type, camera);
    }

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
            var inside = new Point2d(corner.X + (centre.X - corner.X) * 0.05, corner.Y + (centre.Y - corner.Y) * 0.05);
            var outside = new Point2d(corner.X - (centre.X - corner.X) * 0.05, corner.Y - (centre.Y - corner.Y) * 0.05);
            if (inside.X is < 0 or >= 640 || inside.Y is < 0 or >= 480) continue;
            Assert.True(frame.At<Vec3b>((int)inside.Y, (int)inside.X).Item1 > 240, "page inside its corners");
            if (outside.X is < 0 or >= 640 || outside.Y is < 0 or >= 480) continue;
            Assert.True(frame.At<Vec3b>((int)outside.Y, (int)outside.X).Item1 < 220, "desk outside its corners");
        }
        Assert.False(camera.SetFlash(true));
    }
}
