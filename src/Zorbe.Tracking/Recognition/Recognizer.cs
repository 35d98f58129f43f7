using System.Diagnostics;
using OpenCvSharp;
using Zorbe.Tracking.Datasets;

namespace Zorbe.Tracking.Recognition;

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

    /// <summary>
    /// The same detection in a picture <paramref name="sx"/> x <paramref name="sy"/> times the size of the one it
    /// was found in (pixel centres on integer coordinates at both sizes).
    /// </summary>
    public Detection Rescaled(double sx, double sy)
    {
        double[] s = [sx, 0, 0.5 * sx - 0.5, 0, sy, 0.5 * sy - 0.5, 0, 0, 1];
        Point2d Map(double x, double y) => new((x + 0.5) * sx - 0.5, (y + 0.5) * sy - 0.5);
        return new Detection
        {
            TargetIndex = TargetIndex, TargetName = TargetName, Homography = Geometry.Multiply(s, Homography),
            Corners = Corners.Select(c => Map(c.X, c.Y)).ToArray(), Inliers = Inliers, TargetPoints = TargetPoints,
            FramePoints = FramePoints.Select(p => { var q = Map(p.X, p.Y); return new Point2f((float)q.X, (float)q.Y); }).ToArray(),
            VisibleTargetPoints = VisibleTargetPoints,
        };
    }
}

/// <summary>
/// Finds which page of a dataset a frame of any size shows: at a working size, frame features are looked up in one
/// index over every target, each voting for its few nearest pages in a bin of the pose it implies (rotation, scale
/// and where it puts the page's centre); the
/// best-voted pages must pass a robust homography, guided matching, a rigid camera pose that holds up on either half
/// of its inliers, enough inliers on points no other page prints at that place, enough inliers for the page points
/// the frame could have found, inliers all over the page in view, sanity checks on its quad, and a look at the frame
/// itself where the page's points should be. One instance per thread (it keeps scratch buffers and an extractor).
/// </summary>
public sealed class Recognizer : IDisposable
{
    // Six unknowns of a rigid pose, and each point gives two equations: fewer than six points pin nothing down.
    private const int MinPosePoints = 6;

    private readonly TrackingDataset _dataset;
    private readonly FeatureExtractor _extractor;
    private int[] _bestIndex = [], _bestDistance = [], _secondDistance = [], _secondIndex = [];
    // Each vote's match with the pose it implied, which the re-ranking and the fit of the fullest bin look up again.
    private readonly List<(int Owner, int Frame, int Target, PoseVotes.Placement Placement)> _voteMatches = new();
    private readonly PoseVotes _votes;
    private readonly DescriptorIndex.Neighbour[] _nearest;
    private readonly PositionLookup?[] _positions;
    private readonly bool[]? _active;
    private readonly GuidedRanking _ranking;
    private readonly int[] _poolSlot;

    public Recognizer(TrackingDataset dataset, bool[]? activeTargets = null, RecognizerOptions? options = null)
    {
        _dataset = dataset;
        _active = activeTargets;
        Options = options ?? new RecognizerOptions();
        _extractor = new FeatureExtractor(Options.FrameFeatures, Options.FrameGridColumns, Options.FrameGridRows, Options.FrameFastThreshold);
        _votes = new PoseVotes(dataset.Targets.Count, Options.PositionBinShare);
        _nearest = new DescriptorIndex.Neighbour[Options.VotesPerPoint];
        _positions = new PositionLookup?[dataset.Targets.Count];
        _ranking = new GuidedRanking(Options);
        _poolSlot = new int[dataset.Targets.Count];
        Array.Fill(_poolSlot, -1);
    }

    public RecognizerOptions Options { get; }

    /// <summary>Diagnostics: the votes of a target in the last detection and its rank among all targets (0 = best).</summary>
    public (float Votes, int Rank) LastVotes(int target)
    {
        var scores = _votes.Scores;
        var v = scores[target];
        var rank = 0;
        foreach (var other in scores) if (other > v) rank++;
        return (v, rank);
    }

    /// <summary>Diagnostics: the targets the last detection checked, in the order it checked them.</summary>
    public IReadOnlyList<int> LastChecked { get; private set; } = [];

    private string _fitFailure = "";

    /// <summary>Why the last candidate check failed, for diagnostics.</summary>
    public string? LastRejection { get; private set; }

    public TrackingDataset Dataset => _dataset;

    /// <summary>The features of a grey frame, with its pixels kept for the last check of a candidate page.</summary>
    public FeatureSet ExtractFrame(Mat gray) => _extractor.ExtractFrame(gray);

    /// <summary>
    /// The page a grey picture of any size shows, or null: the picture is scaled to the working size, and the
    /// detection mapped back to the picture's own pixels. Intrinsics default to a typical camera for its size.
    /// </summary>
    public Detection? Detect(Mat gray, CameraIntrinsics? intrinsics = null) =>
        AtWorkingSize(gray, intrinsics, (frame, w, h, k) => Detect(frame, w, h, k));

    /// <summary>Matches a grey picture of any size against one target only (see <see cref="Detect(Mat, CameraIntrinsics?)"/>).</summary>
    public Detection? Verify(Mat gray, int target, CameraIntrinsics? intrinsics = null) =>
        AtWorkingSize(gray, intrinsics, (frame, w, h, k) => Verify(frame, target, w, h, k));

