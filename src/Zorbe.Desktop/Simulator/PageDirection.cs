using Zorbe.Tracking.Cameras;
using Zorbe.Tracking.Recognition;

namespace Zorbe.Desktop.Simulator;

/// <summary>Where the page on the desk is, seen from the simulated camera: in its view, or which way to move to it.</summary>
public readonly record struct PageDirection(bool InView, string Arrow, string Keys)
{
    private static readonly string[] Arrows = ["→", "↘", "↓", "↙", "←", "↖", "↑", "↗"];
    private static readonly string[] KeysBySector = ["D", "S D", "S", "A S", "A", "W A", "W", "W D"];

    /// <summary>
    /// Projects the page's centre into the camera's picture. In the picture, the page is in view; otherwise the
    /// arrow and the movement keys point from the picture's centre towards it (the keys move in picture directions).
    /// </summary>
    public static PageDirection Towards(DeskCameraPose pose, CameraIntrinsics intrinsics)
    {
        var (r, t) = SimulatedDeskCamera.Extrinsics(pose);
        // The page's centre is the desk's origin, so its camera coordinates are the translation.
        double x = t[0], y = t[1], z = t[2];
        double dx, dy;
        if (z > 1e-6)
        {
            var u = intrinsics.Fx * x / z + intrinsics.Cx;
            var v = intrinsics.Fy * y / z + intrinsics.Cy;
            if (u >= 0 && u < intrinsics.Width && v >= 0 && v < intrinsics.Height) return new PageDirection(true, "", "");
            (dx, dy) = (u - intrinsics.Cx, v - intrinsics.Cy);
        }
        else
        {
            // Behind the camera (tilted far away from it): the direction of the desk vector in the picture's axes.
            (dx, dy) = (r[0, 0] * -pose.X + r[0, 1] * -pose.Y, r[1, 0] * -pose.X + r[1, 1] * -pose.Y);
        }
        // Picture y runs down; sectors of 45 degrees starting at "right", clockwise on screen.
        var degrees = Math.Atan2(dy, dx) * 180 / Math.PI;
        var sector = (int)Math.Round(((degrees % 360) + 360) % 360 / 45) % 8;
        return new PageDirection(false, Arrows[sector], KeysBySector[sector]);
    }
}
