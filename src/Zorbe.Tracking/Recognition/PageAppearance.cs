using OpenCvSharp;
using Zorbe.Tracking.Datasets;

namespace Zorbe.Tracking.Recognition;

/// <summary>
/// Looks at the frame where a candidate page's points should be: each point's descriptor is computed there, at
/// the scale and turn the homography gives it, and compared with the page's own. The frame's detector is left out,
/// so this holds where it found few of the page's corners (fine print, blur), and a page that agrees with the
/// frame only in a few places (a shared layout, a chart's bars) shows nothing alike anywhere else.
/// </summary>
internal static class PageAppearance
{
    /// <summary>How many of the page's own points (no other page has them) in view were tested, and those that look alike.</summary>
    public static (int Tested, List<Point2f> Alike) Compare(FeatureExtractor extractor, GrayPicture picture, double[] h, DatasetTarget target,
        ReadOnlySpan<ulong> targetWords, int maxDistance)
    {
        var keypoints = new List<KeyPoint>();
        var points = target.Features.Points;
        for (var j = 0; j < points.Length; j++)
        {
            var p = points[j];
            if (p.Common) continue;
            // Out of view first: most of a page seen close up or partly is, and its test is the cheaper one.
            var at = Geometry.Apply(h, p.X, p.Y);
            if (!(at.X >= 0 && at.Y >= 0 && at.X < picture.Width && at.Y < picture.Height)) continue;
            var octave = FeatureExtractor.NearestOctave(p.Size * Geometry.LocalScale(h, p.X, p.Y));
            if (octave < 0 || octave >= FeatureExtractor.Octaves) continue;
            // The page's own direction of the point, carried into the frame.
            var a = p.Angle * Math.PI / 180;
            var ahead = Geometry.Apply(h, p.X + Math.Cos(a), p.Y + Math.Sin(a));
            var angle = Math.Atan2(ahead.Y - at.Y, ahead.X - at.X) * 180 / Math.PI;
            keypoints.Add(new KeyPoint((float)at.X, (float)at.Y, (float)FeatureExtractor.FeatureSize(octave),
                (float)(angle < 0 ? angle + 360 : angle), 0, octave, j));
        }
        if (keypoints.Count == 0) return (0, []);
        // Only the part of the frame the points' patches reach: describing builds a pyramid of whatever it is given,
        // and a page seen from afar or partly shows in a small part of the frame.
        var region = Reach(keypoints, picture.Width, picture.Height);
        using var gray = picture.ToMat(region);
        var inRegion = new KeyPoint[keypoints.Count];
        for (var i = 0; i < inRegion.Length; i++)
        {
            var k = keypoints[i];
            inRegion[i] = k with { Pt = new Point2f(k.Pt.X - region.X, k.Pt.Y - region.Y) };
        }
        var (described, words) = extractor.Describe(gray, inRegion);
        var alike = new List<Point2f>();
        for (var i = 0; i < described.Length; i++)
        {
            var j = described[i].ClassId;
            var d = HammingMatcher.Distance(words.AsSpan(i * FeatureSet.DescriptorWords, FeatureSet.DescriptorWords),
                targetWords.Slice(j * FeatureSet.DescriptorWords, FeatureSet.DescriptorWords));
            if (d <= maxDistance) alike.Add(new Point2f(points[j].X, points[j].Y));
        }
        return (described.Length, alike);
    }

    /// <summary>
    /// The keypoints' bounding box widened by the largest patch among them: a patch, turned any way and blurred
    /// first, stays within it, and the describer drops the same keypoints near its edges as near the frame's (those
    /// a patch from the frame's edge).
    /// </summary>
    private static Rect Reach(List<KeyPoint> keypoints, int width, int height)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue, size = 0;
        foreach (var k in keypoints)
        {
            x0 = Math.Min(x0, k.Pt.X); y0 = Math.Min(y0, k.Pt.Y);
            x1 = Math.Max(x1, k.Pt.X); y1 = Math.Max(y1, k.Pt.Y);
            size = Math.Max(size, k.Size);
        }
        var margin = (int)Math.Ceiling(size) + 2;
        var left = Math.Max(0, (int)x0 - margin);
        var top = Math.Max(0, (int)y0 - margin);
        var right = Math.Min(width, (int)Math.Ceiling(x1) + margin + 1);
        var bottom = Math.Min(height, (int)Math.Ceiling(y1) + margin + 1);
        return new Rect(left, top, right - left, bottom - top);
    }
}