    /// <summary>The working size of a picture: its longest side scaled to <see cref="RecognizerOptions.WorkingSide"/>.</summary>
    public Size WorkingSize(int width, int height)
    {
        var scale = (double)Options.WorkingSide / Math.Max(width, height);
        return Math.Abs(scale - 1) < WorkingSizeTolerance
            ? new Size(width, height)
            : new Size(Math.Max(1, (int)Math.Round(width * scale)), Math.Max(1, (int)Math.Round(height * scale)));
    }

    // Within a couple of percent of the working size a picture is used as it is: resampling would only blur it.
    private const double WorkingSizeTolerance = 0.02;

    private Detection? AtWorkingSize(Mat gray, CameraIntrinsics? intrinsics, Func<FeatureSet, int, int, CameraIntrinsics, Detection?> run)
    {
        var k = intrinsics ?? CameraIntrinsics.Default(gray.Width, gray.Height);
        var size = WorkingSize(gray.Width, gray.Height);
        if (size.Width == gray.Width && size.Height == gray.Height) return run(ExtractFrame(gray), gray.Width, gray.Height, k);
        using var work = new Mat();
        Cv2.Resize(gray, work, size, 0, 0, size.Width < gray.Width ? InterpolationFlags.Area : InterpolationFlags.Linear);
        var sx = (double)gray.Width / work.Width;
        var sy = (double)gray.Height / work.Height;
        return run(ExtractFrame(work), work.Width, work.Height, k.Resized(work.Width, work.Height))?.Rescaled(sx, sy);
    }

    /// <summary>
    /// Time spent in the last <see cref="Detect(FeatureSet, int, int, CameraIntrinsics?)"/>: index look-ups and votes,
    /// checking candidates, how many candidates were checked, and whether the wider second look was taken.
    /// </summary>
    public (double IndexMs, double RerankMs, double VerifyMs, int Candidates, bool SecondLook) LastTimings { get; private set; }

    /// <summary>Time spent so far in each part of checking candidates.</summary>
    public PartTimes<CheckPart> CheckTimes { get; } = new();

    /// <summary>Time spent so far in each part of extracting frame features.</summary>
    public PartTimes<FeaturePart> FeatureTimes => _extractor.Times;

    private TimeSpan _rerankTime;

    /// <summary>Diagnostics: the guided matches of a target in the last re-ranking and its rank there, or null when it was not re-ranked.</summary>
    public (int Guided, int Rank, int Best)? LastGuided(int target)
    {
        var i = _lastPool.FindIndex(e => e.Target == target);
        return i < 0 ? null : (_lastPool[i].Guided, i, _lastPool[0].Guided);
    }

    private readonly List<(int Target, int Guided)> _lastPool = new();

    /// <summary>
    /// The page the frame shows, or null. The intrinsics (default: <see cref="CameraIntrinsics.Default"/> for the
    /// frame size) constrain the page to a physically possible pose.
    /// </summary>
    public Detection? Detect(FeatureSet frame, int frameWidth, int frameHeight, CameraIntrinsics? intrinsics = null)
    {
        if (frame.Count < Options.MinInliers || _dataset.Targets.Count == 0) return null;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        double indexMs = 0;
        _rerankTime = TimeSpan.Zero;
        _lastPool.Clear();
        var tried = new List<int>(2 * Options.MaxCandidates);
        HashSet<int> done = new(), voteFitted = new(), wholeMatched = new();
        Detection? chosen = null;
        var secondLook = false;
        foreach (var probeNeighbours in (ReadOnlySpan<bool>)[false, true])
        {
            // A frame where the first look found nothing looks again in the hash buckets next to its keys too: the
            // true matches of a page seen blurred or slanted often differ from it in a key bit. A frame that shows a
            // page seldom needs it, so the usual frame does not pay for it.
            if (probeNeighbours && (!Options.SecondLook || chosen is not null)) break;
            secondLook = probeNeighbours;
            // Voting stops early for a page far ahead; when that page then fails its checks, the remaining voters
            // are looked up after all, and the pages they raise are checked too.
            var voters = Math.Min(frame.Count, Options.Voters);
            for (var voted = 0; voted < voters && chosen is null;)
            {
                var lookStart = watch.Elapsed.TotalMilliseconds;
                voted = CastVotes(frame, probeNeighbours, voted);
                indexMs += watch.Elapsed.TotalMilliseconds - lookStart;
                var candidates = Rerank(frame, TopCandidates(_votes.Scores, done, Options.RerankPool), _votes.Scores, frameWidth, frameHeight);
                foreach (var candidate in candidates)
                {
                    if (CheckCandidate(candidate, voted >= voters) is not { } det) continue;
                    if (chosen is null || det.Inliers > chosen.Inliers) chosen = det;
                    // A page held by this many consistent points is not a coincidence; the rest cannot be better.
                    if (chosen.Inliers >= Options.ConfidentInliers) break;
                }
                // Seen steeply, a page keeps its votes where its guided matches fail it: when nothing passed, the
                // best-voted pages are checked whatever their re-ranking, those with votes no chance gives.
                if (chosen is not null || voted < voters) continue;
                foreach (var page in TopCandidates(_votes.Scores, done, Options.MaxCandidates))
                {
                    if (_votes.Scores[page] >= Options.UnrankedCheckVotes && (chosen = CheckCandidate(page, true)) is not null) break;
                }
            }
        }
        var rerankMs = _rerankTime.TotalMilliseconds;
        LastTimings = (indexMs, rerankMs, watch.Elapsed.TotalMilliseconds - indexMs - rerankMs, tried.Count, secondLook);
        LastChecked = tried;
        return chosen;

        Detection? CheckCandidate(int candidate, bool allVoted)
        {
            if (!tried.Contains(candidate)) tried.Add(candidate);
            Detection? det = null;
            // The votes of its fullest bin are fitted first, once there are enough of them; they spare
            // matching the frame against the whole page.
            if (!voteFitted.Contains(candidate) && VoteMatches(frame, candidate) is var votes
                && votes.Src.Count >= Options.VoteFitFactor * Options.MinInliers)
            {
                voteFitted.Add(candidate);
                det = Check(frame, candidate, votes, frameWidth, frameHeight, intrinsics);
            }
            if (det is null && wholeMatched.Add(candidate)) det = Verify(frame, candidate, frameWidth, frameHeight, intrinsics);
            // A page checked without its votes may come back when the remaining voters fill its bin.
            if (det is null && (voteFitted.Contains(candidate) || allVoted)) done.Add(candidate);
            return det;
        }
    }

