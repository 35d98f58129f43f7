using OpenCvSharp;
using Zorbe.Desktop.Simulator;
using Zorbe.Tracking.Cameras;

namespace Zorbe.Desktop.Tests.Simulator;

/// <summary>Where the desk camera starts and where Home puts it, seen through the simulated camera in windows of each shape.</summary>
public sealed class DeskCameraPoseTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(1280, 1024)]
    [InlineData(480, 480)]
    public void Above_the_page_the_whole_page_fills_the_window(int w, int h)
    {
        using var camera = PageOnDesk();
        camera.Pose = DeskCameraControls.AbovePage(camera, w, h);

        var corners = WindowCorners(camera, w, h);

        Assert.All(corners, c => Assert.True(c.X >= 0 && c.X <= w && c.Y >= 0 && c.Y <= h, $"corner {c} out of the {w} x {h} window"));
        var spanX = corners.Max(c => c.X) - corners.Min(c => c.X);
        var spanY = corners.Max(c => c.Y) - corners.Min(c => c.Y);
        Assert.True(Math.Max(spanX / w, spanY / h) > 0.85, $"the page spans {spanX:F0} x {spanY:F0} pixels of the {w} x {h} window");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(1280, 1024)]
    public void The_camera_starts_with_the_page_just_out_of_its_picture(int w, int h)
    {
        using var camera = PageOnDesk();
        camera.Pose = DeskCameraControls.StartPose(camera, w, h);

        using var frame = new Mat();
        Assert.True(camera.GrabFrame(frame));
        var corners = camera.LastFrameTruth!.PageCorners!;

        // Left of the whole camera picture (not only of the part the window shows), by less than the picture's width.
        Assert.All(corners, c => Assert.InRange(c.X, -camera.Width, 0));
    }

    private static SimulatedDeskCamera PageOnDesk()
    {
        var camera = new SimulatedDeskCamera(640, 480, seed: 2);
        using var page = new Mat(new Size(420, 594), MatType.CV_8UC3, Scalar.All(230));
        camera.SetPagePicture(page, "page_1");
        camera.Open();
        camera.Start();
        return camera;
    }

    // The page's corners in window pixels: the picture fills the window with its aspect kept, cropped in the middle.
    private static (double X, double Y)[] WindowCorners(SimulatedDeskCamera camera, int w, int h)
    {
        using var frame = new Mat();
        Assert.True(camera.GrabFrame(frame));
        var s = Math.Max((double)w / camera.Width, (double)h / camera.Height);
        return camera.LastFrameTruth!.PageCorners!
            .Select(c => (w / 2.0 + (c.X - camera.Width / 2.0) * s, h / 2.0 + (c.Y - camera.Height / 2.0) * s))
            .ToArray();
    }
}
