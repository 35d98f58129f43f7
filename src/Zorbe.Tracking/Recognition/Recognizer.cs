using System.Runtime.InteropServices;
using OpenCvSharp;
using Zorbe.Tracking.Datasets;

namespace Zorbe.Tracking.Recognition;

/// <summary>Thresholds of recognition. The defaults are tuned for 640 x 480 frames of printed pages.</summary>
public sealed record RecognizerOptions
{
    /// <summary>Largest Hamming distance (of 256 bits) a descriptor match may have.</summary>
    public int MaxDistance { get; init; } = 64;

    /// <summary>A match votes only when it is this much closer than the best match on any other page.</summary>
    public double CrossTargetRatio { get; init; } = 0.95;

    /// <summary>Features taken from each camera frame.</summary>
    public int FrameFeatures { get; init; } = 1500;

    /// <summary>How many frame points (strongest first) are looked up in the index.</summary>
    public int Voters { get; init; } = 1000;

    public int MinVotes { get; init; } = 4;

    /// <summary>How many of the best-voted pages are matched point by point.</summary>
    public int MaxCandidates { get; init; } = 5;

    /// <summary>With this many inliers a page is taken without looking at the remaining candidates.</summary>
    public int ConfidentInliers { get; init; } = 40;

    public double MatchRatio { get; init; } = 0.8;
    public int MinInliers { get; init; } = 15;
    public double RansacThreshold { get; init; } = 4.0;

    /// <summary>The robust estimator (the USAC family is far quicker than classic RANSAC on outlier-heavy sets).</summary>
    public HomographyMethods HomographyMethod { get; init; } = HomographyMethods.USAC_FAST;

    /// <summary>Search radii (frame pixels) of the guided matching passes after the first homography.</summary>
    public IReadOnlyList<double> GuidedRadii { get; init; } = [10];

    /// <summary>The inliers must cover this fraction of the page (area of their hull in page pixels).</summary>
    public double MinInlierCoverage { get; init; } = 0.03;

    /// <summary>How far (frame pixels) two half-sample fits may place a corner apart before the pose is distrusted.</summary>
    public double MaxCornerDisagreement { get; init; } = 6;

    /// <summary>Smallest share of the page's points in view that must be inliers.</summary>
    public double MinInlierDensity { get; init; } = 0.085;

    /// <summary>Smallest page quad in frame pixels.</summary>
    public double MinQuadArea { get; init; } = 1500;
}

/// <summary>A page found in a frame: its target, the page-to-frame homography and the inlier correspondences.</summary>
public sealed class Detection
{
    public required int TargetIndex { get; init; }
    public required string TargetName { get; init; }

    /// <summary>Row-major 3x3 map from the target picture's pixels to the frame's pixels.</summary>
    public required double[] Homography { get; init; }

    /// <summary>Top-left, top-right, bottom-right, bottom-left page corners in frame pixels.</summary>
    public required Point2d[] Corners { get; init; }

    public required int Inliers { get; init; }
    public required Point2f[] TargetPoints { get; init; }
    public required Point2f[] FramePoints { get; init; }

    /// <summary>How many of the target's points fall inside the frame under the homography (set after checks).</summary>
    public int VisibleTargetPoints { get; set; }

    /// <summary>Inliers per target point in view: low for a page that agrees with the frame only by coincidence.</summary>
    public double InlierDensity => VisibleTargetPoints == 0 ? 0 : (double)Inliers / VisibleTargetPoints;
}

/// <summary>
/// Finds which page of a dataset a frame shows: frame features are looked up in one index over every target, votes
/// pick a few candidate pages, and each candidate must pass a robust homography, guided matching, a rigid camera pose
/// that holds up on either half of its inliers, enough inliers for the page's points in view, and sanity checks on
/// its quad. One instance per thread (it keeps scratch buffers and an extractor).
/// </summary>
public sealed class Recognizer : IDisposable
{
    private readonly TrackingDataset _dataset;
    private readonly FeatureExtractor _extractor;
    private int[] _bestIndex = [], _bestDistance = [], _secondDistance = [], _secondIndex = [];
    private readonly List<(int Owner, int Frame, int Target)> _voteMatches = new();
    private readonly float[] _scores;
    private readonly bool[]? _active;