    /// <summary>
    /// Looks the strongest frame points up in the index, from voter <paramref name="from"/> on (0: afresh), each
    /// voting for its nearest pages in <see cref="_votes"/>; returns how many have voted. Only a fresh count stops
    /// early for a runaway leader.
    /// </summary>
    private int CastVotes(FeatureSet frame, bool probeNeighbours, int from)
    {
        if (from == 0)
        {
            _votes.Clear();
            _voteMatches.Clear();
        }
        var words = frame.Words.Span;
        var index = _dataset.Index;
        // The strongest points vote; the rest only add time.
        var voters = Math.Min(frame.Count, Options.Voters);
        for (var i = from; i < voters; i++)
        {
            var f = frame.Order[i];
            var found = index.Query(words.Slice(f * 4, 4), _active, _nearest, Options.MaxDistance, probeNeighbours);
            // Only pages about as near as the nearest: a far runner-up is no longer a look-alike but noise.
            var voting = 0;
            while (voting < found && _nearest[voting].Distance <= _nearest[0].Distance + Options.VoteDistanceMargin) voting++;
            for (var c = 0; c < voting; c++)
            {
                var (owner, match, distance) = _nearest[c];
                var t = match - _dataset.DescriptorOffsets[owner];
                var page = _dataset.Targets[owner];
                // Pages with as many votes are told apart by how near their matches were.
                var weight = 1 + Options.NearerVoteBonus * (1 - (distance - _nearest[0].Distance) / (Options.VoteDistanceMargin + 1f));
                var placement = PoseVotes.Place(frame.Points[f], page.Features.Points[t], page.PictureWidth, page.PictureHeight);
                _votes.Add(owner, placement, weight);
                _voteMatches.Add((owner, f, t, placement));
            }
            // A page far ahead of every other will not be overtaken: the remaining look-ups wait on its checks.
            if (from == 0 && (i + 1) % Options.EarlyStopEvery == 0 && i + 1 >= Options.EarlyStopMinVoters && Leader() is var (top, second)
                && top >= Options.EarlyStopVotes && top >= Options.EarlyStopLead * second) return i + 1;
        }
        return voters;
    }

    private (float Top, float Second) Leader()
    {
        float top = 0, second = 0;
        foreach (var v in _votes.Scores)
        {
            if (v > top) { second = top; top = v; }
            else if (v > second) second = v;
        }
        return (top, second);
    }

    /// <summary>The best-voted targets, best first, leaving out those already checked.</summary>
    private List<int> TopCandidates(float[] scores, HashSet<int> checkedAlready, int count)
    {
        var list = new List<int>(count + 1);
        for (var t = 0; t < scores.Length; t++)
        {
            if (scores[t] < Options.MinVotes || checkedAlready.Contains(t)) continue;
            var pos = list.Count;
            while (pos > 0 && scores[list[pos - 1]] < scores[t]) pos--;
            if (pos >= count) continue;
            list.Insert(pos, t);
            if (list.Count > count) list.RemoveAt(list.Count - 1);
        }
        return list;
    }

