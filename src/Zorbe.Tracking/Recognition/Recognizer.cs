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
    public double CrossTargetRatio { get; init; } = 0.85;

    public int MinVotes { get; init; } = 6;
    public int MaxCandidates { get; init; } = 3;
    public double MatchRatio { get; init; } = 0.8;
    public int MinInliers { get; init; } = 15;
    public double RansacThreshold { get; init; } = 4.0;

    /// <summary>The inliers must cover this fraction of the page (area of their hull in page pixels).</summary>
    public double MinInlierCoverage { get; init; } = 0.02;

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
}

/// <summary>
/// Finds which page of a dataset a frame shows: frame features are looked up in one index over every target, votes
/// pick a few candidate pages, and each candidate must pass a RANSAC homography and sanity checks on its quad.
/// One instance per thread (it keeps scratch buffers and an extractor).
/// </summary>
public sealed class Recognizer : IDisposable
{
    private readonly TrackingDataset _dataset;
    private readonly FeatureExtractor _extractor = FeatureExtractor.ForFrames();
    private readonly BFMatcher _matcher = new(NormTypes.Hamming);
    private readonly int[] _votes;
    private readonly bool[]? _active;
    private readonly Mat?[] _targetDescriptors;

    public Recognizer(TrackingDataset dataset, bool[]? activeTargets = null, RecognizerOptions? options = null)
    {
        _dataset = dataset;
        _active = activeTargets;
        Options = options ?? new RecognizerOptions();
        _votes = new int[dataset.Targets.Count];
        _targetDescriptors = new Mat?[dataset.Targets.Count];
    }

    public RecognizerOptions Options { get; }
    public TrackingDataset Dataset => _dataset;

    public FeatureSet ExtractFrame(Mat gray) => _extractor.Extract(gray);

    public Detection? Detect(Mat gray) => Detect(ExtractFrame(gray), gray.Width, gray.Height);

    public Detection? Detect(FeatureSet frame, int frameWidth, int frameHeight)
    {
        if (frame.Count < Options.MinInliers || _dataset.Targets.Count == 0) return null;
        Array.Clear(_votes);
        var words = MemoryMarshal.Cast<byte, ulong>(frame.Descriptors);
        var index = _dataset.Index;
        for (var i = 0; i < frame.Count; i++)
        {
            var (best, d, other) = index.Query(words.Slice(i * 4, 4), _active);
            if (best < 0 || d > Options.MaxDistance) continue;
            if (other != int.MaxValue && d > Options.CrossTargetRatio * other) continue;
            _votes[index.OwnerOf(best)]++;
        }
        var candidates = TopCandidates();
        Detection? chosen = null;
        for (var c = 0; c < candidates.Count; c++)
        {
            var det = Verify(frame, candidates[c], frameWidth, frameHeight);
            if (det is null) continue;
            if (chosen is null || det.Inliers > chosen.Inliers) chosen = det;
            // A clear winner: no later candidate has even the votes to beat it.
            var nextVotes = c + 1 < candidates.Count ? _votes[candidates[c + 1]] : 0;
            if (chosen.Inliers > 2 * nextVotes) break;
        }
        return chosen;
    }

    private List<int> TopCandidates()
    {
        var list = new List<int>(Options.MaxCandidates + 1);
        for (var t = 0; t < _votes.Length; t++)
        {
            if (_votes[t] < Options.MinVotes) continue;
            var pos = list.Count;
            while (pos > 0 && _votes[list[pos - 1]] < _votes[t]) pos--;
            if (pos >= Options.MaxCandidates) continue;
            list.Insert(pos, t);
            if (list.Count > Options.MaxCandidates) list.RemoveAt(list.Count - 1);
        }
        return list;
    }

    private Mat TargetDescriptors(int target) => _targetDescriptors[target] ??= _dataset.Targets[target].Features.DescriptorMat();

    /// <summary>Matches the frame against one target only and checks the geometry.</summary>
    public Detection? Verify(FeatureSet frame, int target, int frameWidth, int frameHeight)
    {
        var t = _dataset.Targets[target];
        if (t.Features.Count < 4 || frame.Count < 4) return null;
        using var query = frame.DescriptorMat();
        var knn = _matcher.KnnMatch(query, TargetDescriptors(target), 2);
        var src = new List<Point2f>();
        var dst = new List<Point2f>();
        foreach (var m in knn)
        {
            if (m.Length == 0) continue;
            var best = m[0];
            if (best.Distance > Options.MaxDistance) continue;
            if (m.Length > 1 && best.Distance > Options.MatchRatio * m[1].Distance) continue;
            var tp = t.Features.Points[best.TrainIdx];
            var fp = frame.Points[best.QueryIdx];
            src.Add(new Point2f(tp.X, tp.Y));
            dst.Add(new Point2f(fp.X, fp.Y));
        }
        return Fit(target, src, dst, frameWidth, frameHeight);
    }

    internal Detection? Fit(int target, List<Point2f> src, List<Point2f> dst, int frameWidth, int frameHeight)
    {
        if (src.Count < Options.MinInliers) return null;
        var t = _dataset.Targets[target];
        using var srcMat = Mat.FromArray(src.ToArray());
        using var dstMat = Mat.FromArray(dst.ToArray());
        using var mask = new Mat();
        using var hMat = Cv2.FindHomography(srcMat, dstMat, HomographyMethods.Ransac, Options.RansacThreshold, mask, 2000, 0.995);
        if (hMat.Empty()) return null;
        var inSrc = new List<Point2f>();
        var inDst = new List<Point2f>();
        for (var i = 0; i < src.Count; i++)
        {
            if (mask.At<byte>(i) == 0) continue;
            inSrc.Add(src[i]);
            inDst.Add(dst[i]);
        }
        if (inSrc.Count < Options.MinInliers) return null;
        var h = Geometry.ToArray(hMat);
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
        using var query = frame.DescriptorMat();
        var scores = new int[_dataset.Targets.Count];
        for (var target = 0; target < scores.Length; target++)
        {
            if (_active is not null && !_active[target]) continue;
            var knn = _matcher.KnnMatch(query, TargetDescriptors(target), 2);
            var good = 0;
            foreach (var m in knn)
            {
                if (m.Length == 0 || m[0].Distance > Options.MaxDistance) continue;
                if (m.Length > 1 && m[0].Distance > Options.MatchRatio * m[1].Distance) continue;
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
        _matcher.Dispose();
        foreach (var m in _targetDescriptors) m?.Dispose();
    }
}
