using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using OpenCvSharp;

namespace Zorbe.Tracking.Recognition;

/// <summary>
/// FAST-9 corners of a grey picture with 3 x 3 non-maximum suppression, scored as OpenCV scores them, but only
/// where ORB can keep them (at least an edge's width from every side): 32 pixels at a time, each pixel's score
/// straight from its circle, since on text nearly every run of pixels holds a corner candidate. Where the processor
/// has no 256-bit vectors, or the picture is too small for them, OpenCV's detector finds the same corners.
/// </summary>
internal static unsafe class FastCorners
{
    private const int Lanes = 32;
    private const int Circle = 16;

    // The 16 pixels of a circle of radius 3, in turn around it.
    private static readonly (int X, int Y)[] CircleOffsets =
    [
        (0, 3), (1, 3), (2, 2), (3, 1), (3, 0), (3, -1), (2, -2), (1, -3),
        (0, -3), (-1, -3), (-2, -2), (-3, -1), (-3, 0), (-3, 1), (-2, 2), (-1, 3),
    ];

    /// <summary>A corner: its pixel and its FAST score (the largest threshold it would still pass, less one).</summary>
    public readonly record struct Corner(int X, int Y, int Score);

    public static List<Corner> Detect(Mat gray, int threshold, int edge, FastFeatureDetector fallback)
    {
        int width = gray.Width, height = gray.Height;
        var corners = new List<Corner>();
        if (width - 2 * edge <= 0 || height - 2 * edge <= 0) return corners;
        if (!Vector256.IsHardwareAccelerated || width - 2 * edge < Lanes || edge < 4)
        {
            foreach (var k in fallback.Detect(gray))
            {
                if (k.Pt.X >= edge && k.Pt.Y >= edge && k.Pt.X < width - edge && k.Pt.Y < height - edge)
                    corners.Add(new Corner((int)k.Pt.X, (int)k.Pt.Y, (int)k.Response));
            }
            return corners;
        }
        var step = (int)gray.Step();
        var data = (byte*)gray.Data;
        Span<int> circle = stackalloc int[Circle];
        for (var k = 0; k < Circle; k++) circle[k] = CircleOffsets[k].Y * step + CircleOffsets[k].X;
        // Scores of the pixels a corner's neighbours may be: one pixel round the area corners are kept in.
        int x0 = edge - 1, x1 = width - edge, y0 = edge - 1, y1 = height - edge;
        var scoreWidth = x1 - x0 + 1;
        var scores = new byte[(y1 - y0 + 1) * scoreWidth];
        var t = Vector256.Create((byte)threshold);
        fixed (byte* scoreData = scores)
        {
            for (var y = y0; y <= y1; y++)
            {
                var row = data + y * step;
                var scoreRow = scoreData + (y - y0) * scoreWidth - x0;
                for (var x = x0; x <= x1; x += Lanes)
                {
                    var bx = Math.Min(x, x1 - Lanes + 1);
                    Vector256.Store(Score(row + bx, circle, t), scoreRow + bx);
                }
            }
            for (var y = edge; y < height - edge; y++)
            {
                var above = scoreData + (y - 1 - y0) * scoreWidth - x0;
                var here = above + scoreWidth;
                var below = here + scoreWidth;
                for (var x = edge; x < width - edge; x += Lanes)
                {
                    var bx = Math.Min(x, width - edge - Lanes);
                    var s = Vector256.Load(here + bx);
                    var peak = Vector256.GreaterThan(s, Vector256.Load(here + bx - 1)) & Vector256.GreaterThan(s, Vector256.Load(here + bx + 1))
                        & Vector256.GreaterThan(s, Vector256.Load(above + bx - 1)) & Vector256.GreaterThan(s, Vector256.Load(above + bx))
                        & Vector256.GreaterThan(s, Vector256.Load(above + bx + 1)) & Vector256.GreaterThan(s, Vector256.Load(below + bx - 1))
                        & Vector256.GreaterThan(s, Vector256.Load(below + bx)) & Vector256.GreaterThan(s, Vector256.Load(below + bx + 1));
                    // The last block is shifted back to stay inside: its lanes already seen are left out.
                    var bits = peak.ExtractMostSignificantBits() & (uint.MaxValue << (x - bx));
                    while (bits != 0)
                    {
                        var lane = System.Numerics.BitOperations.TrailingZeroCount(bits);
                        corners.Add(new Corner(bx + lane, y, here[bx + lane]));
                        bits &= bits - 1;
                    }
                }
            }
        }
        return corners;
    }