    /// <summary>
    /// The best <see cref="RecognizerOptions.MaxCandidates"/> of the best-voted pages by how many frame points
    /// match each where its fullest vote bin puts it (votes break ties).
    /// </summary>
    private List<int> Rerank(FeatureSet frame, List<int> pool, float[] scores, int frameWidth, int frameHeight)
    {
        // Every page of a small pool is checked anyway, best-voted first.
        if (pool.Count <= Options.MaxCandidates) return pool;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        var anchors = new List<(int Frame, int Page)>[pool.Count];
        for (var i = 0; i < pool.Count; i++)
        {
            _poolSlot[pool[i]] = i;
            anchors[i] = new List<(int, int)>();
        }
        foreach (var (owner, f, t, placement) in _voteMatches)
        {
            var slot = _poolSlot[owner];
            if (slot >= 0 && _votes.InLeadingBin(owner, placement)) anchors[slot].Add((f, t));
        }
        foreach (var t in pool) _poolSlot[t] = -1;
        var grid = new FrameGrid(frame, frameWidth, frameHeight, Options.GuidedGridCell);
        var guided = new int[pool.Count];
        for (var i = 0; i < pool.Count; i++)
        {
            var page = _dataset.Targets[pool[i]];
            var words = _dataset.DescriptorWords.AsSpan(_dataset.DescriptorOffsets[pool[i]] * FeatureSet.DescriptorWords,
                page.Features.Count * FeatureSet.DescriptorWords);
            foreach (var (f, t) in anchors[i].Take(Options.RerankAnchors))
            {
                guided[i] = Math.Max(guided[i], _ranking.Count(frame, grid, frameWidth, frameHeight, page, words, page.Features.Points[t], frame.Points[f]));
            }
        }
        var order = Enumerable.Range(0, pool.Count)
            .OrderByDescending(i => guided[i]).ThenByDescending(i => scores[pool[i]]).ToList();
        foreach (var i in order) _lastPool.Add((pool[i], guided[i]));
        _rerankTime += System.Diagnostics.Stopwatch.GetElapsedTime(start);
        return order.Take(Options.MaxCandidates).Select(i => pool[i]).ToList();
    }

    /// <summary>Matches the frame against one target only and checks the geometry.</summary>
    public Detection? Verify(FeatureSet frame, int target, int frameWidth, int frameHeight, CameraIntrinsics? intrinsics = null)
    {
        var t = _dataset.Targets[target];
        if (t.Features.Count < 4 || frame.Count < 4) return null;
        var (bi, bd, sd) = MatchTarget(frame, target);
        var ranked = new List<(double Quality, int Frame)>();
        for (var i = 0; i < frame.Count; i++)
        {
            if (bi[i] < 0 || bd[i] > Options.MaxDistance) continue;
            if (sd[i] != int.MaxValue && bd[i] > Options.MatchRatio * sd[i]) continue;
            ranked.Add((MatchQuality(bd[i], sd[i]), i));
        }
        // Best first, for the robust fit to draw its samples from the likeliest matches.
        ranked.Sort((a, b) => a.Quality.CompareTo(b.Quality));
        var matches = ranked.Select(m => (t.Features.Points[bi[m.Frame]], frame.Points[m.Frame])).ToList();
        // The matches their neighbours agree with first; all of them when those alone fit no page.
        var start = Stopwatch.GetTimestamp();
        var supported = NeighbourSupport.Supported(matches, Options.SupportRadius, Options.SupportTolerance, Options.MinSupport);
        CheckTimes.Add(CheckPart.Support, start);
        if (supported.Count >= Options.MinInliers && supported.Count < matches.Count
            && Check(frame, target, Points(matches, supported), frameWidth, frameHeight, intrinsics, ranked: true) is { } det) return det;
        return Check(frame, target, Points(matches, null), frameWidth, frameHeight, intrinsics, ranked: true);
    }

    /// <summary>
    /// Lower is likelier: the ratio of a match's distance to the runner-up's. A match without a rival elsewhere on
    /// the page is ranked as if its rival lay at <see cref="UnrivalledDistance"/> bits, farther than any match may.
    /// </summary>
    private static double MatchQuality(int best, int second) =>
        (double)best / (second == int.MaxValue ? UnrivalledDistance : second);

    private const double UnrivalledDistance = 100;

    private static (List<Point2f> Target, List<Point2f> Frame) Points(List<(TargetKeypoint Target, TargetKeypoint Frame)> matches, List<int>? only)
    {
        var count = only?.Count ?? matches.Count;
        var src = new List<Point2f>(count);
        var dst = new List<Point2f>(count);
        for (var k = 0; k < count; k++)
        {
            var (tp, fp) = matches[only is null ? k : only[k]];
            src.Add(new Point2f(tp.X, tp.Y));
            dst.Add(new Point2f(fp.X, fp.Y));
        }
        return (src, dst);
    }

    /// <summary>The matches of a page's fullest vote bin (page point, frame point), which are free.</summary>
    private (List<Point2f> Src, List<Point2f> Dst) VoteMatches(FeatureSet frame, int target)
    {
        var page = _dataset.Targets[target];
        var points = page.Features.Points;
        var src = new List<Point2f>();
        var dst = new List<Point2f>();
        // The chance matches that voted elsewhere would only crowd the robust fit.
        foreach (var (owner, f, t, placement) in _voteMatches)
        {
            if (owner != target || !_votes.InLeadingBin(owner, placement)) continue;
            src.Add(new Point2f(points[t].X, points[t].Y));
            dst.Add(new Point2f(frame.Points[f].X, frame.Points[f].Y));
        }
        return (src, dst);
    }