    public Recognizer(TrackingDataset dataset, bool[]? activeTargets = null, RecognizerOptions? options = null)
    {
        _dataset = dataset;
        _active = activeTargets;
        Options = options ?? new RecognizerOptions();
        _extractor = new FeatureExtractor(Options.FrameFeatures, 8, 6);
        _scores = new float[dataset.Targets.Count];
    }

    public RecognizerOptions Options { get; }

    /// <summary>Diagnostics: the votes of a target in the last detection and its rank among all targets (0 = best).</summary>
    public (float Votes, int Rank) LastVotes(int target)
    {
        var v = _scores[target];
        var rank = 0;
        foreach (var other in _scores) if (other > v) rank++;
        return (v, rank);
    }

    /// <summary>Why the last candidate check failed, for diagnostics.</summary>
    public string? LastRejection { get; private set; }

    public TrackingDataset Dataset => _dataset;

    public FeatureSet ExtractFrame(Mat gray) => _extractor.Extract(gray);

    public Detection? Detect(Mat gray, CameraIntrinsics? intrinsics = null) => Detect(ExtractFrame(gray), gray.Width, gray.Height, intrinsics);

    /// <summary>Time spent in the last <see cref="Detect(FeatureSet, int, int, CameraIntrinsics?)"/>: index look-up, and checking candidates.</summary>
    public (double IndexMs, double VerifyMs, int Candidates) LastTimings { get; private set; }