    // Each pixel's score, 0 where it is no corner: the brightest (darkest) level that nine pixels in a row of its
    // circle all exceed (fall below) it by, when that is over the threshold, less one.
    private static Vector256<byte> Score(byte* center, ReadOnlySpan<int> circle, Vector256<byte> threshold)
    {
        var c = Vector256.Load(center);
        // Every run of nine holds two neighbouring compass points of the circle: most pixels stop here.
        var b0 = Vector256.GreaterThan(SubtractSaturate(Vector256.Load(center + circle[0]), c), threshold);
        var b4 = Vector256.GreaterThan(SubtractSaturate(Vector256.Load(center + circle[4]), c), threshold);
        var b8 = Vector256.GreaterThan(SubtractSaturate(Vector256.Load(center + circle[8]), c), threshold);
        var b12 = Vector256.GreaterThan(SubtractSaturate(Vector256.Load(center + circle[12]), c), threshold);
        var d0 = Vector256.GreaterThan(SubtractSaturate(c, Vector256.Load(center + circle[0])), threshold);
        var d4 = Vector256.GreaterThan(SubtractSaturate(c, Vector256.Load(center + circle[4])), threshold);
        var d8 = Vector256.GreaterThan(SubtractSaturate(c, Vector256.Load(center + circle[8])), threshold);
        var d12 = Vector256.GreaterThan(SubtractSaturate(c, Vector256.Load(center + circle[12])), threshold);
        var maybe = (b0 & b4) | (b4 & b8) | (b8 & b12) | (b12 & b0) | (d0 & d4) | (d4 & d8) | (d8 & d12) | (d12 & d0);
        if (maybe == Vector256<byte>.Zero) return Vector256<byte>.Zero;
        var brighter = stackalloc Vector256<byte>[Circle];
        var darker = stackalloc Vector256<byte>[Circle];
        for (var k = 0; k < Circle; k++)
        {
            var p = Vector256.Load(center + circle[k]);
            brighter[k] = SubtractSaturate(p, c);
            darker[k] = SubtractSaturate(c, p);
        }
        var best = Vector256.Max(BestRunOfNine(brighter), BestRunOfNine(darker));
        return (best - Vector256<byte>.One) & Vector256.GreaterThan(best, threshold);
    }

    // The largest over the circle's sixteen runs of nine of the smallest value in the run.
    private static Vector256<byte> BestRunOfNine(Vector256<byte>* v)
    {
        var two = stackalloc Vector256<byte>[Circle];
        var four = stackalloc Vector256<byte>[Circle];
        for (var k = 0; k < Circle; k++) two[k] = Vector256.Min(v[k], v[(k + 1) & (Circle - 1)]);
        for (var k = 0; k < Circle; k++) four[k] = Vector256.Min(two[k], two[(k + 2) & (Circle - 1)]);
        var best = Vector256<byte>.Zero;
        for (var k = 0; k < Circle; k++)
            best = Vector256.Max(best, Vector256.Min(Vector256.Min(four[k], four[(k + 4) & (Circle - 1)]), v[(k + 8) & (Circle - 1)]));
        return best;
    }

    private static Vector256<byte> SubtractSaturate(Vector256<byte> a, Vector256<byte> b) =>
        Avx2.IsSupported ? Avx2.SubtractSaturate(a, b) : a - Vector256.Min(a, b);
}
