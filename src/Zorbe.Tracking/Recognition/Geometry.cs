using OpenCvSharp;

namespace Zorbe.Tracking.Recognition;

/// <summary>Homography and quadrilateral helpers shared by detection and tracking.</summary>
public static class Geometry
{
    /// <summary>Maps a point with a row-major 3x3 homography.</summary>
    public static Point2d Apply(double[] h, double x, double y)
    {
        var w = h[6] * x + h[7] * y + h[8];
        return new Point2d((h[0] * x + h[1] * y + h[2]) / w, (h[3] * x + h[4] * y + h[5]) / w);
    }

    /// <summary>Top-left, top-right, bottom-right, bottom-left corners of a w x h picture mapped by h.</summary>
    public static Point2d[] Corners(double[] h, int width, int height) =>
    [
        Apply(h, 0, 0), Apply(h, width, 0), Apply(h, width, height), Apply(h, 0, height),
    ];

    public static double[] ToArray(Mat h)
    {
        var a = new double[9];
        for (var r = 0; r < 3; r++) for (var c = 0; c < 3; c++) a[r * 3 + c] = h.At<double>(r, c);
        return a;
    }

    /// <summary>How much the homography magnifies lengths around (x, y): the square root of its Jacobian's determinant.</summary>
    public static double LocalScale(double[] h, double x, double y)
    {
        var w = h[6] * x + h[7] * y + h[8];
        var u = (h[0] * x + h[1] * y + h[2]) / w;
        var v = (h[3] * x + h[4] * y + h[5]) / w;
        var det = ((h[0] - u * h[6]) * (h[4] - v * h[7]) - (h[1] - u * h[7]) * (h[3] - v * h[6])) / (w * w);
        return Math.Sqrt(Math.Abs(det));
    }

    /// <summary>
    /// How steeply the page is seen around (x, y), in degrees: a flat patch seen at an angle θ keeps its length
    /// along the tilt axis and shrinks by cos θ across it, so the ratio of the homography's two local stretches.
    /// </summary>
    public static double LocalTiltDegrees(double[] h, double x, double y)
    {
        var w = h[6] * x + h[7] * y + h[8];
        var u = (h[0] * x + h[1] * y + h[2]) / w;
        var v = (h[3] * x + h[4] * y + h[5]) / w;
        double a = (h[0] - u * h[6]) / w, b = (h[1] - u * h[7]) / w, c = (h[3] - v * h[6]) / w, d = (h[4] - v * h[7]) / w;
        var sum = a * a + b * b + c * c + d * d;
        var det = Math.Abs(a * d - b * c);
        var root = Math.Sqrt(Math.Max(0, sum * sum - 4 * det * det));
        var largest = Math.Sqrt((sum + root) / 2);
        var smallest = Math.Sqrt(Math.Max(0, (sum - root) / 2));
        return largest <= 0 ? 90 : Math.Acos(Math.Clamp(smallest / largest, 0, 1)) * 180 / Math.PI;
    }

    /// <summary>The product a · b of two row-major 3x3 matrices.</summary>
    public static double[] Multiply(double[] a, double[] b)
    {
        var c = new double[9];
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
                c[i * 3 + j] = a[i * 3] * b[j] + a[i * 3 + 1] * b[3 + j] + a[i * 3 + 2] * b[6 + j];
        return c;
    }

    public static double[]? Invert(double[] h)
    {
        double a = h[0], b = h[1], c = h[2], d = h[3], e = h[4], f = h[5], g = h[6], i = h[7], j = h[8];
        var det = a * (e * j - f * i) - b * (d * j - f * g) + c * (d * i - e * g);
        if (Math.Abs(det) < 1e-12) return null;
        return
        [
            (e * j - f * i) / det, (c * i - b * j) / det, (b * f - c * e) / det,
            (f * g - d * j) / det, (a * j - c * g) / det, (c * d - a * f) / det,
            (d * i - e * g) / det, (b * g - a * i) / det, (a * e - b * d) / det,
        ];
    }

    public static double Area(IReadOnlyList<Point2d> q)
    {
        double s = 0;
        for (var i = 0; i < q.Count; i++)
        {
            var a = q[i];
            var b = q[(i + 1) % q.Count];
            s += a.X * b.Y - b.X * a.Y;
        }
        return s / 2;
    }

