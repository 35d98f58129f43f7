using OpenCvSharp;
using Zorbe.Tracking.Cameras;
using Zorbe.Tracking.Recognition;

namespace Zorbe.Bench.Tracking;

/// <summary>
/// At what size the frame's voters see the page, by how much of the frame the page covers: how many voters the
/// page's stored points could meet at that size, how many have their nearest point of the page at the right place,
/// and from which of the target's scales those nearest points come.
/// </summary>
internal sealed class ScaleReach
{
    // Sizes in steps of ORB's pyramid (1.2) from the smallest feature of a target at reading size.
    private const int MinStep = -4, MaxStep = 8;
    private static readonly double Step = Math.Log(FeatureExtractor.FeatureSize(1) / FeatureExtractor.FeatureSize(0));
    private static readonly string[] ScaleNames = ["1.5", "1.0", "0.6", "0.36"];
    private static readonly (string Name, double From, double To)[] Bands = [("< 50 %", 0, 0.5), ("50-70 %", 0.5, 0.7), (">= 70 %", 0.7, 1), (">= 70 %, misses", 0.7, 1)];

    private readonly int[,] _voters = new int[Bands.Length, MaxStep - MinStep + 1];
    private readonly int[,] _present = new int[Bands.Length, MaxStep - MinStep + 1];
    private readonly int[,] _true = new int[Bands.Length, MaxStep - MinStep + 1];
    private readonly int[,] _byScale = new int[Bands.Length, ScaleNames.Length];
    private readonly int[,] _allOctaves = new int[Bands.Length, FeatureExtractor.Octaves];
    private readonly int[,] _octaveVoters = new int[Bands.Length, FeatureExtractor.Octaves], _octaveTrue = new int[Bands.Length, FeatureExtractor.Octaves];

    public void Add(Recognizer recognizer, FeatureSet features, int target, SimulatedFrameTruth truth, double coverage, bool hit)
    {
        var band = Array.FindIndex(Bands, b => coverage >= b.From && coverage < b.To);
        if (band < 0) return;
        Count(recognizer, features, target, truth, band);
        if (!hit && band == 2) Count(recognizer, features, target, truth, 3);
    }

    private void Count(Recognizer recognizer, FeatureSet features, int target, SimulatedFrameTruth truth, int band)
    {
        var ds = recognizer.Dataset;
        var t = ds.Targets[target];
        var h = Views.TrueHomography(t.PictureWidth, t.PictureHeight, truth.PageCorners!);
        var inverse = Geometry.Invert(h)!;
        // A stored point of the reading-size scale at the pyramid's first octave, in picture pixels.
        var unit = FeatureExtractor.SmallestFeatureSize * Math.Max(t.PictureWidth, t.PictureHeight) / FeatureExtractor.TargetMaxSide;
        var scaleOf = ScaleOfEachPoint(t.Features.Points, unit);
        var pts = t.Features.Points;
        var projected = new (Point2d At, double Size)[pts.Length];
        for (var j = 0; j < pts.Length; j++) projected[j] = (Geometry.Apply(h, pts[j].X, pts[j].Y), pts[j].Size * Geometry.LocalScale(h, pts[j].X, pts[j].Y));
        var tw = ds.DescriptorWords.AsSpan(ds.DescriptorOffsets[target] * 4, pts.Length * 4);
        var voters = Math.Min(features.Count, recognizer.Options.Voters);
        for (var i = 0; i < features.Count; i++) _allOctaves[band, Math.Clamp(FeatureExtractor.NearestOctave(features.Points[i].Size), 0, FeatureExtractor.Octaves - 1)]++;
        for (var i = 0; i < voters; i++)
        {
            var f = features.Order[i];
            var fp = features.Points[f];
            var q = Geometry.Apply(inverse, fp.X, fp.Y);
            if (q.X < 0 || q.Y < 0 || q.X >= t.PictureWidth || q.Y >= t.PictureHeight) continue;
            var pageSize = fp.Size / Geometry.LocalScale(h, q.X, q.Y);
            var step = Math.Clamp((int)Math.Round(Math.Log(pageSize / unit) / Step), MinStep, MaxStep) - MinStep;
            _voters[band, step]++;
            var octave = Math.Clamp(FeatureExtractor.NearestOctave(fp.Size), 0, FeatureExtractor.Octaves - 1);
            _octaveVoters[band, octave]++;
            var words = features.Words.Span.Slice(f * 4, 4);
            int best = -1, bestD = int.MaxValue;
            var present = false;
            for (var j = 0; j < pts.Length; j++)
            {
                var d = HammingMatcher.Distance(words, tw.Slice(j * 4, 4));
                if (d < bestD) { bestD = d; best = j; }
                var (at, size) = projected[j];
                if (!present && Math.Abs(at.X - fp.X) < 6 && Math.Abs(at.Y - fp.Y) < 6 && size < fp.Size * 1.3 && size * 1.3 > fp.Size) present = true;
            }
            if (present) _present[band, step]++;
            var (bx, by) = (projected[best].At.X, projected[best].At.Y);
            if (Math.Abs(bx - fp.X) >= 6 || Math.Abs(by - fp.Y) >= 6 || bestD > recognizer.Options.MaxDistance) continue;
            _true[band, step]++;
            _octaveTrue[band, octave]++;
            _byScale[band, scaleOf[best]]++;
        }
    }

    // A target's points come scale by scale (1.5, then reading size with its foreshortened views, 0.6, 0.36); the
    // sizes of a scale lie a fixed fraction of a pyramid step off the reading size's (1.5 and 0.6 about alike, told
    // apart by where they come in the order).
    private static int[] ScaleOfEachPoint(TargetKeypoint[] points, double unit)
    {
        var scale = new int[points.Length];
        var seenReading = false;
        for (var j = 0; j < points.Length; j++)
        {
            var steps = Math.Log(points[j].Size / unit) / Step;
            var fraction = steps - Math.Floor(steps);
            if (fraction < 0.1 || fraction > 0.9) { scale[j] = 1; seenReading = true; }
            else if (fraction < 0.7) scale[j] = 3;
            else scale[j] = seenReading ? 2 : 0;
        }
        return scale;
    }

    public void Print()
    {
        Console.WriteLine($"   voters by their size on the page, in steps of 1.2 from the smallest at reading size ({MinStep} or less .. {MaxStep} or more): voters / a stored point there at that size / nearest of the page there");
        for (var b = 0; b < Bands.Length; b++)
        {
            var cells = Enumerable.Range(0, MaxStep - MinStep + 1).Where(s => _voters[b, s] > 0)
                .Select(s => $"{s + MinStep}: {_voters[b, s]}/{_present[b, s]}/{_true[b, s]}");
            var scales = string.Join(", ", ScaleNames.Select((n, i) => $"{n}: {_byScale[b, i]}"));
            var octaves = string.Join("  ", Enumerable.Range(0, FeatureExtractor.Octaves).Select(o => $"{o}: {_allOctaves[b, o]}/{_octaveVoters[b, o]}/{_octaveTrue[b, o]}"));
            Console.WriteLine($"     cover {Bands[b].Name}: {string.Join("  ", cells)}; nearest by target scale {scales}; by frame octave, features/those voting on the page/nearest there {octaves}");
        }
    }
}