    /// <summary>
    /// The checks of a candidate page from its matches (<paramref name="ranked"/>: best first). A first homography
    /// may hold fewer inliers than a page needs: on a page seen steeply most matches are other glyphs of its font,
    /// and few of its own survive the descriptor match, but guided matching from that homography finds the rest.
    /// </summary>
    private Detection? Check(FeatureSet frame, int target, (List<Point2f> Src, List<Point2f> Dst) matches, int frameWidth, int frameHeight,
        CameraIntrinsics? intrinsics, bool ranked = false)
    {
        var (src, dst) = matches;
        var start = Stopwatch.GetTimestamp();
        var det = Fit(target, src, dst, method: ranked ? HomographyMethods.USAC_PROSAC : Options.HomographyMethod,
            minInliers: Options.MinHypothesisInliers);
        CheckTimes.Add(CheckPart.Fit, start);
        if (det is null) { LastRejection = $"no homography from {src.Count} matches ({_fitFailure})"; return null; }
        start = Stopwatch.GetTimestamp();
        det = Refine(det, frame, frameWidth, frameHeight);
        CheckTimes.Add(CheckPart.Refine, start);
        if (det.Inliers < Options.MinInliers) { LastRejection = $"only {det.Inliers} inliers after guided matching"; return null; }
        var k = intrinsics ?? CameraIntrinsics.Default(frameWidth, frameHeight);
        start = Stopwatch.GetTimestamp();
        var posed = FitPose(det, det.TargetPoints, det.FramePoints, k, Options.RansacThreshold);
        CheckTimes.Add(CheckPart.Pose, start);
        if (posed is null || posed.Inliers < Math.Max(Options.MinInliers, Options.MinPoseInlierShare * det.Inliers))
        {
            LastRejection = $"no pose fits: {posed?.Inliers} of {det.Inliers}";
            return null;
        }
        // The cheap counts first: a page they turn down needs no stability test.
        start = Stopwatch.GetTimestamp();
        var rejection = CountsRejection(frame, posed, frameWidth, frameHeight, out var shortOfInliers, out var spread);
        CheckTimes.Add(CheckPart.Counts, start);
        if (rejection is null)
        {
            start = Stopwatch.GetTimestamp();
            if (!IsStable(posed, k, frameWidth, frameHeight)) rejection = $"unstable with {posed.Inliers} inliers";
            CheckTimes.Add(CheckPart.Stability, start);
        }
        if (rejection is null && frame.Picture is not null)
        {
            start = Stopwatch.GetTimestamp();
            rejection = LookRejection(frame.Picture, posed, shortOfInliers, spread);
            CheckTimes.Add(CheckPart.Look, start);
        }
        LastRejection = rejection;
        return rejection is null ? posed : null;
    }

    /// <summary>
    /// Why the inliers of a posed page are too few, too common or too bunched for it, or null. Tells whether the page
    /// is short of inliers (then only a clear look at the frame may save it) and how much of its part in view the
    /// inliers span.
    /// </summary>
    private string? CountsRejection(FeatureSet frame, Detection posed, int frameWidth, int frameHeight, out bool shortOfInliers,
        out double spread)
    {
        shortOfInliers = false;
        spread = 0;
        var distinctive = CountDistinctive(posed.TargetIndex, posed.TargetPoints);
        if (distinctive < Options.MinDistinctiveInliers) return $"only {distinctive} of {posed.Inliers} inliers are the page's own";
        var visible = CountDetectable(posed.Homography, _dataset.Targets[posed.TargetIndex].Features.Points, frameWidth, frameHeight);
        posed.VisibleTargetPoints = visible;
        // Short of inliers a page may still be the one in view (fine print gives the frame's detector few of its
        // corners), but only when the frame, looked at where its points should be, shows them clearly.
        shortOfInliers = posed.InlierDensity < Options.MinInlierDensity;
        if (posed.InlierDensity < Options.MinLookedAtDensity || (shortOfInliers && frame.Picture is null))
            return $"only {posed.Inliers} inliers for {visible} page points in view";
        var (covered, eligible) = CountCoveredCells(posed, posed.TargetPoints, Options.InlierCellGrid, Options.MinCellPoints);
        if (covered < Options.MinCoveredCellShare * eligible) return $"inliers in only {covered} of {eligible} parts of the page in view";
        var inView = Geometry.VisibleArea(posed.Corners, frameWidth, frameHeight);
        spread = inView <= 0 ? 0 : Geometry.HullArea(posed.FramePoints) / inView;
        return spread < Options.MinInlierSpread ? $"inliers span only {spread:P0} of the page in view" : null;
    }

    /// <summary>Why the frame, looked at where the page's own points should be, does not show the page, or null.</summary>
    private string? LookRejection(GrayPicture picture, Detection posed, bool shortOfInliers, double spread)
    {
        var t = _dataset.Targets[posed.TargetIndex];
        var words = _dataset.DescriptorWords.AsSpan(_dataset.DescriptorOffsets[posed.TargetIndex] * FeatureSet.DescriptorWords,
            t.Features.Count * FeatureSet.DescriptorWords);
        var (tested, alike) = PageAppearance.Compare(_extractor, picture, posed.Homography, t, words, Options.AlikeDistance);
        var needed = shortOfInliers ? AlikeShareShortOfInliers(posed) : Options.MinAlikeShare;
        // A page that passes only because it is seen steeply must look alike all over, as a bunched one must.
        var eased = shortOfInliers && alike.Count < Options.MinAlikeShareShortOfInliers * tested;
        if (tested == 0 || alike.Count < needed * tested)
            return $"only {alike.Count} of {tested} page points look alike in the frame ({posed.Inliers} inliers for {posed.VisibleTargetPoints} in view)";
        // A few words both pages print look alike too; the page in view looks alike all over.
        var (alikeCells, alikeEligible) = CountCoveredCells(posed, alike, Options.AlikeCellGrid, Options.MinAlikeCellPoints);
        var neededCells = spread < Options.BunchedInlierSpread || eased ? Options.MinAlikeCellShareBunched : Options.MinAlikeCellShare;
        return alikeCells < neededCells * alikeEligible
            ? $"page points look alike in only {alikeCells} of {alikeEligible} parts of the page in view"
            : null;
    }

