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
            var octave = FeatureExtractor.NearestOctave(p.Size * Geometry.LocalScale(h, p.X, p.Y));
            if (octave < 0 || octave >= FeatureExtractor.Octaves) continue;
            var at = Geometry.Apply(h, p.X, p.Y);
            if (!(at.X >= 0 && at.Y >= 0 && at.X < picture.Width && at.Y < picture.Height)) continue;
            // The page's own direction of the point, carried into the frame.
            var a = p.Angle * Math.PI / 180;
            var ahead = Geometry.Apply(h, p.X + Math.Cos(a), p.Y + Math.Sin(a));
            var angle = Math.Atan2(ahead.Y - at.Y, ahead.X - at.X) * 180 / Math.PI;
            keypoints.Add(new KeyPoint((float)at.X, (float)at.Y, (float)FeatureExtractor.FeatureSize(octave),
                (float)(angle < 0 ? angle + 360 : angle), 0, octave, j));
        }
        if (keypoints.Count == 0) return (0, []);
        using var gray = picture.ToMat();
        var (described, words) = extractor.Describe(gray, keypoints.ToArray());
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
}
