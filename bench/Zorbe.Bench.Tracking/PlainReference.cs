/*
 * Describes each page once in the constructor, then compares a frame with all of them in Detect,
 * so the cost of a frame grows with the number of targets. Points are stored in full-size pixels
 * on both sides, which lets the homography map page pixels straight to frame pixels.
 */
using OpenCvSharp;

namespace Zorbe.Bench.Tracking;

/// <summary>
/// The textbook method recognition is measured against: ORB with 1500 features on the page scaled to 640 px and on
/// the frame, brute-force k-NN matching against each target in turn with a ratio test, a RANSAC homography, and the
/// target with the most inliers taken when it has enough.
/// </summary>
internal sealed class PlainReference : IDisposable
{
    private const int Features = 1500;
    private const int Side = 640;
    private const float Ratio = 0.75f;
    private const int MinInliers = 20;

    private readonly ORB _orb = ORB.Create(Features);
    private readonly BFMatcher _matcher = new(NormTypes.Hamming);
    /// <summary>
    /// Owns the descriptor matrices until Dispose; the list index is the target number that Detect
    /// returns.
    /// </summary>
    private readonly List<(Mat Descriptors, Point2f[] Points, int Width, int Height)> _targets = new();

    public PlainReference(IEnumerable<Mat> pagesGray)
    {
        foreach (var page in pagesGray)
        {
            // Brings the longer side to 640: a 1280 x 960 page gets 0.5. Dividing the keypoints by
            // it undoes the scaling.
            var scale = (double)Side / Math.Max(page.Width, page.Height);
            using var small = new Mat();
            Cv2.Resize(page, small, new Size(Math.Round(page.Width * scale), Math.Round(page.Height * scale)), 0, 0, InterpolationFlags.Area);
            var desc = new Mat();
            _orb.DetectAndCompute(small, null, out var kps, desc);
            _targets.Add((desc, kps.Select(k => new Point2f((float)(k.Pt.X / scale), (float)(k.Pt.Y / scale))).ToArray(), page.Width, page.Height));
        }
    }

    /// <summary>The target index and its corners in the frame's pixels, or null.</summary>
    public (int Target, Point2d[] Corners)? Detect(Mat gray)
    {
        var scale = (double)Side / Math.Max(gray.Width, gray.Height);
        using var small = new Mat();
        if (Math.Abs(scale - 1) > 1e-9) Cv2.Resize(gray, small, new Size(Math.Round(gray.Width * scale), Math.Round(gray.Height * scale)), 0, 0, InterpolationFlags.Area);
        else gray.CopyTo(small);
        using var desc = new Mat();
        _orb.DetectAndCompute(small, null, out var kps, desc);
        if (kps.Length < MinInliers) return null;
        (int Target, int Inliers, double[] H) best = (-1, 0, []);
        for (var t = 0; t < _targets.Count; t++)
        {
            var target = _targets[t];
            // The ratio test needs two neighbours, so a target with fewer descriptors cannot be
            // matched.
            if (target.Descriptors.Rows < 2) continue;
            var src = new List<Point2f>();
            var dst = new List<Point2f>();
            foreach (var m in _matcher.KnnMatch(desc, target.Descriptors, 2))
            {
                // Keeps a match only when it is clearly better than the runner-up: against 40, a
                // distance of 30 passes and 31 does not.
                if (m.Length < 2 || m[0].Distance > Ratio * m[1].Distance) continue;
                src.Add(target.Points[m[0].TrainIdx]);
                dst.Add(new Point2f((float)(kps[m[0].QueryIdx].Pt.X / scale), (float)(kps[m[0].QueryIdx].Pt.Y / scale)));
            }
            if (src.Count < MinInliers) continue;
            using var mask = new Mat();
            // The tolerance is 5 pixels in the scaled picture, given in frame pixels: 10 for a
            // frame 1280 wide.
            using var h = Cv2.FindHomography(InputArray.Create(src), InputArray.Create(dst), HomographyMethods.Ransac, 5 / scale, mask);
            if (h.Empty()) continue;
            var inliers = Cv2.CountNonZero(mask);
            // Strictly more inliers are needed, so a tie keeps the earlier target.
            if (inliers > best.Inliers) best = (t, inliers, Zorbe.Tracking.Recognition.Geometry.ToArray(h));
        }
        if (best.Target < 0 || best.Inliers < MinInliers) return null;
        var (w, hgt) = (_targets[best.Target].Width, _targets[best.Target].Height);
        return (best.Target, Zorbe.Tracking.Recognition.Geometry.Corners(best.H, w, hgt));
    }

    public void Dispose()
    {
        foreach (var t in _targets) t.Descriptors.Dispose();
        _matcher.Dispose();
        _orb.Dispose();
    }
}
