using OpenCvSharp;

namespace Zorbe.Tracking.Recognition;

/// <summary>A grey picture's pixels, row by row (kept in managed memory, so a frame's features may outlive its Mat).</summary>
public sealed class GrayPicture
{
    private GrayPicture(int width, int height, byte[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>A copy of a one-channel 8-bit picture; null for any other kind.</summary>
    public static GrayPicture? From(Mat gray)
    {
        if (gray.Type() != MatType.CV_8UC1 || gray.Empty()) return null;
        using var copy = gray.IsContinuous() ? null : gray.Clone();
        var source = copy ?? gray;
        var pixels = new byte[gray.Width * gray.Height];
        System.Runtime.InteropServices.Marshal.Copy(source.Data, pixels, 0, pixels.Length);
        return new GrayPicture(gray.Width, gray.Height, pixels);
    }

    public Mat ToMat()
    {
        var mat = new Mat(Height, Width, MatType.CV_8UC1);
        System.Runtime.InteropServices.Marshal.Copy(Pixels, 0, mat.Data, Pixels.Length);
        return mat;
    }
}