    /// <summary>
    /// The share of its points in view that must look alike for a page short of inliers: a patch of a page seen at
    /// θ is squeezed by cos θ across the tilt, which its descriptor only tolerates so far, so a page seen steeply
    /// looks alike in fewer of its points, however surely it is the page in view.
    /// </summary>
    private double AlikeShareShortOfInliers(Detection posed)
    {
        var tilt = Geometry.LocalTiltDegrees(posed.Homography, posed.TargetPoints.Average(p => p.X), posed.TargetPoints.Average(p => p.Y));
        if (tilt <= Options.SteepAlikeFromDegrees) return Options.MinAlikeShareShortOfInliers;
        var squeeze = Math.Cos(Math.Min(tilt, Options.SteepAlikeToDegrees) * Math.PI / 180) / Math.Cos(Options.SteepAlikeFromDegrees * Math.PI / 180);
        return Options.MinAlikeShareShortOfInliers * squeeze * squeeze;
    }

    // The inliers are target points by position; the flag is looked up through a grid of the page's points.
    private int CountDistinctive(int target, Point2f[] inliers)
    {
        var points = _dataset.Targets[target].Features.Points;
        var lookup = _positions[target] ??= PositionLookup.Build(points);
        var count = 0;
        foreach (var p in inliers)
        {
            var j = lookup.Find(p);
            if (j >= 0 && !points[j].Common) count++;
        }
        return count;
    }

    /// <summary>
    /// How many target points the frame could have found: inside the frame, and at a scale there that the frame's
    /// features come in. A page seen from afar shows none of its fine print, and a close one none of its coarse
    /// blobs; counting those would hold it to points no camera could match. Marks them in <see cref="_detectable"/>
    /// for the parts of the page counted after it.
    /// </summary>
    private int CountDetectable(double[] h, TargetKeypoint[] points, int frameWidth, int frameHeight)
    {
        if (_detectable.Length < points.Length) _detectable = new bool[points.Length];
        var count = 0;
        for (var j = 0; j < points.Length; j++)
        {
            _detectable[j] = IsDetectable(h, points[j], frameWidth, frameHeight);
            if (_detectable[j]) count++;
        }
        return count;
    }

    // The page points the frame could have found under the pose being checked, by index.
    private bool[] _detectable = [];

    private bool IsDetectable(double[] h, in TargetKeypoint p, int frameWidth, int frameHeight)
    {
        var q = Geometry.Apply(h, p.X, p.Y);
        if (!(q.X >= 0 && q.Y >= 0 && q.X < frameWidth && q.Y < frameHeight)) return false;
        var size = p.Size * Geometry.LocalScale(h, p.X, p.Y);
        return size >= FeatureExtractor.SmallestFeatureSize / Options.DetectableSizeSlack
            && size <= FeatureExtractor.LargestFeatureSize * Options.DetectableSizeSlack;
    }

    /// <summary>
    /// Of the parts of the page (a grid over the page picture) that show at least <paramref name="minPoints"/> points
    /// the frame could have found, how many hold one of <paramref name="marks"/> (page points that agree with the
    /// frame). The page in view agrees with the frame all over; a wrong page agrees only where it happens to print
    /// something alike (a chart's bars, a table's rules, a few words), however many points that gives. The points
    /// the frame could have found are those <see cref="CountDetectable"/> marked for the same pose.
    /// </summary>
    private (int Covered, int Eligible) CountCoveredCells(Detection det, IReadOnlyList<Point2f> marks, int grid, int minPoints)
    {
        var t = _dataset.Targets[det.TargetIndex];
        var points = new int[grid * grid];
        var marked = new bool[grid * grid];
        int Cell(float x, float y) =>
            Math.Clamp((int)(y / t.PictureHeight * grid), 0, grid - 1) * grid + Math.Clamp((int)(x / t.PictureWidth * grid), 0, grid - 1);
        var pagePoints = t.Features.Points;
        for (var j = 0; j < pagePoints.Length; j++)
        {
            if (_detectable[j]) points[Cell(pagePoints[j].X, pagePoints[j].Y)]++;
        }
        foreach (var p in marks) marked[Cell(p.X, p.Y)] = true;
        int covered = 0, eligible = 0;
        for (var c = 0; c < points.Length; c++)
        {
            if (points[c] < minPoints) continue;
            eligible++;
            if (marked[c]) covered++;
        }
        return (covered, eligible);
    }

