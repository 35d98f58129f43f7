using OpenCvSharp;

namespace Zorbe.Tracking.Recognition;

/// <summary>Pinhole intrinsics in pixels of a frame of the given size (no lens distortion).</summary>
public readonly record struct CameraIntrinsics(double Fx, double Fy, double Cx, double Cy, int Width, int Height)
{
    /// <summary>What we assume for a camera we know nothing about: a 58° horizontal field of view.</summary>
    public static CameraIntrinsics Default(int width, int height) =>
        new(0.9 * width, 0.9 * width, width / 2.0, height / 2.0, width, height);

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
