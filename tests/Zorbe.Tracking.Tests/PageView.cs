using Zorbe.Tracking.Recognition;

namespace Zorbe.Tracking.Tests;

/// <summary>
/// A page of <see cref="PageWidth"/> x <see cref="PageHeight"/> pixels, 21 cm wide, seen by a 640 x 480 camera
/// (focal length 500 px) from 40 cm, tilted about its horizontal axis and turned in its plane.
/// </summary>
internal sealed class PageView
{
    public const float PageWidth = 1240, PageHeight = 1754;

    private readonly double[] _h;

    public PageView(double rollDegrees, double tiltDegrees)
    {
        const double f = 500, cx = 320, cy = 240, distance = 0.4, metresPerPixel = 0.21 / PageWidth;
        var (sr, cr) = Math.SinCos(rollDegrees * Math.PI / 180);
        var (st, ct) = Math.SinCos(tiltDegrees * Math.PI / 180);
        // Columns of the rotation (tilt after roll) for the page's x and y axes.
        double[] r1 = [cr, sr * ct, sr * st], r2 = [-sr, cr * ct, cr * st];
        var t = new double[3];
        for (var i = 0; i < 3; i++) t[i] = -(r1[i] * PageWidth / 2 + r2[i] * PageHeight / 2) * metresPerPixel;
        t[2] += distance;
        double[] k = [f, 0, cx, 0, f, cy, 0, 0, 1];
        double[] m = [r1[0] * metresPerPixel, r2[0] * metresPerPixel, t[0], r1[1] * metresPerPixel, r2[1] * metresPerPixel, t[1],
            r1[2] * metresPerPixel, r2[2] * metresPerPixel, t[2]];
        _h = Geometry.Multiply(k, m);
    }

    public OpenCvSharp.Point2d Project(double x, double y) => Geometry.Apply(_h, x, y);

    /// <summary>
    /// A page point and the frame point it shows as, turned and scaled as the view does there, with ORB's errors
    /// (up to 10° in angle and a pyramid step in size) times <paramref name="noise"/>; at a random place
    /// unless <paramref name="place"/> is given.
    /// </summary>
    public (TargetKeypoint Frame, TargetKeypoint Target) Match(Random rng, double noise, (float X, float Y)? place = null)
    {
        var target = new TargetKeypoint
        {
            X = place?.X ?? (float)(rng.NextDouble() * PageWidth), Y = place?.Y ?? (float)(rng.NextDouble() * PageHeight),
            Size = (float)(31 * Math.Pow(1.2, rng.Next(8)) * 2), Angle = (float)(rng.NextDouble() * 360),
        };
        var at = Project(target.X, target.Y);
        var right = Project(target.X + 1, target.Y);
        var down = Project(target.X, target.Y + 1);
        double a = right.X - at.X, b = down.X - at.X, c = right.Y - at.Y, d = down.Y - at.Y;
        var turn = Math.Atan2(c - b, a + d) * 180 / Math.PI + noise * (rng.NextDouble() * 20 - 10);
        var scale = Math.Sqrt(Math.Abs(a * d - b * c)) * Math.Pow(1.2, noise * (rng.NextDouble() - 0.5));
        var frame = new TargetKeypoint
        {
            X = (float)at.X, Y = (float)at.Y, Size = (float)(target.Size * scale), Angle = (float)((target.Angle + turn + 720) % 360),
        };
        return (frame, target);
    }
}