    /// <summary>
    /// Replaces the free homography by the one of a rigid page seen through the camera (six degrees of freedom
    /// instead of eight): with its content in one part of the page, a homography may bend the rest of the page at
    /// will, a camera pose may not. The page's scale does not matter for its corners, so its width is taken as 1.
    /// </summary>
    private Detection? FitPose(Detection det, Point2f[] targetPoints, Point2f[] framePoints, CameraIntrinsics k, double threshold)
    {
        var t = _dataset.Targets[det.TargetIndex];
        var n = targetPoints.Length;
        if (n < MinPosePoints) return null;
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
        }
        catch (OpenCVException)
        {
            return null;
        }
        if (!(tvec[2] > 0) || rvec.Concat(tvec).Any(v => !double.IsFinite(v))) return null;
        Cv2.Rodrigues(rvec, out var rot, out _);
        PoseRefinement.Refine(obj, framePoints, k, rot, tvec);
        if (!(tvec[2] > 0) || rot[2, 2] <= 0) return null;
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
    /// Whether the page in view is pinned down by the inliers: two poses, each fitted to every other inlier, must
    /// put the corners of the page's part in view (its own corners, or where its edges leave the frame) in nearly
    /// the same places. Inliers bunched in a small part of the page leave the rest, and so the pose, to chance;
    /// corners far outside the frame of a page seen close up are no one's concern.
    /// </summary>
    private bool IsStable(Detection det, CameraIntrinsics k, int frameWidth, int frameHeight)
    {
        var n = det.TargetPoints.Length;
        if (n < Options.MinStabilityInliers) return false;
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
        var shown = Geometry.VisiblePolygon(det.Corners, frameWidth, frameHeight);
        var back = Geometry.Invert(det.Homography);
        if (shown.Count < 3 || back is null) return false;
        var extent = shown.Max(p => shown.Max(q => p.DistanceTo(q)));
        var allowed = Math.Max(Options.MaxCornerDisagreement, Options.MaxCornerDisagreementShare * extent);
        foreach (var corner in shown)
        {
            var onPage = Geometry.Apply(back, corner.X, corner.Y);
            var pa = Geometry.Apply(a.Homography, onPage.X, onPage.Y);
            var pb = Geometry.Apply(b.Homography, onPage.X, onPage.Y);
            if (!(pa.DistanceTo(pb) <= allowed)) return false;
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
        var start = Stopwatch.GetTimestamp();
        HammingMatcher.Knn2(frame.Words.Span, _dataset.DescriptorWords.AsSpan(offset * 4, count * 4),
            _bestIndex, _bestDistance, _secondDistance, _secondIndex);
        CheckTimes.Add(CheckPart.Match, start);
        // A target holds the same spot seen from several simulated angles: a runner-up at the same spot is no rival.
        var points = _dataset.Targets[target].Features.Points;
        var sameSpot2 = Options.SameSpotRadius * Options.SameSpotRadius;
        for (var i = 0; i < n; i++)
        {
            int b = _bestIndex[i], s2 = _secondIndex[i];
            if (b < 0 || s2 < 0) continue;
            var dx = points[b].X - points[s2].X;
            var dy = points[b].Y - points[s2].Y;
            if (dx * dx + dy * dy < sameSpot2) _secondDistance[i] = int.MaxValue;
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
        var grid = new FrameGrid(frame, frameWidth, frameHeight, Options.GuidedGridCell);
        var current = det;
        // Wide first: a first homography fitted to a small patch of the page is off far from it.
        foreach (var radius in Options.GuidedRadii)
        {
            var tw = _dataset.DescriptorWords.AsSpan(_dataset.DescriptorOffsets[det.TargetIndex] * 4, t.Features.Count * 4);
            // A target keeps one spot at several scales; each frame point may stand for one of them only, or one
            // corner would count as many inliers.
            var byFramePoint = new Dictionary<int, (int Target, int Distance)>();
            for (var j = 0; j < t.Features.Count; j++)
            {
                var tp = t.Features.Points[j];
                var p = Geometry.Apply(h, tp.X, tp.Y);
                if (p.X < -radius || p.Y < -radius || p.X > frameWidth + radius || p.Y > frameHeight + radius) continue;
                var best = grid.Nearest(p, radius, tw.Slice(j * 4, 4), Options.MaxDistance + Options.GuidedExtraDistance, out var distance);
                if (best < 0) continue;
                if (!byFramePoint.TryGetValue(best, out var held) || distance < held.Distance) byFramePoint[best] = (j, distance);
            }
            var src = new List<Point2f>(byFramePoint.Count);
            var dst = new List<Point2f>(byFramePoint.Count);
            foreach (var (f, (j, _)) in byFramePoint)
            {
                src.Add(new Point2f(t.Features.Points[j].X, t.Features.Points[j].Y));
                dst.Add(new Point2f(frame.Points[f].X, frame.Points[f].Y));
            }
            if (src.Count < current.Inliers) break;
            var refined = Fit(det.TargetIndex, src, dst, Math.Min(radius / 2, Options.GuidedMaxThreshold), Options.HomographyMethod);
            if (refined is null || refined.Inliers < current.Inliers) break;
            current = refined;
            h = refined.Homography;
        }
        return current;
    }

    internal Detection? Fit(int target, List<Point2f> src, List<Point2f> dst, double? threshold = null,
        HomographyMethods? method = null, int? minInliers = null)
    {
        var fewest = minInliers ?? Options.MinInliers;
        _fitFailure = "too few matches";
        if (src.Count < fewest) return null;
        var t = _dataset.Targets[target];
        using var srcMat = Mat.FromArray(src.ToArray());
        using var dstMat = Mat.FromArray(dst.ToArray());
        using var mask = new Mat();
        using var hMat = RobustHomography(srcMat, dstMat, mask, method ?? Options.HomographyMethod, threshold ?? Options.RansacThreshold);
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
        _fitFailure = "too few inliers";
        if (inSrc.Count < fewest) return null;
        // Least squares over the inliers: the robust fit only had a minimal sample's accuracy.
        double[] h;
        using (var a = Mat.FromArray(inSrc.ToArray()))
        using (var b = Mat.FromArray(inDst.ToArray()))
        using (var ls = Cv2.FindHomography(a, b, HomographyMethods.None))
        {
            h = Geometry.ToArray(ls.Empty() ? hMat : ls);
        }
        _fitFailure = "implausible quad";
        if (!Geometry.IsPlausiblePage(h, t.PictureWidth, t.PictureHeight, Options.MinQuadArea)) return null;
        // Checked before guided matching: from two captions in one font it would spread over any page that has
        // two captions the same way apart.
        _fitFailure = "inliers bunched";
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
    /// The robust fit of a homography. The USAC presets polish every better model by several rounds of local
    /// optimisation, most of a check's fit time; one inner round, as run here for them, keeps the same inliers to
    /// within one or two, and the least-squares refit over the inliers follows anyway.
    /// </summary>
    private Mat RobustHomography(Mat src, Mat dst, Mat mask, HomographyMethods method, double threshold)
    {
        var iterations = method == HomographyMethods.USAC_PROSAC ? Options.RankedFitIterations : Options.RansacIterations;
        if (method is not (HomographyMethods.USAC_FAST or HomographyMethods.USAC_PROSAC))
            return Cv2.FindHomography(src, dst, method, threshold, mask, iterations, Options.RansacConfidence);
        return Cv2.FindHomography(src, dst, mask, new UsacParams
        {
            Sampler = method == HomographyMethods.USAC_PROSAC ? SamplingMethod.PROSAC : SamplingMethod.UNIFORM,
            Score = ScoreMethod.MSAC, LoMethod = LocalOptimMethod.INNER_LO, Threshold = threshold,
            Confidence = Options.RansacConfidence, MaxIterations = iterations,
        });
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
/// <remarks>Each cell's points lie side by side (positions and descriptors copied in cell order): a look-up reads on.</remarks>
internal sealed class FrameGrid
{
    private readonly int _cell, _cols, _rows;
    private readonly int[] _start, _index;
    private readonly float[] _x, _y;
    private readonly ulong[] _words;

    public FrameGrid(FeatureSet frame, int width, int height, int cell)
    {
        _cell = cell;
        _cols = width / cell + 1;
        _rows = height / cell + 1;
        var n = frame.Count;
        var cellOf = new int[n];
        _start = new int[_cols * _rows + 1];
        for (var i = 0; i < n; i++)
        {
            var cx = Math.Clamp((int)(frame.Points[i].X / cell), 0, _cols - 1);
            var cy = Math.Clamp((int)(frame.Points[i].Y / cell), 0, _rows - 1);
            cellOf[i] = cy * _cols + cx;
            _start[cellOf[i] + 1]++;
        }
        for (var c = 0; c < _cols * _rows; c++) _start[c + 1] += _start[c];
        var next = _start[..^1];
        _index = new int[n];
        _x = new float[n];
        _y = new float[n];
        _words = new ulong[n * FeatureSet.DescriptorWords];
        var words = frame.Words.Span;
        // In point order within a cell: of equally near points the first found wins, as it always has.
        for (var i = 0; i < n; i++)
        {
            var k = next[cellOf[i]]++;
            _index[k] = i;
            _x[k] = frame.Points[i].X;
            _y[k] = frame.Points[i].Y;
            words.Slice(i * FeatureSet.DescriptorWords, FeatureSet.DescriptorWords).CopyTo(_words.AsSpan(k * FeatureSet.DescriptorWords));
        }
    }

    /// <summary>The frame point within <paramref name="radius"/> of p whose descriptor is nearest (and its distance), or −1.</summary>
    public int Nearest(Point2d p, double radius, ReadOnlySpan<ulong> descriptor, int maxDistance, out int distance)
    {
        int x0 = Math.Max(0, (int)((p.X - radius) / _cell)), x1 = Math.Min(_cols - 1, (int)((p.X + radius) / _cell));
        int y0 = Math.Max(0, (int)((p.Y - radius) / _cell)), y1 = Math.Min(_rows - 1, (int)((p.Y + radius) / _cell));
        int best = -1, bestD = maxDistance + 1;
        var r2 = radius * radius;
        var words = _words.AsSpan();
        for (var cy = y0; cy <= y1 && x0 <= x1; cy++)
        {
            // The cells of a row lie side by side, their points too: one run from the first cell to the last.
            for (int k = _start[cy * _cols + x0], end = _start[cy * _cols + x1 + 1]; k < end; k++)
            {
                var dx = _x[k] - p.X;
                var dy = _y[k] - p.Y;
                if (dx * dx + dy * dy > r2) continue;
                var d = HammingMatcher.Distance(words.Slice(k * FeatureSet.DescriptorWords, FeatureSet.DescriptorWords), descriptor);
                if (d < bestD) { bestD = d; best = _index[k]; }
            }
        }
        distance = bestD;
        return best;
    }
}
