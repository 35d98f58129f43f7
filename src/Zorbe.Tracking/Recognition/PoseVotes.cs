using System.Runtime.InteropServices;

namespace Zorbe.Tracking.Recognition;

/// <summary>
/// Votes of frame-to-page matches in bins of the page pose each implies: its rotation and scale (from the two
/// keypoints' angles and sizes) and where that puts the page's centre in the frame. The matches of the page in view
/// agree on all of it; a glyph of the book's one font matches glyphs of every page, at the right rotation and scale
/// but anywhere on the page, so its votes for a look-alike page scatter over the frame. A page's score is its
/// fullest bin. Each vote also goes to the neighbouring bin it lies nearest in every dimension, so that a bin's edge,
/// ORB's coarse angles and sizes, and a page seen slanted (its scale differs across it) do not split its votes.
/// Only the bins voted for are kept.
/// </summary>
internal sealed class PoseVotes
{
    private const int AngleBins = 12, ScaleBins = 10;

    // Scale bins cover frame/target size ratios of 1/16 to 2 (half an octave each).
    private const double ScaleBinsPerOctave = 2, LowestScaleOctave = -4;

    // Position bins, in cells either way of the frame's origin: the centre of a page in view lies within a page's
    // size of the frame, a score of cells; a match that puts it farther counts in the outermost bins.
    private const int PositionRange = 128;

    // The scale at the middle of each scale bin.
    private static readonly double[] BinScales =
        Enumerable.Range(0, ScaleBins).Select(s => Math.Pow(2, (s + 0.5) / ScaleBinsPerOctave + LowestScaleOctave)).ToArray();

    /// <summary>How many bins one vote goes to: two in each of the four dimensions.</summary>
    public const int BinsPerVote = 16;

    private readonly float[] _scores;
    private readonly long[] _leading;
    private readonly Dictionary<long, float> _bins = new();
    private readonly double _positionCell;

    /// <param name="targets">How many targets may be voted for.</param>
    /// <param name="positionCell">Size of a position bin as a share of the page's longer side seen at the bin's scale.</param>
    public PoseVotes(int targets, double positionCell)
    {
        _scores = new float[targets];
        _leading = new long[targets];
        _positionCell = positionCell;
    }

    /// <summary>The votes of each target's fullest bin.</summary>
    public float[] Scores => _scores;

    public void Clear()
    {
        Array.Clear(_scores);
        _bins.Clear();
    }

    /// <summary>The pose a match implies: the page's turn (degrees) and scale, and where its centre lands in the frame.</summary>
    public readonly record struct Placement(double Degrees, double Scale, double CentreX, double CentreY, double PageSide);

    /// <summary>The pose the match of a frame point with a point of a page (of the given size, in its pixels) implies.</summary>
    public static Placement Place(in TargetKeypoint frame, in TargetKeypoint target, float pageWidth, float pageHeight)
    {
        var degrees = frame.Angle - target.Angle;
        var ratio = Math.Max(frame.Size, 1e-3) / Math.Max(target.Size, 1e-3);
        // The target point's offset from the page's centre, turned and scaled as the match says.
        var (sin, cos) = Math.SinCos(degrees * Math.PI / 180);
        double dx = pageWidth / 2 - target.X, dy = pageHeight / 2 - target.Y;
        return new Placement(degrees, ratio, frame.X + ratio * (cos * dx - sin * dy), frame.Y + ratio * (sin * dx + cos * dy),
            Math.Max(pageWidth, pageHeight));
    }

    /// <summary>A vote of <paramref name="weight"/> for the pose a match of a frame point with a point of a page implies.</summary>
    public void Add(int owner, in Placement placement, float weight)
    {
        Span<long> keys = stackalloc long[BinsPerVote];
        var count = Bins(owner, placement, keys);
        var best = _scores[owner];
        foreach (var key in keys[..count])
        {
            ref var votes = ref CollectionsMarshal.GetValueRefOrAddDefault(_bins, key, out _);
            votes += weight;
            if (votes <= best) continue;
            best = votes;
            _leading[owner] = key;
        }
        _scores[owner] = best;
    }

    /// <summary>Whether the match voted for its page's fullest bin: the matches that agree with the page's pose.</summary>
    public bool InLeadingBin(int owner, in Placement placement)
    {
        if (_scores[owner] <= 0) return false;
        Span<long> keys = stackalloc long[BinsPerVote];
        var count = Bins(owner, placement, keys);
        return keys[..count].Contains(_leading[owner]);
    }

    private int Bins(int owner, in Placement placement, Span<long> keys)
    {
        var turn = placement.Degrees / (360.0 / AngleBins);
        turn -= Math.Floor(turn / AngleBins) * AngleBins;
        var octave = Math.Clamp((Math.Log2(placement.Scale) - LowestScaleOctave) * ScaleBinsPerOctave, 0, ScaleBins - 1e-6);
        var a0 = (int)turn;
        var a1 = (turn - a0 < 0.5 ? a0 + AngleBins - 1 : a0 + 1) % AngleBins;
        var s0 = (int)octave;
        var s1 = Math.Clamp(octave - s0 < 0.5 ? s0 - 1 : s0 + 1, 0, ScaleBins - 1);
        var (cx, cy) = (placement.CentreX, placement.CentreY);

        var count = 0;
        for (var scaleBin = 0; scaleBin < (s1 == s0 ? 1 : 2); scaleBin++)
        {
            var s = scaleBin == 0 ? s0 : s1;
            // The cell grows with the bin's scale: the page's size in the frame is what a position error scales with.
            var cell = _positionCell * placement.PageSide * BinScales[s];
            var (x0, x1) = Nearest(cx / cell);
            var (y0, y1) = Nearest(cy / cell);
            foreach (var a in (ReadOnlySpan<int>)[a0, a1])
            {
                var pose = ((long)owner * AngleBins + a) * ScaleBins + s;
                keys[count++] = Key(pose, x0, y0);
                keys[count++] = Key(pose, x0, y1);
                keys[count++] = Key(pose, x1, y0);
                keys[count++] = Key(pose, x1, y1);
            }
        }
        return count;
    }

    /// <summary>The bin a position falls in and the neighbouring one it lies nearer.</summary>
    private static (int Bin, int Neighbour) Nearest(double at)
    {
        var cell = Math.Floor(at);
        var bin = (int)Math.Clamp(cell, -PositionRange, PositionRange - 1);
        var neighbour = Math.Clamp(at - cell < 0.5 ? bin - 1 : bin + 1, -PositionRange, PositionRange - 1);
        return (bin, neighbour);
    }

    private static long Key(long pose, int x, int y) => pose << 16 | (long)(x + PositionRange) << 8 | (long)(y + PositionRange);
}
