using OpenCvSharp;
using Zorbe.Tracking.Cameras;
using Zorbe.Tracking.Recognition;

namespace Zorbe.Bench.Tracking;

/// <summary>Random but plausible hand-held views of the simulated desk.</summary>
internal static class Views
{
    /// <summary>Random tilt (up to <paramref name="maxTilt"/>°), roll and imaging conditions.</summary>
    public static void RandomLook(SimulatedDeskCamera cam, Random rng, double maxTilt)
    {
        cam.Pose = new DeskCameraPose(0, 0, 0.35, rng.NextDouble() * maxTilt, rng.NextDouble() * 360, rng.NextDouble() * 360);
        cam.BlurSigma = rng.NextDouble() * 1.5 * cam.Width / 640;
        cam.NoiseSigma = 2 + rng.NextDouble() * 5;
        cam.LightUnevenness = rng.NextDouble() * 0.5;
        cam.LightDirectionDegrees = rng.NextDouble() * 360;
    }

    /// <summary>
    /// Moves the camera along its axis until the visible page covers the wanted share of the frame, the page centre a
    /// little off the frame centre; returns the share reached.
    /// </summary>
    public static double PlacePage(SimulatedDeskCamera cam, double coverage, Random rng)
    {
        var (pw, ph) = cam.PageSizeMetres;
        cam.Pose = cam.Pose with { X = (rng.NextDouble() - 0.5) * 0.2 * pw, Y = (rng.NextDouble() - 0.5) * 0.2 * ph };
        var visible = 0.0;
        for (var iter = 0; iter < 12; iter++)
        {
            visible = Coverage(cam, cam.Pose);
            if (Math.Abs(visible - coverage) < 0.01) break;
            var factor = Math.Sqrt(Math.Max(visible, 0.01) / coverage);
            cam.Pose = cam.Pose with { Distance = cam.Pose.Distance * Math.Clamp(factor, 0.5, 2.0) };
        }
        return visible;
    }

    /// <summary>Share of the frame the page covers from a pose.</summary>
    public static double Coverage(SimulatedDeskCamera cam, DeskCameraPose p)
    {
        var (r, t) = SimulatedDeskCamera.Extrinsics(p);
        var pose = new PagePose(r, t);
        var (pw, ph) = cam.PageSizeMetres;
        var k = cam.Intrinsics;
        Point2d[] corners =
        [
            pose.Project(k, -pw / 2, -ph / 2), pose.Project(k, pw / 2, -ph / 2),
            pose.Project(k, pw / 2, ph / 2), pose.Project(k, -pw / 2, ph / 2),
        ];
        if (corners.Any(c => !double.IsFinite(c.X) || !double.IsFinite(c.Y))) return 0;
        return Geometry.VisibleArea(corners, cam.Width, cam.Height) / (cam.Width * (double)cam.Height);
    }

    /// <summary>The true map from a page picture's pixels to the frame's, from where the camera put its corners.</summary>
    public static double[] TrueHomography(int pictureWidth, int pictureHeight, Point2d[] pageCorners)
    {
        using var h = Cv2.GetPerspectiveTransform(
            new[] { new Point2f(0, 0), new Point2f(pictureWidth, 0), new Point2f(pictureWidth, pictureHeight), new Point2f(0, pictureHeight) },
            pageCorners.Select(c => new Point2f((float)c.X, (float)c.Y)).ToArray());
        return Geometry.ToArray(h);
    }

    public static double CornerError(Point2d[] a, Point2d[] b) =>
        Enumerable.Range(0, 4).Average(i => Math.Sqrt((a[i].X - b[i].X) * (a[i].X - b[i].X) + (a[i].Y - b[i].Y) * (a[i].Y - b[i].Y)));
}
