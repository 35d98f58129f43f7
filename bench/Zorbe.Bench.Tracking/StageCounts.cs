/*
 * Follows the right page through the recognizer's stages to show where views are lost. After each
 * detection, Add or AddCheckFailure sorts a miss by whether the page was checked at all, and if it
 * was, Verify is run again to get the reason. AddReach looks at hits and misses alike: it finds
 * the true matches by comparing every descriptor of the page, then asks the index how it met them.
 * The totals build up over the views, and a Print method writes them at the end. The Add methods
 * read state the recognizer keeps from its last detection, so they have to be called before the
 * next frame is processed.
 */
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
    /// <summary>
    /// Number of frame features inside the page outline, one entry per view, kept apart so that the
    /// medians of hits and misses can be compared.
    /// </summary>
    private readonly List<double> _featuresOnHits = new(), _featuresOnMisses = new();
    /// <summary>
    /// Every miss is counted in exactly one of the other two, so _misses is the sum of
    /// _notCandidate and _rejected.
    /// </summary>
    private int _misses, _notCandidate, _rejected;
    private readonly Dictionary<string, int> _reasons = new();
    /// <summary>
    /// Texts for the first six misses at most, shared by both kinds of miss.
    /// </summary>
    private readonly List<string> _examples = new();
    /// <summary>
    /// Upper limits of the distance bands, in rising order; a match goes into the first band that
    /// holds it, so distance 30 counts under 32. The last limit has to be at least the recognizer's
    /// MaxDistance, so that each counted match finds a band.
    /// </summary>
    private static readonly int[] DistanceBands = [24, 32, 40, 48, 56, 64];
    private readonly int[] _bandCounts = new int[DistanceBands.Length], _bandScanned = new int[DistanceBands.Length];
    private long _compared;
    /// <summary>
    /// Descriptors of the voters of all views, laid end to end with four words each, for
    /// LookupMicroseconds to run again.
    /// </summary>
    private readonly List<ulong> _lookups = new();
    /// <summary>
    /// _scanned, _prefiltered, _cappedOnly and _quantized split _trueMatches between them, one for
    /// each match. The word and bucket counts overlap, as a match can be met in both ways.
    /// </summary>
    private int _trueMatches, _scanned, _prefiltered, _cappedOnly, _quantized, _inWord, _inCappedWord, _inBucket, _inCappedBucket, _amongNearest;

    /// <summary>
    /// Sorts one fully diagnosed view. A detection of another page counts as a miss here, just like
    /// no detection.
    /// </summary>
    public void Add(Recognizer recognizer, FeatureSet features, Detection? det, int target, SimulatedFrameTruth truth, int width, int height,
        CameraIntrinsics k, double coverage)
    {
        var quad = truth.PageCorners!.Select(c => new Point2f((float)c.X, (float)c.Y)).ToArray();
        // The test gives zero on the outline itself, so points on the edge count as on the page.
        var onPage = features.Points.Count(p => Cv2.PointPolygonTest(quad, new Point2f(p.X, p.Y), false) >= 0);
        if (det?.TargetIndex == target) { _featuresOnHits.Add(onPage); return; }
        _misses++;
        _featuresOnMisses.Add(onPage);
        // Read before Verify runs below, while the recognizer still holds the values of the
        // detection.
        var (votes, rank) = recognizer.LastVotes(target);
        // Ranks count only better pages: a page tied for the last places may still have been left out.
        if (!recognizer.LastChecked.Contains(target))
        {
            _notCandidate++;
            if (_examples.Count < 6) _examples.Add($"cover {coverage:P0} tilt {truth.CameraPose.TiltDegrees:F0}° on-page features {onPage} votes {votes} rank {rank} guided {recognizer.LastGuided(target)?.ToString() ?? "-"} {TrueMatchSummary(recognizer, features, target, truth)}");
            return;
        }
        _rejected++;
        // The return value is not needed: the call is made for the rejection reason, which
        // CountRejection reads next.
        recognizer.Verify(features, target, width, height, k);
        CountRejection(recognizer, coverage, truth);
    }

    /// <summary>
    /// A view of another picture size, found at the recognizer's working size: only why the right page failed its
    /// check when it was a candidate.
    /// </summary>
    public void AddCheckFailure(Recognizer recognizer, Mat gray, Detection? det, int target, SimulatedFrameTruth truth, CameraIntrinsics k,
        double coverage)
    {
        // Hits leave no trace here, since this path has no features to count on the page.
        if (det?.TargetIndex == target) return;
        _misses++;
        if (!recognizer.LastChecked.Contains(target))
        {
            _notCandidate++;
            var (votes, rank) = recognizer.LastVotes(target);
            if (_examples.Count < 6) _examples.Add($"cover {coverage:P0} tilt {truth.CameraPose.TiltDegrees:F0}° votes {votes} rank {rank} guided {recognizer.LastGuided(target)?.ToString() ?? "-"}");
            return;
        }
        _rejected++;
        // Checks from the grey picture, as the caller made no separate feature set for this view.
        recognizer.Verify(gray, target, k);
        CountRejection(recognizer, coverage, truth);
    }

    /// <summary>
    /// Must directly follow a Verify call, because it takes the reason from the recognizer's last
    /// one.
    /// </summary>
    private void CountRejection(Recognizer recognizer, double coverage, SimulatedFrameTruth truth)
    {
        // No reason means that the page passed when checked by itself, although the detection did
        // not return it.
        var reason = recognizer.LastRejection ?? "passes alone (its check in the detection failed)";
        // Digits become N so that reasons differing in their numbers share one count: "7 of 20"
        // and "9 of 31" both turn into "N of N". The examples keep the real numbers.
        var key = System.Text.RegularExpressions.Regex.Replace(reason, "[0-9]+", "N");
        _reasons[key] = _reasons.GetValueOrDefault(key) + 1;
        if (_examples.Count < 6) _examples.Add($"cover {coverage:P0} tilt {truth.CameraPose.TiltDegrees:F0}° rejected: {reason}");
    }

    /// <summary>Only where the misses of a view set without the full diagnostics are lost.</summary>
    public void PrintCheckFailures(Recognizer recognizer, string size)
    {
        // With no misses there is nothing to explain, so nothing is printed for this size.
        if (_misses == 0) return;
        Console.WriteLine($"   {size}: of {_misses} misses the right page was not among the {recognizer.Options.MaxCandidates} candidates in {_notCandidate}, was one but failed its check in {_rejected}");
        PrintReasons();
    }

    private void PrintReasons()
    {
        // The most frequent reason comes first.
        if (_reasons.Count > 0) Console.WriteLine($"   check failures: {string.Join("; ", _reasons.OrderByDescending(r => r.Value).Select(r => $"{r.Key} x{r.Value}"))}");
        if (_examples.Count > 0) Console.WriteLine($"   some misses: {string.Join("; ", _examples)}");
    }

    // Of the frame points that voted, those whose nearest point of the right page (by descriptor) is at the right
    // place and within matching distance: the true matches the index has to find.
    private static List<(int Frame, int Descriptor, bool Near)> TrueMatches(Recognizer recognizer, FeatureSet features, int target, SimulatedFrameTruth truth)
    {
        var ds = recognizer.Dataset;
        var t = ds.Targets[target];
        var h = Views.TrueHomography(t.PictureWidth, t.PictureHeight, truth.PageCorners!);
        var matches = new List<(int, int, bool)>();
        // Only the first voters in the feature order are looked at, the same limit that AddReach
        // uses for the look-ups.
        var voters = Math.Min(features.Count, recognizer.Options.Voters);
        // A descriptor takes four 64-bit words, and the offsets count descriptors, hence the
        // factor 4 on both start and length.
        var tw = ds.DescriptorWords.AsSpan(ds.DescriptorOffsets[target] * 4, t.Features.Count * 4);
        for (var i = 0; i < voters; i++)
        {
            var f = features.Order[i];
            var q = features.Words.Span.Slice(f * 4, 4);
            int best = -1, bestD = int.MaxValue;
            // Compares with every point of the page, without the index, so the result can be used
            // to judge the index. On equal distances the first point wins.
            for (var j = 0; j < t.Features.Count; j++)
            {
                var d = HammingMatcher.Distance(q, tw.Slice(j * 4, 4));
                if (d < bestD) { bestD = d; best = j; }
            }
            // Moves the nearest page point into the frame by the true homography, to see whether
            // it lands on the frame point.
            var p = Geometry.Apply(h, t.Features.Points[best].X, t.Features.Points[best].Y);
            var fp = features.Points[f];
            // Both axes have to be less than 6 pixels off: 5 and 5 passes, 6 and 0 does not.
            if (Math.Abs(p.X - fp.X) >= 6 || Math.Abs(p.Y - fp.Y) >= 6) continue;
            // The descriptor number counts through the whole dataset: offset 1000 and point 7 give
            // 1007. Matches beyond the matching distance are kept with the flag false, so that the
            // summary can show how many are lost that way.
            matches.Add((f, ds.DescriptorOffsets[target] + best, bestD <= recognizer.Options.MaxDistance));
        }
        return matches;
    }

    // How many true matches the index finds, and how many of those survive the cross-page margin.
    private static string TrueMatchSummary(Recognizer recognizer, FeatureSet features, int target, SimulatedFrameTruth truth)
    {
        var matches = TrueMatches(recognizer, features, target, truth);
        // Each count is a part of the one before it: within distance, then page found by the
        // index, then close enough to the best to vote.
        int exact = 0, indexed = 0, ratio = 0;
        var nearest = new DescriptorIndex.Neighbour[recognizer.Options.VotesPerPoint];
        foreach (var (f, _, within) in matches)
        {
            if (!within) continue;
            exact++;
            var n = recognizer.Dataset.Index.Query(features.Words.Span.Slice(f * 4, 4), null, nearest, recognizer.Options.MaxDistance);
            // Only the first n entries belong to this query, as the buffer is used again for each
            // match. Reaching n means the page is not among them.
            var rank = 0;
            while (rank < n && nearest[rank].Owner != target) rank++;
            if (rank == n) continue;
            indexed++;
            // Compares the page's distance with that of the first neighbour. With a margin of 5
            // and a first distance of 30, 35 still counts and 36 does not.
            if (nearest[rank].Distance <= nearest[0].Distance + recognizer.Options.VoteDistanceMargin) ratio++;
        }
        return $"[true nearest {matches.Count}, within distance {exact}, among the index's nearest pages {indexed}, voting {ratio}]";
    }

    /// <summary>Where the index meets the true matches of every page view, hit or miss.</summary>
    public void AddReach(Recognizer recognizer, FeatureSet features, int target, SimulatedFrameTruth truth)
    {
        // Stores all voters of the view, not just the true matches, because a detection has to
        // look them all up.
        for (var i = 0; i < Math.Min(features.Count, recognizer.Options.Voters); i++) _lookups.AddRange(features.Words.Span.Slice(features.Order[i] * 4, 4));
        var index = recognizer.Dataset.Index;
        var nearest = new DescriptorIndex.Neighbour[recognizer.Options.VotesPerPoint];
        foreach (var (f, descriptor, within) in TrueMatches(recognizer, features, target, truth))
        {
            if (!within) continue;
            var q = features.Words.Span.Slice(f * 4, 4);
            // Asks about this one descriptor: by which ways the index would have met it, and how
            // many entries the query compared.
            var reach = index.Explain(q, descriptor, out var compared);
            _trueMatches++;
            _compared += compared;
            // TrueMatches passes on only whether the distance was within the limit, so the value
            // is worked out again for the band.
            var distance = HammingMatcher.Distance(q, recognizer.Dataset.DescriptorWords.AsSpan(descriptor * 4, 4));
            var band = Array.FindIndex(DistanceBands, b => distance <= b);
            _bandCounts[band]++;
            // Ways in which the entry could be compared; the mask below holds the ways that led
            // only to a word or bucket that was too big.
            const DescriptorIndex.Reach scanned = DescriptorIndex.Reach.Word | DescriptorIndex.Reach.Bucket;
            const DescriptorIndex.Reach capped = DescriptorIndex.Reach.CappedWord | DescriptorIndex.Reach.CappedBucket;
            if ((reach & (DescriptorIndex.Reach.Word | DescriptorIndex.Reach.CappedWord)) != 0) _inWord++;
            if ((reach & DescriptorIndex.Reach.CappedWord) != 0) _inCappedWord++;
            if ((reach & (DescriptorIndex.Reach.Bucket | DescriptorIndex.Reach.CappedBucket)) != 0) _inBucket++;
            if ((reach & DescriptorIndex.Reach.CappedBucket) != 0) _inCappedBucket++;
            // The order decides the class. A match in a scanned word and also in a capped bucket
            // counts as compared, and its capped bucket shows up in _inCappedBucket alone. It is
            // prefiltered if scanned but dropped before the comparison, capped if only big lists
            // held it, and quantized if no list did.
            if ((reach & scanned) != 0 && (reach & DescriptorIndex.Reach.Prefiltered) == 0) { _scanned++; _bandScanned[band]++; }
            else if ((reach & scanned) != 0) _prefiltered++;
            else if ((reach & capped) != 0) _cappedOnly++;
            else _quantized++;
            var n = index.Query(q, null, nearest, recognizer.Options.MaxDistance);
            for (var r = 0; r < n; r++)
            {
                // Any point of the right page will do, not just this descriptor, so this count can
                // include matches that were not compared themselves. The break keeps it to one per
                // match.
                if (nearest[r].Owner == target) { _amongNearest++; break; }
            }
        }
    }

    /// <summary>The look-ups of every page view's voters again, alone and three times over: the best of three, per look-up.</summary>
    public double LookupMicroseconds(Recognizer recognizer)
    {
        var queries = _lookups.ToArray();
        var nearest = new DescriptorIndex.Neighbour[recognizer.Options.VotesPerPoint];
        var index = recognizer.Dataset.Index;
        var best = double.MaxValue;
        for (var run = 0; run < 3; run++)
        {
            // The best run is kept because other work on the machine can only make a run slower.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            for (var at = 0; at < queries.Length; at += 4) index.Query(queries.AsSpan(at, 4), null, nearest, recognizer.Options.MaxDistance);
            // Milliseconds times 1000, divided by the number of look-ups: 4000 words are 1000
            // look-ups, so 5 ms give 5 µs each. The lower limit of 1 avoids dividing by zero when
            // nothing was stored.
            best = Math.Min(best, watch.Elapsed.TotalMilliseconds * 1000 / Math.Max(1, queries.Length / 4));
        }
        return best;
    }

    public void Print(Recognizer recognizer)
    {
        Console.WriteLine($"   stages: frame features on the page, median {ViewStats.Pct(_featuresOnHits, 50):F0} on hits, {ViewStats.Pct(_featuresOnMisses, 50):F0} on misses; "
            + $"of {_misses} misses the right page was not among the {recognizer.Options.MaxCandidates} candidates in {_notCandidate}, was one but failed its check in {_rejected}");
        // Without true matches the shares below would divide by zero, so the index part is left
        // out.
        if (_trueMatches > 0)
        {
            // Share of all true matches, so 12 of 48 is shown as 25 percent with one decimal.
            string Pc(int v) => (v / (double)_trueMatches).ToString("P1", System.Globalization.CultureInfo.InvariantCulture);
            Console.WriteLine($"   index reach of {_trueMatches} true matches (all views): compared {Pc(_scanned)}, right page among the nearest {Pc(_amongNearest)}; "
                + $"in a query word {Pc(_inWord)} (too big {Pc(_inCappedWord)}), in a bucket {Pc(_inBucket)} (too big {Pc(_inCappedBucket)}); "
                + $"missed: no shared word or key {Pc(_quantized)}, only big words or buckets {Pc(_cappedOnly)}, prefiltered {Pc(_prefiltered)}; "
                + $"{_compared / (double)_trueMatches:F0} entries compared per look-up");
            Console.WriteLine($"   look-ups alone, every view's voters again: {LookupMicroseconds(recognizer):F1} µs per look-up");
            Console.WriteLine($"   compared by distance: {string.Join(", ", DistanceBands.Select((b, i) => $"<= {b}: {_bandScanned[i]} of {_bandCounts[i]}"))}");
        }
        PrintReasons();
    }
}