    /// <summary>
    /// The page the frame shows, or null. The intrinsics (default: <see cref="CameraIntrinsics.Default"/> for the
    /// frame size) constrain the page to a physically possible pose.
    /// </summary>
    public Detection? Detect(FeatureSet frame, int frameWidth, int frameHeight, CameraIntrinsics? intrinsics = null)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        if (frame.Count < Options.MinInliers || _dataset.Targets.Count == 0) return null;
        Array.Clear(_scores);
        var words = MemoryMarshal.Cast<byte, ulong>(frame.Descriptors);
        var index = _dataset.Index;
        // The strongest points vote; the rest only add time.
        var voters = Math.Min(frame.Count, Options.Voters);
        _voteMatches.Clear();
        for (var i = 0; i < voters; i++)
        {
            var f = frame.Order[i];
            var (owner, match, d, other) = index.Query(words.Slice(f * 4, 4), _active);
            if (owner < 0 || d > Options.MaxDistance) continue;
            if (other != int.MaxValue && d > Options.CrossTargetRatio * other) continue;
            _scores[owner]++;
            _voteMatches.Add((owner, f, match - _dataset.DescriptorOffsets[owner]));
            // A page far ahead of every other will not be overtaken: the remaining look-ups are skipped.
            if ((i + 1) % 100 == 0 && i + 1 >= 300 && Leader() is var (top, second) && top >= Options.MinInliers && top >= 5 * second) break;
        }
        var candidates = TopCandidates();
        var indexMs = watch.Elapsed.TotalMilliseconds;
        Detection? chosen = null;
        var tried = 0;
        foreach (var candidate in candidates)
        {
            tried++;
            var det = VerifyFromVotes(frame, candidate, frameWidth, frameHeight, intrinsics)
                ?? Verify(frame, candidate, frameWidth, frameHeight, intrinsics);
            if (det is null) continue;
            if (chosen is null || det.Inliers > chosen.Inliers) chosen = det;
            // A page held by this many consistent points is not a coincidence; the rest cannot be better.
            if (chosen.Inliers >= Options.ConfidentInliers) break;
        }
        LastTimings = (indexMs, watch.Elapsed.TotalMilliseconds - indexMs, tried);
        return chosen;
    }

    private (float Top, float Second) Leader()
    {
        float top = 0, second = 0;
        foreach (var v in _scores)
        {
            if (v > top) { second = top; top = v; }
            else if (v > second) second = v;
        }
        return (top, second);
    }

    private List<int> TopCandidates()
    {
        var list = new List<int>(Options.MaxCandidates + 1);
        for (var t = 0; t < _scores.Length; t++)
        {
            if (_scores[t] < Options.MinVotes) continue;
            var pos = list.Count;
            while (pos > 0 && _scores[list[pos - 1]] < _scores[t]) pos--;
            if (pos >= Options.MaxCandidates) continue;
            list.Insert(pos, t);
            if (list.Count > Options.MaxCandidates) list.RemoveAt(list.Count - 1);
        }
        return list;
    }

    /// <summary>Matches the frame against one target only and checks the geometry.</summary>
    public Detection? Verify(FeatureSet frame, int target, int frameWidth, int frameHeight, CameraIntrinsics? intrinsics = null)
    {
        var t = _dataset.Targets[target];
        if (t.Features.Count < 4 || frame.Count < 4) return null;
        var (bi, bd, sd) = MatchTarget(frame, target);
        var src = new List<Point2f>();
        var dst = new List<Point2f>();
        for (var i = 0; i < frame.Count; i++)
        {
            if (bi[i] < 0 || bd[i] > Options.MaxDistance) continue;
            if (sd[i] != int.MaxValue && bd[i] > Options.MatchRatio * sd[i]) continue;
            var tp = t.Features.Points[bi[i]];
            var fp = frame.Points[i];
            src.Add(new Point2f(tp.X, tp.Y));
            dst.Add(new Point2f(fp.X, fp.Y));
        }
        return Check(frame, target, src, dst, frameWidth, frameHeight, intrinsics);
    }

    /// <summary>
    /// The check of a candidate from the matches its votes came with, which are free; enough of them spare matching
    /// the frame against the whole page.
    /// </summary>
    private Detection? VerifyFromVotes(FeatureSet frame, int target, int frameWidth, int frameHeight, CameraIntrinsics? intrinsics)
    {
        if (_scores[target] < 2 * Options.MinInliers) return null;
        var points = _dataset.Targets[target].Features.Points;
        var src = new List<Point2f>();
        var dst = new List<Point2f>();
        foreach (var (owner, f, t) in _voteMatches)
        {
            if (owner != target) continue;
            src.Add(new Point2f(points[t].X, points[t].Y));
            dst.Add(new Point2f(frame.Points[f].X, frame.Points[f].Y));
        }
        return Check(frame, target, src, dst, frameWidth, frameHeight, intrinsics);
    }

    private Detection? Check(FeatureSet frame, int target, List<Point2f> src, List<Point2f> dst, int frameWidth, int frameHeight,
        CameraIntrinsics? intrinsics)
    {
        var det = Fit(target, src, dst);
        if (det is null) { LastRejection = $"no homography from {src.Count} matches"; return null; }
        det = Refine(det, frame, frameWidth, frameHeight);
        var k = intrinsics ?? CameraIntrinsics.Default(frameWidth, frameHeight);
        var posed = FitPose(det, det.TargetPoints, det.FramePoints, k, Options.RansacThreshold);
        if (posed is null || posed.Inliers < Math.Max(Options.MinInliers, 0.6 * det.Inliers))
        {
            LastRejection = $"no pose fits: {posed?.Inliers} of {det.Inliers}";
            return null;
        }
        if (!IsStable(posed, k)) { LastRejection = $"unstable with {posed.Inliers} inliers"; return null; }
        var visible = 0;
        foreach (var p in _dataset.Targets[target].Features.Points)
        {
            var q = Geometry.Apply(posed.Homography, p.X, p.Y);
            if (q.X >= 0 && q.Y >= 0 && q.X < frameWidth && q.Y < frameHeight) visible++;
        }
        posed.VisibleTargetPoints = visible;
        if (posed.InlierDensity < Options.MinInlierDensity)
        {
            LastRejection = $"only {posed.Inliers} inliers for {visible} page points in view";
            return null;
        }
        LastRejection = null;
        return posed;
    }

    /// <summary>
    /// Replaces the free homography by the one of a rigid page seen through the camera (six degrees of freedom
    /// instead of eight): with its content in one part of the page, a homography may bend the rest of the page at
    /// will, a camera pose may not. The page's scale does not matter for its corners, so its width is taken as 1.
    /// </summary>
    private Detection? FitPose(Detection det, Point2f[] targetPoints, Point2f[] framePoints, CameraIntrinsics k, double threshold,
        bool refine = true)
    {
        var t = _dataset.Targets[det.TargetIndex];
        var n = targetPoints.Length;
        if (n < 6) return null;
        var aspect = (double)t.PictureHeight / t.PictureWidth;
        var obj = new Point3f[n];
        for (var i = 0; i < n; i++)
        {
            obj[i] = new Point3f(targetPoints[i].X / t.PictureWidth - 0.5f, (float)((targetPoints[i].Y / t.PictureHeight - 0.5) * aspect), 0);
        }
        var rvec = new double[3];
        var tvec = new double[3];
        var km = k.ToMatrix();
        try
        {
            Cv2.SolvePnP(obj, framePoints, km, Array.Empty<double>(), ref rvec, ref tvec, false, SolvePnPMethod.IPPE);
            if (refine) Cv2.SolvePnP(obj, framePoints, km, Array.Empty<double>(), ref rvec, ref tvec, true, SolvePnPMethod.Iterative);
        }
        catch (OpenCVException)
        {
            return null;
        }
        if (!(tvec[2] > 0) || rvec.Concat(tvec).Any(v => !double.IsFinite(v))) return null;
        Cv2.Rodrigues(rvec, out var rot, out _);
        if (rot[2, 2] <= 0) return null;
        var pose = new PagePose(rot, tvec);
        var inSrc = new List<Point2f>(n);
        var inDst = new List<Point2f>(n);
        for (var i = 0; i < n; i++)
        {
            var p = pose.Project(k, obj[i].X, obj[i].Y);
            if (p.DistanceTo(new Point2d(framePoints[i].X, framePoints[i].Y)) > threshold) continue;
            inSrc.Add(targetPoints[i]);
            inDst.Add(framePoints[i]);
        }
        var corners = new[]
        {
            pose.Project(k, -0.5, -0.5 * aspect), pose.Project(k, 0.5, -0.5 * aspect),
            pose.Project(k, 0.5, 0.5 * aspect), pose.Project(k, -0.5, 0.5 * aspect),
        };
        var picture = new[] { new Point2f(0, 0), new Point2f(t.PictureWidth, 0), new Point2f(t.PictureWidth, t.PictureHeight), new Point2f(0, t.PictureHeight) };
        using var hMat = Cv2.GetPerspectiveTransform(picture, corners.Select(c => new Point2f((float)c.X, (float)c.Y)));
        var h = Geometry.ToArray(hMat);
        if (!Geometry.IsPlausiblePage(h, t.PictureWidth, t.PictureHeight, Options.MinQuadArea)) return null;
        return new Detection
        {
            TargetIndex = det.TargetIndex, TargetName = det.TargetName, Homography = h, Corners = corners,
            Inliers = inSrc.Count, TargetPoints = inSrc.ToArray(), FramePoints = inDst.ToArray(),
        };
    }

    /// <summary>
    /// Whether the page's corners are pinned down by the inliers: two poses, each fitted to every other inlier, must
    /// put the corners in nearly the same places. Inliers bunched in a small part of the page leave the far
    /// corners, and so the pose, to chance.
    /// </summary>
    private bool IsStable(Detection det, CameraIntrinsics k)
    {
        var n = det.TargetPoints.Length;
        if (n < 12) return false;
        Detection? Half(int parity)
        {
            var src = new List<Point2f>(n / 2 + 1);
            var dst = new List<Point2f>(n / 2 + 1);
            for (var i = parity; i < n; i += 2)
            {
                src.Add(det.TargetPoints[i]);
                dst.Add(det.FramePoints[i]);
            }
            return FitPose(det, src.ToArray(), dst.ToArray(), k, double.MaxValue);
        }
        var a = Half(0);
        var b = Half(1);
        if (a is null || b is null) return false;
        var diagonal = det.Corners[0].DistanceTo(det.Corners[2]);
        var allowed = Math.Max(Options.MaxCornerDisagreement, 0.03 * diagonal);
        for (var i = 0; i < 4; i++)
        {
            if (a.Corners[i].DistanceTo(b.Corners[i]) > allowed) return false;
        }
        return true;
    }

    private (int[] Best, int[] BestDistance, int[] SecondDistance) MatchTarget(FeatureSet frame, int target)
    {
        var n = frame.Count;
        if (_bestIndex.Length < n)
        {
            _bestIndex = new int[n];
            _bestDistance = new int[n];
            _secondDistance = new int[n];
            _secondIndex = new int[n];
        }
        var offset = _dataset.DescriptorOffsets[target];
        var count = _dataset.Targets[target].Features.Count;
        HammingMatcher.Knn2(frame.Descriptors, _dataset.DescriptorWords.AsSpan(offset * 4, count * 4),
            _bestIndex, _bestDistance, _secondDistance, _secondIndex);
        // A target holds the same spot seen from several simulated angles: a runner-up at the same spot is no rival.
        var points = _dataset.Targets[target].Features.Points;
        for (var i = 0; i < n; i++)
        {
            int b = _bestIndex[i], s2 = _secondIndex[i];
            if (b < 0 || s2 < 0) continue;
            var dx = points[b].X - points[s2].X;
            var dy = points[b].Y - points[s2].Y;
            if (dx * dx + dy * dy < 36) _secondDistance[i] = int.MaxValue;
        }
        return (_bestIndex, _bestDistance, _secondDistance);
    }

    /// <summary>
    /// Guided matching: with a first homography known, every target point is looked for only near where it should
    /// appear, which finds many more (and better spread) correspondences, then the homography is fitted again with a
    /// tighter threshold.
    /// </summary>
    private Detection Refine(Detection det, FeatureSet frame, int frameWidth, int frameHeight)
    {
        var t = _dataset.Targets[det.TargetIndex];
        var h = det.Homography;
        var grid = new FrameGrid(frame, frameWidth, frameHeight, 16);
        var current = det;
        // Wide first: a first homography fitted to a small patch of the page is off far from it.
        foreach (var radius in Options.GuidedRadii)
        {
            var src = new List<Point2f>();
            var dst = new List<Point2f>();
            var tw = _dataset.DescriptorWords.AsSpan(_dataset.DescriptorOffsets[det.TargetIndex] * 4, t.Features.Count * 4);
            var fw = MemoryMarshal.Cast<byte, ulong>(frame.Descriptors);
            for (var j = 0; j < t.Features.Count; j++)
            {
                var tp = t.Features.Points[j];
                var p = Geometry.Apply(h, tp.X, tp.Y);
                if (p.X < -radius || p.Y < -radius || p.X > frameWidth + radius || p.Y > frameHeight + radius) continue;
                var best = grid.Nearest(p, radius, fw, tw.Slice(j * 4, 4), Options.MaxDistance + 16);
                if (best < 0) continue;
                src.Add(new Point2f(tp.X, tp.Y));
                dst.Add(new Point2f(frame.Points[best].X, frame.Points[best].Y));
            }
            if (src.Count < current.Inliers) break;
            var refined = Fit(det.TargetIndex, src, dst, Math.Min(radius / 2, 3.0), Options.HomographyMethod);
            if (refined is null || refined.Inliers < current.Inliers) break;
            current = refined;
            h = refined.Homography;
        }
        return current;
    }

    internal Detection? Fit(int target, List<Point2f> src, List<Point2f> dst, double? threshold = null,
        HomographyMethods? method = null)
    {
        if (src.Count < Options.MinInliers) return null;
        var t = _dataset.Targets[target];
        using var srcMat = Mat.FromArray(src.ToArray());
        using var dstMat = Mat.FromArray(dst.ToArray());
        using var mask = new Mat();
        using var hMat = Cv2.FindHomography(srcMat, dstMat, method ?? Options.HomographyMethod, threshold ?? Options.RansacThreshold, mask, 2000, 0.995);
        if (hMat.Empty()) return null;
        var inSrc = new List<Point2f>();
        var inDst = new List<Point2f>();
        mask.GetArray(out byte[] keep);
        for (var i = 0; i < src.Count; i++)
        {
            if (keep[i] == 0) continue;
            inSrc.Add(src[i]);
            inDst.Add(dst[i]);
        }
        if (inSrc.Count < Options.MinInliers) return null;
        // Least squares over the inliers: the robust fit only had a minimal sample's accuracy.
        double[] h;
        using (var a = Mat.FromArray(inSrc.ToArray()))
        using (var b = Mat.FromArray(inDst.ToArray()))
        using (var ls = Cv2.FindHomography(a, b, HomographyMethods.None))
        {
            h = Geometry.ToArray(ls.Empty() ? hMat : ls);
        }
        if (!Geometry.IsPlausiblePage(h, t.PictureWidth, t.PictureHeight, Options.MinQuadArea)) return null;
        if (Geometry.HullArea(inSrc) < Options.MinInlierCoverage * t.PictureWidth * t.PictureHeight) return null;
        return new Detection
        {
            TargetIndex = target,
            TargetName = t.Name,
            Homography = h,
            Corners = Geometry.Corners(h, t.PictureWidth, t.PictureHeight),
            Inliers = inSrc.Count,
            TargetPoints = inSrc.ToArray(),
            FramePoints = inDst.ToArray(),
        };
    }

    /// <summary>
    /// The reference method the index is measured against: the frame matched against every target in turn, the
    /// target with the most good matches verified.
    /// </summary>
    public Detection? DetectBruteForce(FeatureSet frame, int frameWidth, int frameHeight)
    {
        if (frame.Count < Options.MinInliers) return null;
        var scores = new int[_dataset.Targets.Count];
        for (var target = 0; target < scores.Length; target++)
        {
            if (_active is not null && !_active[target]) continue;
            var (bi, bd, sd) = MatchTarget(frame, target);
            var good = 0;
            for (var i = 0; i < frame.Count; i++)
            {
                if (bi[i] < 0 || bd[i] > Options.MaxDistance) continue;
                if (sd[i] != int.MaxValue && bd[i] > Options.MatchRatio * sd[i]) continue;
                good++;
            }
            scores[target] = good;
        }
        var order = Enumerable.Range(0, scores.Length).OrderByDescending(i => scores[i]).Take(Options.MaxCandidates);
        Detection? chosen = null;
        foreach (var target in order)
        {
            if (scores[target] < Options.MinInliers) break;
            var det = Verify(frame, target, frameWidth, frameHeight);
            if (det is not null && (chosen is null || det.Inliers > chosen.Inliers)) chosen = det;
        }
        return chosen;
    }

    public void Dispose()
    {
        _extractor.Dispose();
    }
}