    /// <summary>
    /// Whether a homography maps a w x h page to a plausible view of a flat page: the page stays on one side of the
    /// horizon, its quad is convex, not mirrored, not a sliver, and not absurdly foreshortened.
    /// </summary>
    public static bool IsPlausiblePage(double[] h, int width, int height, double minArea)
    {
        foreach (var v in h) if (!double.IsFinite(v)) return false;
        double[] ws = [h[8], h[6] * width + h[8], h[6] * width + h[7] * height + h[8], h[7] * height + h[8]];
        if (ws.Any(w => w <= 0) && ws.Any(w => w >= 0)) return false;
        var q = Corners(h, width, height);
        // Image y points down, so a page seen from its printed side runs clockwise on screen: positive area here.
        if (Area(q) < minArea) return false;
        for (var i = 0; i < 4; i++)
        {
            var p0 = q[(i + 3) % 4];
            var p1 = q[i];
            var p2 = q[(i + 1) % 4];
            double ax = p0.X - p1.X, ay = p0.Y - p1.Y, bx = p2.X - p1.X, by = p2.Y - p1.Y;
            var la = Math.Sqrt(ax * ax + ay * ay);
            var lb = Math.Sqrt(bx * bx + by * by);
            if (la < 12 || lb < 12) return false;
            var cross = (p1.X - p0.X) * (p2.Y - p1.Y) - (p1.Y - p0.Y) * (p2.X - p1.X);
            if (cross <= 0) return false;
            var cos = (ax * bx + ay * by) / (la * lb);
            if (cos > Math.Cos(MinCornerDegrees * Math.PI / 180) || cos < Math.Cos((180 - MinCornerDegrees) * Math.PI / 180)) return false;
        }
        double Len(Point2d a, Point2d b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
        var top = Len(q[0], q[1]); var bottom = Len(q[3], q[2]);
        var left = Len(q[0], q[3]); var right = Len(q[1], q[2]);
        if (Math.Max(top, bottom) > MaxForeshortening * Math.Min(top, bottom)
            || Math.Max(left, right) > MaxForeshortening * Math.Min(left, right)) return false;
        return true;
    }

    // A hand's breadth from a page at 45° its near edge shows five to six times as long as its far one, and its far
    // corners close to 18°: beyond these a quad is a degenerate fit rather than a page.
    private const double MinCornerDegrees = 12, MaxForeshortening = 8;

    /// <summary>Area of the convex hull of points (for how well inliers cover a page).</summary>
    public static double HullArea(IReadOnlyList<Point2f> points)
    {
        if (points.Count < 3) return 0;
        var hull = Cv2.ConvexHull(points);
        return Math.Abs(Cv2.ContourArea(hull));
    }

    /// <summary>Area of the part of a quad inside a w x h frame.</summary>
    public static double VisibleArea(IReadOnlyList<Point2d> quad, int width, int height)
    {
        var poly = VisiblePolygon(quad, width, height);
        return poly.Count < 3 ? 0 : Math.Abs(Area(poly));
    }

    /// <summary>The part of a quad inside a w x h frame, as a polygon (fewer than three points when none).</summary>
    public static List<Point2d> VisiblePolygon(IReadOnlyList<Point2d> quad, int width, int height)
    {
        var poly = quad.ToList();
        poly = Clip(poly, p => p.X >= 0, (a, b) => Lerp(a, b, (0 - a.X) / (b.X - a.X)));
        poly = Clip(poly, p => p.X <= width, (a, b) => Lerp(a, b, (width - a.X) / (b.X - a.X)));
        poly = Clip(poly, p => p.Y >= 0, (a, b) => Lerp(a, b, (0 - a.Y) / (b.Y - a.Y)));
        return Clip(poly, p => p.Y <= height, (a, b) => Lerp(a, b, (height - a.Y) / (b.Y - a.Y)));
    }

    private static Point2d Lerp(Point2d a, Point2d b, double t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    private static List<Point2d> Clip(List<Point2d> poly, Func<Point2d, bool> inside, Func<Point2d, Point2d, Point2d> cut)
    {
        var result = new List<Point2d>();
        for (var i = 0; i < poly.Count; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Count];
            bool ia = inside(a), ib = inside(b);
            if (ia) result.Add(a);
            if (ia != ib) result.Add(cut(a, b));
        }
        return result;
    }
}
