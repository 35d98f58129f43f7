using OpenCvSharp;
using Zorbe.Tracking.Cameras;
using Zorbe.Tracking.Recognition;

namespace Zorbe.Bench.Tracking;

/// <summary>
/// Where the recall goes, stage by stage: frame features that land on the page, the right page among the index's
/// candidates, and why the right page failed its check when it was one.
/// </summary>
internal sealed class StageCounts
{
    private readonly List<double> _featuresOnHits = new(), _featuresOnMisses = new();
    private int _misses, _notCandidate, _rejected;
    private readonly Dictionary<string, int> _reasons = new();
    private readonly List<string> _examples = new();

    public void Add(Recognizer recognizer, FeatureSet features, Detection? det, int target, SimulatedFrameTruth truth, int width, int height,
        CameraIntrinsics k, double coverage)
    {
        var quad = truth.PageCorners!.Select(c => new Point2f((float)c.X, (float)c.Y)).ToArray();
        var onPage = features.Points.Count(p => Cv2.PointPolygonTest(quad, new Point2f(p.X, p.Y), false) >= 0);
        if (det?.TargetIndex == target) { _featuresOnHits.Add(onPage); return; }
        _misses++;
        _featuresOnMisses.Add(onPage);
        var (votes, rank) = recognizer.LastVotes(target);
        if (votes < recognizer.Options.MinVotes || rank >= recognizer.Options.MaxCandidates)
        {
            _notCandidate++;
            if (_examples.Count < 6) _examples.Add($"cover {coverage:P0} tilt {truth.CameraPose.TiltDegrees:F0}° on-page features {onPage} votes {votes} rank {rank} {TrueMatches(recognizer, features, target, truth)}");
            return;
        }
        _rejected++;
        recognizer.Verify(features, target, width, height, k);
        var reason = recognizer.LastRejection ?? "passes alone (another candidate chosen or vote fit failed)";
        var key = System.Text.RegularExpressions.Regex.Replace(reason, "[0-9]+", "N");
        _reasons[key] = _reasons.GetValueOrDefault(key) + 1;
        if (_examples.Count < 6) _examples.Add($"cover {coverage:P0} tilt {truth.CameraPose.TiltDegrees:F0}° rejected: {reason}");
    }

    // Of the frame points that voted: how many have a true match on the right page (nearest in descriptor and at the
    // right place), how many of those the index finds, and how many survive the cross-page ratio.
    private static string TrueMatches(Recognizer recognizer, FeatureSet features, int target, SimulatedFrameTruth truth)
    {
        var ds = recognizer.Dataset;
        var t = ds.Targets[target];
        using var hm = Cv2.GetPerspectiveTransform(
            new[] { new Point2f(0, 0), new Point2f(t.PictureWidth, 0), new Point2f(t.PictureWidth, t.PictureHeight), new Point2f(0, t.PictureHeight) },
            truth.PageCorners!.Select(c => new Point2f((float)c.X, (float)c.Y)).ToArray());
        var h = Geometry.ToArray(hm);
        int near = 0, exact = 0, indexed = 0, ratio = 0;
        var nearest = new DescriptorIndex.Neighbour[recognizer.Options.VotesPerPoint];
        var voters = Math.Min(features.Count, recognizer.Options.Voters);
        var tw = ds.DescriptorWords.AsSpan(ds.DescriptorOffsets[target] * 4, t.Features.Count * 4);
        for (var i = 0; i < voters; i++)
        {
            var f = features.Order[i];
            var q = features.Words.Span.Slice(f * 4, 4);
            int best = -1, bestD = int.MaxValue;
            for (var j = 0; j < t.Features.Count; j++)
            {
                var d = HammingMatcher.Distance(q, tw.Slice(j * 4, 4));
                if (d < bestD) { bestD = d; best = j; }
            }
            var p = Geometry.Apply(h, t.Features.Points[best].X, t.Features.Points[best].Y);
            var fp = features.Points[f];
            var close = Math.Abs(p.X - fp.X) < 6 && Math.Abs(p.Y - fp.Y) < 6;
            if (!close) continue;
            near++;
            if (bestD > recognizer.Options.MaxDistance) continue;
            exact++;
            var n = ds.Index.Query(q, null, nearest, recognizer.Options.MaxDistance);
            var rank = 0;
            while (rank < n && nearest[rank].Owner != target) rank++;
            if (rank == n) continue;
            indexed++;
            if (nearest[rank].Distance <= nearest[0].Distance + recognizer.Options.VoteDistanceMargin) ratio++;
        }
        return $"[true nearest {near}, within distance {exact}, among the index's nearest pages {indexed}, voting {ratio}]";
    }

    public void Print(int maxCandidates)
    {
        Console.WriteLine($"   stages: frame features on the page, median {ViewStats.Pct(_featuresOnHits, 50):F0} on hits, {ViewStats.Pct(_featuresOnMisses, 50):F0} on misses; "
            + $"of {_misses} misses the right page was not among the {maxCandidates} candidates in {_notCandidate}, was one but failed its check in {_rejected}");
        if (_reasons.Count > 0) Console.WriteLine($"   check failures: {string.Join("; ", _reasons.OrderByDescending(r => r.Value).Select(r => $"{r.Key} x{r.Value}"))}");
        if (_examples.Count > 0) Console.WriteLine($"   some misses: {string.Join("; ", _examples)}");
    }
}