/// <summary>Frame keypoints bucketed by position, for looking up points near a predicted location.</summary>
internal sealed class FrameGrid
{
    private readonly FeatureSet _frame;
    private readonly int _cell, _cols, _rows;
    private readonly List<int>?[] _cells;

    public FrameGrid(FeatureSet frame, int width, int height, int cell)
    {
        _frame = frame;
        _cell = cell;
        _cols = width / cell + 1;
        _rows = height / cell + 1;
        _cells = new List<int>?[_cols * _rows];
        for (var i = 0; i < frame.Count; i++)
        {
            var cx = Math.Clamp((int)(frame.Points[i].X / cell), 0, _cols - 1);
            var cy = Math.Clamp((int)(frame.Points[i].Y / cell), 0, _rows - 1);
            (_cells[cy * _cols + cx] ??= new List<int>()).Add(i);
        }
    }

    /// <summary>The frame point within <paramref name="radius"/> of p whose descriptor is nearest, or −1.</summary>
    public int Nearest(Point2d p, double radius, ReadOnlySpan<ulong> frameWords, ReadOnlySpan<ulong> descriptor, int maxDistance)
    {
        int x0 = Math.Max(0, (int)((p.X - radius) / _cell)), x1 = Math.Min(_cols - 1, (int)((p.X + radius) / _cell));
        int y0 = Math.Max(0, (int)((p.Y - radius) / _cell)), y1 = Math.Min(_rows - 1, (int)((p.Y + radius) / _cell));
        int best = -1, bestD = maxDistance + 1;
        var r2 = radius * radius;
        for (var cy = y0; cy <= y1; cy++)
        {
            for (var cx = x0; cx <= x1; cx++)
            {
                var list = _cells[cy * _cols + cx];
                if (list is null) continue;
                foreach (var i in list)
                {
                    var fp = _frame.Points[i];
                    var dx = fp.X - p.X;
                    var dy = fp.Y - p.Y;
                    if (dx * dx + dy * dy > r2) continue;
                    var d = HammingMatcher.Distance(frameWords.Slice(i * 4, 4), descriptor);
                    if (d < bestD) { bestD = d; best = i; }
                }
            }
        }
        return best;
    }
}
