using OpenCvSharp;

namespace Zorbe.Bench.Tracking;

/// <summary>What real views add to the simulated desk: a hand or object over the page, glare, JPEG compression.</summary>
internal static class ViewEffects
{
    public static void Apply(Mat frame, Random rng)
    {
        if (rng.NextDouble() < 0.35) Occluder(frame, rng);
        if (rng.NextDouble() < 0.3) Glare(frame, rng);
        if (rng.NextDouble() < 0.7) Jpeg(frame, rng.Next(55, 95));
    }

    // A skin- or sleeve-coloured blob reaching in from an edge, up to a fifth of the frame.
    private static void Occluder(Mat frame, Random rng)
    {
        var w = frame.Width;
        var h = frame.Height;
        var edge = rng.Next(4);
        var reach = rng.NextDouble() * 0.35 + 0.1;
        var along = rng.NextDouble();
        Point At(double a, double r) => edge switch
        {
            0 => new Point(a * w, r * h),
            1 => new Point(a * w, h - r * h),
            2 => new Point(r * w, a * h),
            _ => new Point(w - r * w, a * h),
        };
        var width = rng.NextDouble() * 0.15 + 0.08;
        var poly = new[] { At(along - width, -0.05), At(along - width * 0.8, reach), At(along + width * 0.8, reach + 0.03), At(along + width, -0.05) };
        var colour = rng.Next(2) == 0 ? new Scalar(120 + rng.Next(40), 150 + rng.Next(40), 200 + rng.Next(40)) : new Scalar(rng.Next(30, 120), rng.Next(30, 120), rng.Next(30, 120));
        Cv2.FillConvexPoly(frame, poly, colour, LineTypes.AntiAlias);
    }

    // A bright spot of light reflected by glossy paper.
    private static void Glare(Mat frame, Random rng)
    {
        using var spot = new Mat(frame.Size(), MatType.CV_8UC3, Scalar.All(0));
        var radius = (int)(Math.Min(frame.Width, frame.Height) * (0.05 + rng.NextDouble() * 0.12));
        Cv2.Circle(spot, new Point(rng.Next(frame.Width), rng.Next(frame.Height)), radius, Scalar.All(150 + rng.Next(100)), -1);
        Cv2.GaussianBlur(spot, spot, new Size(0, 0), radius * 0.5);
        Cv2.Add(frame, spot, frame);
    }

    private static void Jpeg(Mat frame, int quality)
    {
        Cv2.ImEncode(".jpg", frame, out var bytes, new ImageEncodingParam(ImwriteFlags.JpegQuality, quality));
        using var decoded = Cv2.ImDecode(bytes, ImreadModes.Color);
        decoded.CopyTo(frame);
    }
}
