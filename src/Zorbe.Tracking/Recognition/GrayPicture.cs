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

    public Mat ToMat() => ToMat(new Rect(0, 0, Width, Height));

    /// <summary>A copy of one part of the picture, which must lie within it.</summary>
    public Mat ToMat(Rect region)
    {
        if (region.X < 0 || region.Y < 0 || region.Width <= 0 || region.Height <= 0 || region.Right > Width || region.Bottom > Height)
            throw new ArgumentOutOfRangeException(nameof(region), "The region must lie within the picture.");
        var mat = new Mat(region.Height, region.Width, MatType.CV_8UC1);
        for (var row = 0; row < region.Height; row++)
        {
            System.Runtime.InteropServices.Marshal.Copy(Pixels, (region.Y + row) * Width + region.X, mat.Ptr(row), region.Width);
        }
        return mat;
    }
}
