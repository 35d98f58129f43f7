using OpenCvSharp;

namespace Zorbe.Tracking.Recognition;

/// <summary>Pinhole intrinsics in pixels of a frame of the given size (no lens distortion).</summary>
public readonly record struct CameraIntrinsics(double Fx, double Fy, double Cx, double Cy, int Width, int Height)
{
    /// <summary>
    /// The field of view (across the longer side) we assume for a camera we know nothing about: webcams and the
    /// main camera of phones lie between about 55° and 70°.
    /// </summary>
    public const double TypicalFieldOfViewDegrees = 58;

    /// <summary>A camera we know nothing about, for a picture of this size.</summary>
    public static CameraIntrinsics Default(int width, int height) => FromFieldOfView(width, height, TypicalFieldOfViewDegrees);

    /// <summary>
    /// Square pixels, the principal point in the middle and the given field of view across the longer side, which
    /// is what a lens gives whichever way the camera is held.
    /// </summary>
    public static CameraIntrinsics FromFieldOfView(int width, int height, double degrees)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "The picture has no pixels.");
        if (!(degrees > 1 && degrees < 179)) throw new ArgumentOutOfRangeException(nameof(degrees), degrees, "The field of view must lie between 1° and 179°.");
        var f = Math.Max(width, height) / 2.0 / Math.Tan(degrees * Math.PI / 360);
        return new(f, f, width / 2.0, height / 2.0, width, height);
    }

    /// <summary>The same camera for the picture scaled to another size (pixel centres on integer coordinates).</summary>
    public CameraIntrinsics Resized(int width, int height)
    {
        double sx = (double)width / Width, sy = (double)height / Height;
        return new(Fx * sx, Fy * sy, (Cx + 0.5) * sx - 0.5, (Cy + 0.5) * sy - 0.5, width, height);
    }

    public double VerticalFieldOfViewDegrees => 2 * Math.Atan(Height / (2 * Fy)) * 180 / Math.PI;
    public double HorizontalFieldOfViewDegrees => 2 * Math.Atan(Width / (2 * Fx)) * 180 / Math.PI;

    public double[,] ToMatrix() => new double[,] { { Fx, 0, Cx }, { 0, Fy, Cy }, { 0, 0, 1 } };

    internal Mat ToMat()
    {
        var m = new Mat(3, 3, MatType.CV_64FC1, Scalar.All(0));
        m.Set(0, 0, Fx); m.Set(1, 1, Fy); m.Set(0, 2, Cx); m.Set(1, 2, Cy); m.Set(2, 2, 1.0);
        return m;
    }
}
